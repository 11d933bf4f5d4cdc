/*
 * Carries a login to TamberlinSDK.OnLogin, which requires a non-empty adjustId and sends it with
 * zoneId, roleId and roleName.
 */
namespace DiceHost.Platform.Tamberlin;

public sealed class RoleDataReportInfo
{
    public int level;
    public int zoneId;
    public bool isGs;
    public string? roleId;
    public string? userId;
    public string? roleName;
    public string? avatar;
    public long openZoneTime;
    public string? adjustId;
}

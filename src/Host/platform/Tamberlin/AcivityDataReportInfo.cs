/*
 * Carries four texts to TamberlinSDK.OnActivityProgress, which passes them on in declaration
 * order.
 */
namespace DiceHost.Platform.Tamberlin;

public sealed class AcivityDataReportInfo
{
    public string? sceneId;
    public string? activityId;
    public string? action;
    public string? progress;
}

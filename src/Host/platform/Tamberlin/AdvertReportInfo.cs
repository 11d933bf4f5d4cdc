/*
 * Carries one advert report to TamberlinSDK.ReportAdData, which narrows income to float.
 */
namespace DiceHost.Platform.Tamberlin;

public sealed class AdvertReportInfo
{
    public string? sceneId;
    public string? adType;
    public int advertStep;
    public int result;
    public string? advertChannel;
    public double income;
}

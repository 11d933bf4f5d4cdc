namespace DiceHost.Native;

/// <summary>The analytics SDK: named events with typed parameters.</summary>
public interface IAnalyticsSdk
{
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}

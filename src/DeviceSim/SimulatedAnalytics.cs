using DiceHost.Native;

namespace DiceHost.DeviceSim;

/// <summary>The analytics SDK on the simulated phone: every event with its parameters, in order.</summary>
public sealed class SimulatedAnalytics : IAnalyticsSdk
{
    private readonly List<(string name, IReadOnlyList<AnalyticsParameter> parameters)> _events = new();

    public IReadOnlyList<(string name, IReadOnlyList<AnalyticsParameter> parameters)> Events => _events.ToArray();

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => _events.Add((name, parameters.ToArray()));
}

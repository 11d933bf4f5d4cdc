namespace DiceHost.Native;

/// <summary>One analytics event parameter: a long, a double or a text.</summary>
public sealed record AnalyticsParameter(string Name, object Value);

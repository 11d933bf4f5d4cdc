namespace DiceHost.DeviceSim;

/// <summary>The next ad load's outcome, its load time in seconds of engine time (null: the network's usual) and the SDK's error message.</summary>
public sealed record AdAnswer(AdOutcome Outcome, double? Delay = null, string? Error = null);

namespace DiceHost.DeviceSim;

/// <summary>The next social step's outcome, how long the player takes (seconds of engine time; null: the phone's usual) and the SDK's error text.</summary>
public sealed record SocialAnswer(SocialOutcome Outcome, double? Delay = null, string? Error = null);

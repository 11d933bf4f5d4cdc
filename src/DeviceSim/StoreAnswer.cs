namespace DiceHost.DeviceSim;

/// <summary>The next purchase's outcome and, when given, how many seconds of engine time the player takes on the store's sheet.</summary>
public sealed record StoreAnswer(StoreOutcome Outcome, double? Delay = null);

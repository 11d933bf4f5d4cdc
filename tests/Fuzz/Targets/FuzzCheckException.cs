namespace DiceHost.Fuzz.Targets;

/// <summary>A target's own check failed (a round trip that changed, a leftover object): never documented, so always a finding.</summary>
public sealed class FuzzCheckException(string message) : Exception(message);

namespace DiceHost.Architecture.Tests;

/// <summary>A reference between two rooms of one tier that is allowed, and the reason it cannot be avoided.</summary>
public sealed record SameTierReference(string From, string To, string Reason);

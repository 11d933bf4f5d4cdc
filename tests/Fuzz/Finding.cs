namespace DiceHost.Fuzz;

/// <summary>One failure: its kind ("death", "hang", "exception", "memory"), signature, input file and whether it is a known one.</summary>
public sealed record Finding(string Kind, string Signature, string? File, bool Known, string Note);

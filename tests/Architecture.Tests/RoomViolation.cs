namespace DiceHost.Architecture.Tests;

/// <summary>A reference the rule table forbids, with every member it occurs in, and why it is forbidden.</summary>
public sealed record RoomViolation(string From, string To, IReadOnlyList<string> Members, string Reason)
{
    public override string ToString() => $"{From} -> {To} (in {string.Join(", ", Members)}): {Reason}";
}

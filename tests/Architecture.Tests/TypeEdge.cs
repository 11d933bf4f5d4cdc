namespace DiceHost.Architecture.Tests;

/// <summary>
/// One type naming another: <paramref name="From"/> (a type of the read assembly) refers to
/// <paramref name="To"/> in <paramref name="Member"/> ("type" for its base type, interfaces, attributes
/// and generic constraints). Names are full names with nested types as Outer+Inner.
/// </summary>
public sealed record TypeEdge(TypeName From, TypeName To, string Member);

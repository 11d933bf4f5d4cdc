namespace DiceHost.Architecture.Tests;

/// <summary>
/// A type as the rules see it: the namespace it sits in (a nested type's is its outermost type's),
/// its name within that namespace (Outer+Inner) and the assembly that defines it.
/// </summary>
public sealed record TypeName(string Namespace, string Name, string Assembly)
{
    public string FullName => Namespace.Length == 0 ? Name : Namespace + "." + Name;

    public override string ToString() => FullName;
}

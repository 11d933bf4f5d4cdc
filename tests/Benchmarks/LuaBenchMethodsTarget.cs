namespace DiceHost.Benchmarks;

/// <summary>A host type with methods and no properties: the binding finds its methods in a table, without a host call.</summary>
public sealed class LuaBenchMethodsTarget(LuaBenchTarget target)
{
    public int Plus(int x) => target.Plus(x);
}

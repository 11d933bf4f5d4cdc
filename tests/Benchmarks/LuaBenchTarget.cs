using System.Numerics;

namespace DiceHost.Benchmarks;

/// <summary>The host type every binding in the Lua benchmarks calls.</summary>
public sealed class LuaBenchTarget
{
    public int Value { get; set; }

    public static int Add(int a, int b) => a + b;

    public int Plus(int x) => Value + x;

    public static Vector3 Double(Vector3 v) => v * 2f;

    public static object MakeVector() => new Vector3(1, 2, 3);
}

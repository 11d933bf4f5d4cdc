/*
 * Gives the binder tests a type whose results can be worked out by hand, so a wrong overload,
 * conversion or default shows up in the returned value. Static members mostly turn arguments into
 * a simple result; instance members work on Value and the event. A derived type and a generic
 * holder cover objects that reach a script through a base class or a property.
 */
using System.Numerics;
using DiceHost.Engine.Math;

namespace DiceHost.Lua.Tests;

/// <summary>A host type exercising every member kind the binder exports.</summary>
public class BindingSample
{
    /// <summary>
    /// The gap before 5 tells an enum's value apart from its position.
    /// </summary>
    public enum Mode { Off = 0, On = 1, Auto = 5 }

    public static int StaticCounter;
    public const int Answer = 42;
    public static string Greeting { get; set; } = "hi";

    public int Value { get; set; }
    public float Scale;
    public readonly string Tag = "fixed";
    public Mode CurrentMode { get; set; } = Mode.Auto;

    public event Action<int>? Changed;

    public BindingSample() { }
    public BindingSample(int value) => Value = value;
    /// <summary>
    /// Replaces the "fixed" initializer, which runs before the constructor body.
    /// </summary>
    public BindingSample(string tag) => Tag = tag;

    public static int Add(int a, int b) => a + b;
    /// <summary>
    /// The extra 0.5 shows which overload ran: Add(1, 2) is 3, but Add(1.0, 2.0) is 3.5.
    /// </summary>
    public static double Add(double a, double b) => a + b + 0.5;
    public static string Add(string a, string b) => a + b;

    public static int Sum(params int[] values) => values.Sum();
    public static string Join(string sep, params string[] parts) => string.Join(sep, parts);
    /// <summary>
    /// Optional(1) gives "1:dflt:7".
    /// </summary>
    public static string Optional(int a, string b = "dflt", int c = 7) => $"{a}:{b}:{c}";

    public static Vector3 Double(Vector3 v) => v * 2f;
    public static Quaternion Identity() => Quaternion.Identity;
    public static Color Tint(Color c) => new(c.r * 0.5f, c.g, c.b, c.a);
    public static Rect Grow(Rect r) => new(r.x - 1, r.y - 1, r.width + 2, r.height + 2);
    public static Vector2 Swap(Vector2 v) => new(v.Y, v.X);
    public static Vector4 Four(Vector4 v) => v + Vector4.One;

    public static byte[] Bytes(byte[] data) => data.Reverse().ToArray();
    public static int[] Range(int n) => Enumerable.Range(0, n).ToArray();
    public static List<string> Names() => new() { "a", "b", "c" };
    public static int SumArray(int[] values) => values.Sum();
    public static int CountList(List<string> items) => items.Count;
    /// <summary>
    /// Sorted by key because a dictionary promises no order: b = 2 and a = 1 give "a=1,b=2".
    /// </summary>
    public static string DictKeys(Dictionary<string, int> d) => string.Join(",", d.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value));
    public static string Describe(object? o) => o is null ? "null" : o.GetType().Name + ":" + o;
    /// <summary>
    /// Anything but On becomes On, so Auto does too.
    /// </summary>
    public static Mode Flip(Mode m) => m == Mode.On ? Mode.Off : Mode.On;

    public static void Throw(string message) => throw new InvalidOperationException(message);
    public static int CallBack(Func<int, int> f, int x) => f(x);
    public static string CallLua(LuaFunction f) => f.Invoke<int, string>(3);

    /// <summary>
    /// One instance for the whole process, so Shared returns the same object each time while Fresh
    /// makes a new one.
    /// </summary>
    private static readonly BindingSample s_shared = new(99);
    public static BindingSample Shared => s_shared;
    public static BindingSample Fresh() => new(1);

    public int Twice() => Value * 2;
    public int Plus(int x) => Value + x;
    public string Plus(string x) => Value + x;
    public void Raise(int v) => Changed?.Invoke(v);
    public int ListenerCount => Changed?.GetInvocationList().Length ?? 0;

    public override string ToString() => "BindingSample(" + Value + ")";
}

public sealed class DerivedSample : BindingSample
{
    public string Extra() => "extra" + Value;
}

/// <summary>
/// Must be registered as a closed type, such as Holder&lt;object&gt;, whose Item can then carry an
/// object of a type not yet bound.
/// </summary>
public sealed class Holder<T>
{
    public T? Item { get; set; }
}

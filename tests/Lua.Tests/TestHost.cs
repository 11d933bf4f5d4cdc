/*
 * Gives tests static calls that drive a headless host; Host must be set before RunFrames is
 * called.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Loop;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Lua.Tests;

/// <summary>What the Lua-side tests may ask of the host: frames, destruction, operations, errors.</summary>
public static class TestHost
{
    internal static HeadlessHost? Host;
    internal static readonly List<string> Errors = new();
    /// <summary>
    /// Holds only the latest operation; completing before one exists does nothing.
    /// </summary>
    private static AsyncOperation? s_operation;

    public static void RunFrames(int n) => Host!.RunFrames(n);

    public static void DestroyNow(GameObject go) => Object.DestroyImmediate(go);

    public static AsyncOperation Operation() => s_operation = new AsyncOperation();

    public static void CompleteOperation() => s_operation?.Complete();

    public static string LastError() => Errors.Count == 0 ? "" : Errors[^1];

    /// <summary>
    /// Compares identity, since == also holds for separate delegates with equal target and method.
    /// </summary>
    public static bool SameDelegate(Action a, Action b) => ReferenceEquals(a, b);
}

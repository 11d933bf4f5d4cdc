using DiceHost.Engine.Loop;
using DiceHost.Log;
using DiceHost.Lua;

namespace DiceHost.Script;

/// <summary>
/// Guarded calls of script functions the scripts handed to the host: an absent function is
/// skipped, a script error is logged with its traceback and never reaches the host caller.
/// </summary>
public static class LuaFunctionHelper
{
    /// <summary>False at the start of every guarded call; true when a guarded call or release failed.</summary>
    public static bool error
    {
        get => EngineLoop.CurrentOrNull?.FindService<Outcome>()?.error ?? false;
        private set => EngineLoop.Current.GetService<Outcome>().error = value;
    }

    /// <summary>The last guarded call's outcome in one engine (its scripts run on its main thread).</summary>
    private sealed class Outcome
    {
        public bool error;
    }

    private static bool Begin(LuaFunction? f)
    {
        error = false;
        return f is not null && !f.IsDisposed;
    }

    private static void Fail(Exception e)
    {
        error = true;
        LogManager.Error("[LuaFunctionHelper] " + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace);
    }

    public static void Call(LuaFunction? f)
    {
        if (!Begin(f)) return;
        try { f!.Call(); } catch (Exception e) { Fail(e); }
    }

    public static void Call<T1>(LuaFunction? f, T1 a1)
    {
        if (!Begin(f)) return;
        try { f!.Call(a1); } catch (Exception e) { Fail(e); }
    }

    public static void Call<T1, T2>(LuaFunction? f, T1 a1, T2 a2)
    {
        if (!Begin(f)) return;
        try { f!.Call(a1, a2); } catch (Exception e) { Fail(e); }
    }

    public static void Call<T1, T2, T3>(LuaFunction? f, T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(f)) return;
        try { f!.Call(a1, a2, a3); } catch (Exception e) { Fail(e); }
    }

    public static void Call<T1, T2, T3, T4>(LuaFunction? f, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!Begin(f)) return;
        try { f!.Call(a1, a2, a3, a4); } catch (Exception e) { Fail(e); }
    }

    public static void Call<T1, T2, T3, T4, T5>(LuaFunction? f, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!Begin(f)) return;
        try { f!.Call(a1, a2, a3, a4, a5); } catch (Exception e) { Fail(e); }
    }

    /// <summary>The first result converted to <typeparamref name="TR"/>, or its default when absent or failing.</summary>
    public static TR? Invoke<T1, TR>(LuaFunction? f, T1 a1)
    {
        if (!Begin(f)) return default;
        try { return f!.Invoke<T1, TR>(a1); } catch (Exception e) { Fail(e); return default; }
    }

    public static TR? Invoke<T1, T2, TR>(LuaFunction? f, T1 a1, T2 a2)
    {
        if (!Begin(f)) return default;
        try { return f!.Invoke<T1, T2, TR>(a1, a2); } catch (Exception e) { Fail(e); return default; }
    }

    /// <summary>Releases the function unless it is absent or in the middle of a call.</summary>
    public static void Dispose(LuaFunction? f)
    {
        if (f is null || f.IsCalling) return;
        try
        {
            f.Dispose();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }
}

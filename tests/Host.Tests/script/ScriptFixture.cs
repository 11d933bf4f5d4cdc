using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;
using DiceHost.Lua;
using DiceHost.Script;

namespace DiceHost.Host.Tests.script;

/// <summary>A headless engine with the script managers on one boot object.</summary>
internal sealed class ScriptFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly GameObject Boot;
    public readonly LuaManager Lua;
    public readonly LuaFuncManager Funcs;
    public readonly LogCapture Log;

    public ScriptFixture(EngineOptions? options = null)
    {
        Host = new HeadlessHost(options);
        Log = new LogCapture();
        Boot = new GameObject("GameManager");
        LuaFuncManager.ClearQueues();
        Lua = Boot.AddComponent<LuaManager>();
        Funcs = Boot.AddComponent<LuaFuncManager>();
    }

    public LuaState State => Lua.State!;

    public LuaFunction Fn(string code)
    {
        State.DoString("__fn = " + code);
        return State.GetFunction("__fn")!;
    }

    public object? Global(string name) => State.GetGlobal(name);

    public void Dispose()
    {
        // A test with two engines disposes each under its own.
        Host.Loop.Enter();
        Log.Dispose();
        Lua.Close();
        // Cleared while this engine is still the current one: once it is gone, "the current engine"
        // may be another test's.
        LuaFuncManager.ClearQueues();
        Host.Dispose();
    }
}

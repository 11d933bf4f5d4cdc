using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Log;
using DiceHost.Lua;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Script;

/// <summary>
/// Owner of the process's one Lua state: creates it with the native modules and the exported
/// classes, reads scripts through <see cref="LuaLoader"/>, runs "Common/Main" and its "Main", and
/// attaches the per-frame driver. Script errors of DoFile, CallFunction, InitStart and Restart
/// reach the caller as <see cref="LuaException"/>.
/// </summary>
public sealed class LuaManager : Behaviour
{
    public const string MainScript = "Common/Main";

    public static LuaManager? Instance => EngineSlot<LuaManager>.Value;

    private LuaState? _lua;
    private LuaLoader? _loader;
    private LuaLooper? _loop;
    public LuaTable? profiler;

    /// <summary>Folders of loose scripts read when <see cref="UseScriptFolders"/> switched the loader off bundles.</summary>
    private readonly List<string> _scriptFolders = new();

    public LuaManager()
    {
        EngineSlot<LuaManager>.Set(this);
    }

    public LuaState? State => _lua;
    public LuaLoader? Loader => _loader;
    public LuaLooper? Looper => _loop;

    protected override void Awake()
    {
        EngineSlot<LuaManager>.Set(this);
        if (_lua is not null) return;
        _loader = new LuaLoader();
        _lua = new LuaState
        {
            Reader = _loader,
            ErrorReporter = LogManager.Error,
            PrintReporter = line => LogManager.Log("[Lua]" + line),
        };
        ScriptExports.RegisterAll(_lua.Binder);
        _lua.Coroutines.Owner = this;
    }

    /// <summary>The loader's non-bundle mode: scripts come from these folders of loose .lua files.</summary>
    public void UseScriptFolders(params string[] folders)
    {
        _scriptFolders.Clear();
        _scriptFolders.AddRange(folders);
        if (_loader is not null) ApplySearchPaths();
    }

    private void ApplySearchPaths()
    {
        if (_scriptFolders.Count == 0) return;
        _loader!.beZip = false;
        foreach (string f in _scriptFolders) _loader.AddSearchPath(f);
    }

    private LuaState Lua => _lua ?? throw new InvalidOperationException("The Lua state is closed.");

    public void InitStart()
    {
        ApplySearchPaths();
        Lua.Start();
        LogManager.Log("*** StartMain DoFile Main.lua");
        DoFile(MainScript);
        CallFunction("Main");
        if (_loop is null || _loop.IsDestroyed) _loop = gameObject.AddComponent<LuaLooper>();
        _loop.luaState = _lua;
    }

    /// <summary>
    /// The script side of a restart before the content step runs again: the loader forgets the
    /// script bundles, then "DestroyGame" runs (nothing happens when it is missing).
    /// </summary>
    public void PrepareRestart()
    {
        ClearSearchBundle();
        CallFunction("DestroyGame");
    }

    public void Restart()
    {
        LogManager.Log("*** Restart DoFile Main.lua");
        DoFile(MainScript);
        CallFunction("Main");
    }

    public void AddSearchBundle(string bundleName, IScriptBundle bundle) => _loader?.AddSearchBundle(bundleName, bundle);

    public void ClearSearchBundle() => _loader?.ClearSearchBundle();

    public void DoFile(string fileName) => Lua.DoFile(fileName);

    public LuaFunction? GetLuaFunction(string funcName)
    {
        LuaFunction? f = Lua.GetFunction(funcName);
        if (f is null) LogManager.Warning("[LuaManager] Lua function " + funcName + " does not exist");
        return f;
    }

    private void Invoke(string funcName, Action<LuaFunction> call)
    {
        LuaFunction? f = GetLuaFunction(funcName);
        if (f is null) return;
        try
        {
            call(f);
        }
        finally
        {
            f.Dispose();
        }
    }

    public void CallFunction(string funcName) => Invoke(funcName, f => f.Call());
    public void CallFunction(string funcName, object? a) => Invoke(funcName, f => f.CallArgs(a));
    public void CallFunction(string funcName, object? a, object? b) => Invoke(funcName, f => f.CallArgs(a, b));
    public void CallFunction(string funcName, object? a, object? b, object? c) => Invoke(funcName, f => f.CallArgs(a, b, c));
    public void CallFunction(string funcName, object? a, object? b, object? c, object? d, params object?[] more) =>
        Invoke(funcName, f => f.CallArgs([a, b, c, d, .. more]));
    public void CallFunction(string funcName, object? a, object? b, int c) => Invoke(funcName, f => f.Call(a, b, c));
    public void CallFunction(string funcName, object? a, object? b, float c) => Invoke(funcName, f => f.Call(a, b, c));
    public void CallFunction(string funcName, object? a, object? b, Vector2 c) => Invoke(funcName, f => f.Call(a, b, c));
    public void CallFunction(string funcName, object? a, object? b, Vector3 c) => Invoke(funcName, f => f.Call(a, b, c));
    public void CallFunction(string funcName, int a, int b, bool c) => Invoke(funcName, f => f.Call(a, b, c));
    public void CallFunction(string funcName, int a, bool b, int c, object? d, bool e, bool f2, int g, int h, int i) =>
        Invoke(funcName, f => f.CallArgs(a, b, c, d, e, f2, g, h, i));

    public LuaTable NewTable() => Lua.NewTable();

    public void LuaGC() => Lua.Collect();

    /// <summary>
    /// Ends the state. Refused with a Lua error while a script is running in it (a script calling
    /// Close would otherwise return into freed memory): close it from host code between calls.
    /// </summary>
    public void Close()
    {
        if (_lua is { CallDepth: > 0 })
            throw new LuaException("LuaManager.Close is refused while a script is running in the state");
        if (_loop is not null) Object.Destroy(_loop);
        _loop = null;
        profiler?.Dispose();
        profiler = null;
        _lua?.Dispose();
        _lua = null;
        _loader = null;
    }

    public void AttachProfiler()
    {
        if (profiler is not null) return;
        object? module = Lua.Eval("return require('profiler')")[0];
        if (module is not LuaTable t) throw new LuaException("the profiler module did not return a table");
        profiler = t;
        t.CallMethod("start");
    }

    public void DetachProfiler()
    {
        if (profiler is null) return;
        try
        {
            profiler.CallMethod("stop");
        }
        finally
        {
            profiler.Dispose();
            profiler = null;
            Lua.DoString("package.loaded['profiler'] = nil", "profiler");
        }
    }

    protected override void OnDestroy()
    {
        // The state holds a strong handle to itself: only Dispose frees it and its native heap.
        // Destroyed from inside a script call, the state is left to the process rather than freed
        // under the running script.
        if (_lua is { CallDepth: > 0 })
            LogManager.Error("[LuaManager] destroyed during a script call: the Lua state is not closed");
        else
            Close();
        EngineSlot<LuaManager>.Clear(this);
    }
}

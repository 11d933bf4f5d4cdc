/*
 * Exercises LuaManager from boot to shutdown: creating the state, running Common/Main from a
 * script folder, driving Update each frame, restarting, profiling and closing. Most tests get a
 * ready manager from ScriptFixture; the leak test builds its own host so that it can end it
 * completely. Tests that need files write a temporary folder, register it with UseScriptFolders
 * before loading anything, and delete it in a finally block. Lua globals serve as counters that
 * show which hooks ran.
 */
using DiceHost.Engine.Core;
using DiceHost.Lua;
using DiceHost.Script;

namespace DiceHost.Host.Tests.script;

public class LuaManagerTests
{
    /// <summary>
    /// mainRuns counts executions of the file and started counts calls to Main, so a test can tell
    /// loading from starting. Since the counters build on earlier values, they also show whether a
    /// restart kept the same globals.
    /// </summary>
    private const string MainLua = """
        mainRuns = (mainRuns or 0) + 1
        function Main()
          started = (started or 0) + 1
          platform = LuaDefine.BUILD_ANDROID and "android" or "other"
        end
        function DestroyGame() destroyed = (destroyed or 0) + 1 end
        function Update() frames = (frames or 0) + 1 end
        function Add(a, b, c) sum = a + b + c end
        """;

    private static string ScriptFolder(string main = MainLua)
    {
        // The random suffix gives each call its own folder, so tests do not disturb one another's
        // files.
        string root = Path.Combine(Path.GetTempPath(), "dicehost-lua-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Common"));
        File.WriteAllText(Path.Combine(root, "Common", "Main.lua"), main);
        return root;
    }

    [Fact]
    public void EveryBootInOneProcessFreesItsLuaState()
    {
        string folder = ScriptFolder();
        try
        {
            var states = new List<WeakReference<LuaState>>();
            for (int i = 0; i < 50; i++) BootAndEnd(folder, states);
            // The first collection queues unreachable objects that have finalizers, the wait lets
            // those run, and the second collection frees what they were still holding.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Assert.DoesNotContain(states, w => w.TryGetTarget(out _));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Inlining is forbidden so that the locals here end with the call; in the caller's frame they
    /// could keep the last state reachable and spoil the weak reference check.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void BootAndEnd(string folder, List<WeakReference<LuaState>> states)
    {
        var host = new DiceHost.Engine.Hosting.HeadlessHost();
        var lua = new GameObject("GameManager").AddComponent<LuaManager>();
        // The state exists as soon as the component is added, before InitStart. It is fetched now
        // because the manager's State is null once the host is disposed.
        LuaState state = lua.State!;
        lua.UseScriptFolders(folder);
        lua.InitStart();
        host.RunFrames(2);
        states.Add(new WeakReference<LuaState>(state));
        host.Dispose();
        Assert.True(state.IsDisposed);
        Assert.Null(lua.State);
    }

    [Fact]
    public void InitStartRunsCommonMainFromLooseScriptsAndDrivesUpdates()
    {
        using var f = new ScriptFixture();
        string folder = ScriptFolder();
        try
        {
            f.Lua.UseScriptFolders(folder);
            f.Lua.InitStart();
            Assert.True(f.Log.Has("*** StartMain DoFile Main.lua"));
            Assert.Equal(1L, f.Global("started"));
            Assert.Equal("android", f.Global("platform"));
            f.Host.RunFrames(3);
            Assert.Equal(3L, f.Global("frames"));

            // The restart runs the file and Main again in the same Lua state, so both counters go
            // from 1 to 2 instead of starting over. DestroyGame is called once across the two
            // steps.
            f.Lua.PrepareRestart();
            f.Lua.Restart();
            Assert.True(f.Log.Has("*** Restart DoFile Main.lua"));
            Assert.Equal(2L, f.Global("mainRuns"));
            Assert.Equal(2L, f.Global("started"));
            Assert.Equal(1L, f.Global("destroyed"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void CallFunctionSkipsMissingFunctionsAndPropagatesScriptErrors()
    {
        using var f = new ScriptFixture();
        f.State.DoString("function Add(a, b, c) sum = a + b + c end function Bad() error('bad call') end");
        f.Lua.CallFunction("Add", 1, 2, 3);
        Assert.Equal(6L, f.Global("sum"));
        // A missing function is logged by name and does not throw.
        f.Lua.CallFunction("Nowhere");
        Assert.True(f.Log.Has("Nowhere"));
        int refs = f.State.RefCount;
        Assert.Throws<LuaException>(() => f.Lua.CallFunction("Bad"));
        // An unchanged count shows that the reference taken for the call is released even when the
        // script fails.
        Assert.Equal(refs, f.State.RefCount);
    }

    /// <summary>
    /// The main script exists here but raises an error while loading. InitStart passes it on and
    /// stops before a Looper is set, so no updates are driven.
    /// </summary>
    [Fact]
    public void AMissingMainScriptEndsInitStartWithAnError()
    {
        using var f = new ScriptFixture();
        string folder = ScriptFolder("error('main failed')");
        try
        {
            f.Lua.UseScriptFolders(folder);
            var e = Assert.Throws<LuaException>(() => f.Lua.InitStart());
            Assert.Contains("main failed", e.Message);
            Assert.Null(f.Lua.Looper);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Calls into the modules rather than only testing that they load. The last value is 3 because
    /// lpeg returns the position after the match: "ab" fills positions 1 and 2 of "abc".
    /// </summary>
    [Fact]
    public void TheStateHasTheModulesAndExportsScriptsNeed()
    {
        using var f = new ScriptFixture();
        object?[] r = f.State.Eval("""
            local cj = require('cjson')
            return cj.encode({1}), bit.bor(1, 2), type(require('socket.core').gettime()),
                   LuaManager.Instance ~= nil, GameObject ~= nil, LuaDefine.PLATFORM_CATAPPULT,
                   LuaDefine.PLATFORM_GOOGLE, Time ~= nil, type(require("pb").decode), require("lpeg").match("ab", "abc")
            """);
        Assert.Equal(new object?[] { "[1]", 3L, "number", true, true, true, false, true, "function", 3L }, r);
    }

    [Fact]
    public void ProfilerAttachesOnceAndDetaches()
    {
        using var f = new ScriptFixture();
        f.Lua.AttachProfiler();
        LuaTable? first = f.Lua.profiler;
        // Attaching again keeps the existing profiler table instead of replacing it.
        f.Lua.AttachProfiler();
        Assert.Same(first, f.Lua.profiler);
        f.State.DoString("local function busy() return 1 end for i = 1, 10 do busy() end");
        Assert.True((bool)f.State.Eval("return package.loaded.profiler:report() ~= ''")[0]!);
        f.Lua.DetachProfiler();
        Assert.Null(f.Lua.profiler);
        // Detaching must also remove the debug hook, or Lua would keep calling it during later
        // scripts.
        Assert.Equal(false, f.State.Eval("return debug.gethook() ~= nil")[0]);
    }

    [Fact]
    public void CloseEndsTheState()
    {
        using var f = new ScriptFixture();
        LuaState s = f.State;
        f.Lua.Close();
        Assert.True(s.IsDisposed);
        Assert.Null(f.Lua.State);
        // After Close the manager has no state, so loading a script fails as an invalid operation
        // and not as a Lua error.
        Assert.Throws<InvalidOperationException>(() => f.Lua.DoFile("Common/Main"));
    }

    /// <summary>
    /// The three scripts call Close directly, through a function value fetched beforehand, and from
    /// inside a coroutine, so the refusal cannot depend on the form of the call. Closing would
    /// dispose the state beneath the running script.
    /// </summary>
    [Theory]
    [InlineData("LuaManager.Instance:Close()")]
    [InlineData("local m = LuaManager.Instance local c = m.Close c(m)")]
    [InlineData("coroutine.wrap(function() LuaManager.Instance:Close() end)()")]
    public void CloseFromAScriptIsRefusedAndTheStateLivesOn(string call)
    {
        using var f = new ScriptFixture();
        LuaState s = f.State;
        object?[] r = s.Eval("local ok, err = pcall(function() " + call + " end) return ok, tostring(err)");
        Assert.Equal(false, r[0]);
        Assert.Contains("refused while a script is running", (string)r[1]!);
        Assert.False(s.IsDisposed);
        // The refused call must leave the depth balanced at zero, since a leftover count would
        // make the later close by the host look like one from a script.
        Assert.Equal(0, s.CallDepth);
        Assert.Equal(3L, s.Eval("return 1 + 2")[0]);

        // Between calls the host may still close it.
        f.Lua.Close();
        Assert.True(s.IsDisposed);
    }

    [Theory]
    [InlineData("Common/Ma\0in")]
    [InlineData("Common/Main\0")]
    [InlineData("\0")]
    public void A_script_asking_for_a_name_with_a_nul_gets_the_not_found_lua_error(string name)
    {
        string folder = ScriptFolder();
        try
        {
            using var f = new ScriptFixture();
            f.Lua.UseScriptFolders(folder);
            f.State.SetGlobal("name", name);
            object?[] r = f.State.Eval("local ok, err = pcall(function() LuaManager.Instance:DoFile(name) end) return ok, tostring(err)");
            Assert.Equal(false, r[0]);
            Assert.Contains("script not found", (string)r[1]!);
            // The script should see the loader's own message, not the .NET exception for an
            // illegal path character.
            Assert.DoesNotContain("ArgumentException", (string)r[1]!);
            f.Lua.DoFile("Common/Main");
            // A count of 1 also shows that the earlier name with a NUL never ran the real Main
            // script.
            Assert.Equal(1L, f.Global("mainRuns"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}

/*
 * Exercises LuaState from the host side: handle and object lifetimes, string conversion, errors,
 * function calls, the frame looper, file lookup and printing. Most tests start from NewState,
 * which registers BindingSample, run a chunk with DoString, and then read results through Eval,
 * globals or BindingSample's static members. Tests that use LuaLooper create a HeadlessHost first
 * and drive it with RunFrames. BindingSample.Greeting is static, so its value outlives the state
 * that set it.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;

namespace DiceHost.Lua.Tests;

public class LuaStateTests
{
    private static LuaState NewState()
    {
        var s = new LuaState();
        s.Binder.Register(typeof(BindingSample));
        return s;
    }

    [Fact]
    public void UserdataAndFunctionHandlesReturnToBaselineAfterCollection()
    {
        using LuaState s = NewState();
        // Garbage left by the setup must not count towards the baseline.
        s.Collect();
        int objects = s.ObjectCount, registry = s.RegistrySize(), refs = s.RefCount;

        // The keys run only from 0 to 9, so each new object pushes out an older one and nearly all
        // become garbage. The table is local to the chunk, so the last ten are unreachable too
        // once DoString returns.
        s.DoString("local keep = {} for i = 1, 100000 do keep[i % 10] = BindingSample.New(i) end");
        s.DoString("for i = 1, 1000 do local a, b = BindingSample.Shared, BindingSample.Shared end");
        Assert.True(s.ObjectCount > objects);
        s.Collect();
        s.Collect();
        Assert.Equal(objects, s.ObjectCount);

        s.DoString("function probe(x) return x end");
        // The handles are created in a separate method so that no local here can keep the last one
        // reachable during GC.Collect.
        DropHandles(s, 100000);
        GC.Collect();
        // Finalizers run on another thread. They must finish before DrainReleases, or references
        // they give up later would still be counted below.
        GC.WaitForPendingFinalizers();
        s.DrainReleases();
        s.Collect();
        Assert.Equal(refs, s.RefCount);
        Assert.Equal(registry, s.RegistrySize());
    }

    [Fact]
    public void CjsonNewRegistersNoCallbacksAndKeepsItsOwnSettings()
    {
        using LuaState s = NewState();
        // The module load and the first hundred instances may register callbacks, so the baseline
        // is taken after them. Ten thousand more instances must then add none.
        s.DoString("cjson = require('cjson') for i = 1, 100 do cjson.new() end");
        int callbacks = s.CallbackCount;
        s.DoString("for i = 1, 10000 do cjson.new().encode({ i }) end");
        Assert.Equal(callbacks, s.CallbackCount);

        // Only a is set to three digits; b and the shared module keep fourteen, which shows that
        // settings are held per instance. The safe variant returns nil for the broken text instead
        // of raising, and the parentheses keep just that first value.
        object?[] r = s.Eval("""
            local a, b = cjson.new(), require('cjson.safe').new()
            a.encode_number_precision(3)
            return a.encode(1 / 3), b.encode(1 / 3), cjson.encode(1 / 3), (b.decode('['))
            """);
        Assert.Equal(["0.333", "0.33333333333333", "0.33333333333333", null], r);
        s.Collect();
        Assert.Equal(callbacks, s.CallbackCount);
    }

    private static void DropHandles(LuaState s, int count)
    {
        for (int i = 0; i < count; i++)
        {
            LuaFunction f = s.GetFunction("probe")!;
            // Half are released at once, half are left to the finalizer queue.
            if (i % 2 == 0) f.Dispose();
        }
    }

    [Fact]
    public void ShortStringsReadByTheHostAreReusedAndDecodeAsBefore()
    {
        using LuaState s = NewState();
        s.DoString("BindingSample.Greeting = 'row 4321'");
        string first = BindingSample.Greeting;
        // The concatenation builds the text at run time, so it does not come from the same literal
        // as before.
        s.DoString("BindingSample.Greeting = 'row ' .. (4320 + 1)");
        // The same text built anew in Lua arrives as the same host string.
        Assert.Same(first, BindingSample.Greeting);

        // Bad UTF-8 still becomes U+FFFD, multi-byte text and long strings arrive whole.
        s.DoString("BindingSample.Greeting = 'a\\255b'");
        // Lua's \255 is the single byte 0xFF, which cannot occur in UTF-8, so one replacement
        // character stands between a and b.
        Assert.Equal("a\uFFFDb", BindingSample.Greeting);
        s.DoString("BindingSample.Greeting = '\\u{1F3B2} ' .. string.rep('\\u{00E9}', 20)");
        // In UTF-8 this is 4 + 1 + 20 * 2 = 45 bytes, but 23 UTF-16 units on the host, so a byte
        // count taken as a character count would show here.
        Assert.Equal("\U0001F3B2 " + new string('\u00E9', 20), BindingSample.Greeting);
        s.DoString("BindingSample.Greeting = string.rep('x', 200)");
        Assert.Equal(new string('x', 200), BindingSample.Greeting);
        // The property is static, so the long text would otherwise be seen by tests that run
        // later.
        BindingSample.Greeting = "hi";
    }

    [Fact]
    public void StatesCanBeCreatedAndClosedRepeatedly()
    {
        for (int i = 0; i < 30; i++)
        {
            using LuaState s = NewState();
            s.DoString("local o = BindingSample.New(1) assert(o:Twice() == 2)");
            LuaFunction? f = s.GetFunction("print");
            // The state goes first, on purpose: the handle must still accept Dispose afterwards
            // and report itself disposed. The using declaration disposes the state a second time,
            // so that has to be harmless as well.
            s.Dispose();
            f!.Dispose();
            Assert.True(f.IsDisposed);
        }
    }

    [Fact]
    public void ErrorsComeBackAsExceptionsAndTheStateStaysUsable()
    {
        using LuaState s = NewState();
        for (int i = 0; i < 5000; i++)
        {
            // Thousands of failures on one state make anything left behind by a single failed call
            // add up. The message varies with i % 7.
            var e = Assert.Throws<LuaException>(() => s.DoString("BindingSample.Throw('bad " + (i % 7) + "')", "loop"));
            Assert.Contains("InvalidOperationException: bad", e.Message);
            if (i % 1000 == 0) GC.Collect();
        }
        // A chunk that does not compile fails with the same exception type as one that raises, and
        // the state must still run the next chunk.
        Assert.Throws<LuaException>(() => s.DoString("this is not lua"));
        Assert.Equal(new object?[] { 4L }, s.Eval("return BindingSample.Add(2, 2)"));
    }

    [Fact]
    public void FunctionHandleCallsInvokeAndConvertsToDelegates()
    {
        using LuaState s = NewState();
        s.DoString("function add(a, b) return a + b end function fail() error('no luck') end");
        using LuaFunction add = s.GetFunction("add")!;
        Assert.Equal(5, add.Invoke<int, int, int>(2, 3));
        Assert.Equal(2.5, add.Invoke<double, double, double>(1, 1.5));
        // The delegate calls the same Lua function, so it is used while the handle is still open.
        Func<int, int, int> d = add.ToDelegate<Func<int, int, int>>();
        Assert.Equal(9, d(4, 5));
        using LuaFunction fail = s.GetFunction("fail")!;
        var e = Assert.Throws<LuaException>(() => fail.Call());
        Assert.Contains("no luck", e.Message);
        Assert.Contains("stack traceback:", e.Message);
        Assert.Null(s.GetFunction("missing"));
    }

    [Fact]
    public void DisposeDuringACallWaitsForTheCallToReturn()
    {
        using LuaState s = NewState();
        // Declared before the callback so that the lambda can capture it. It is assigned after
        // outer is defined and before Call runs, so it is set by the time probe reads it.
        LuaFunction? self = null;
        bool callingInside = false;
        s.SetGlobal("probe", new Action(() =>
        {
            callingInside = self!.IsCalling;
            // This disposes outer's own handle while outer is still running; outer must
            // nevertheless go on to its return.
            self.Dispose();
        }));
        s.DoString("function outer() probe() return 1 end");
        self = s.GetFunction("outer")!;
        self.Call();
        Assert.True(callingInside);
        Assert.True(self.IsDisposed);
        // The depth must come back to zero even though the handle was disposed halfway through the
        // call.
        Assert.Equal(0, self.CallDepth);
    }

    [Fact]
    public void LooperCallsScriptUpdatesAndReportsErrors()
    {
        using var host = new HeadlessHost();
        using LuaState s = NewState();
        var errors = new List<string>();
        s.ErrorReporter = errors.Add;
        // Update counts before it raises, and raises only when n is 2. So n still reaches 6 over
        // six frames if the looper keeps calling after an error, and exactly one error is
        // reported.
        s.DoString("""
            n, late, fixed, dt, udt, fdt = 0, 0, 0, 0, 0, 0
            function Update(a, b) n = n + 1 dt, udt = a, b if n == 2 then error('update failed') end end
            function LateUpdate() late = late + 1 end
            function FixedUpdate(f) fixed = fixed + 1 fdt = f end
            """);
        var looper = new GameObject("loop").AddComponent<LuaLooper>();
        looper.luaState = s;
        host.RunFrames(6);
        object?[] r = s.Eval("return n, late, fixed > 0, dt, udt, fdt");
        Assert.Equal(6L, r[0]);
        Assert.Equal(6L, r[1]);
        // Only the presence of fixed steps is checked, not their number, since they follow their
        // own 0.02 second step and not the frames.
        Assert.Equal(true, r[2]);
        Assert.Equal(1.0 / 60, (double)r[3]!, 4);
        Assert.Equal(1.0 / 60, (double)r[4]!, 4);
        Assert.Equal(0.02, (double)r[5]!, 4);
        Assert.Single(errors);
        Assert.Contains("update failed", errors[0]);
    }

    [Fact]
    public void FileReaderNeverLeavesItsFolders()
    {
        string root = Path.Combine(Path.GetTempPath(), "dicehost-reader-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scripts", "Common"));
        File.WriteAllText(Path.Combine(root, "scripts", "Common", "Main.lua"), "x = 1");
        // This file lies beside the search folder, not in it, so a successful read of it would
        // prove that the reader had left its folder.
        File.WriteAllText(Path.Combine(root, "secret.lua"), "y = 2");
        try
        {
            var reader = new LuaFileReader();
            reader.AddSearchPath(Path.Combine(root, "scripts"));
            // Slashes, dots and an explicit extension all lead to the same file.
            Assert.NotNull(reader.ReadFile("Common/Main"));
            Assert.NotNull(reader.ReadFile("Common.Main"));
            Assert.NotNull(reader.ReadFile("Common/Main.lua"));
            Assert.Null(reader.ReadFile("../secret"));
            // The path enters a real subfolder and then climbs two levels, so checking only how
            // the name begins would not catch it.
            Assert.Null(reader.ReadFile("Common/../../secret"));
            // Path.Combine drops the folder when the second part is an absolute path, so this form
            // needs to be refused as well.
            Assert.Null(reader.ReadFile(Path.Combine(root, "secret")));
            Assert.Null(reader.ReadFile("Missing"));
        }
        finally
        {
            // Runs after a failed assertion too, so no temporary folder is left behind.
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void AStrictGlobalTableDoesNotBreakHostLookups()
    {
        using var host = new HeadlessHost();
        using LuaState s = NewState();
        // With this metatable, reading a missing global or assigning a new one through the normal
        // Lua rules raises an error. The host lookups below must therefore not trigger it. handler
        // is defined first because afterwards its own definition would raise.
        s.DoString("""
            function handler() return 1 end
            setmetatable(_G, {
              __index = function(_, k) error("undefined global " .. tostring(k), 2) end,
              __newindex = function(_, k) error("assignment to undeclared global " .. tostring(k), 2) end,
            })
            """);
        Assert.Null(s.GetFunction("missing"));
        Assert.NotNull(s.GetFunction("handler"));
        // fromHost does not exist yet, so an ordinary assignment would run __newindex and fail.
        s.SetGlobal("fromHost", 5L);
        Assert.Equal(5L, s.GetGlobal("fromHost"));
        var looper = new GameObject("loop").AddComponent<LuaLooper>();
        looper.luaState = s;
        // The script defines none of Update, LateUpdate and FixedUpdate, so the looper has to cope
        // with missing functions under the strict table.
        host.RunFrames(2);
        using LuaTable strict = (LuaTable)s.Eval("return setmetatable({}, { __index = function() error('no such method') end })")[0]!;
        Assert.Throws<LuaException>(() => strict.CallMethod("anything"));
        Assert.Equal(new object?[] { 3L }, s.Eval("return BindingSample.Add(1, 2)"));
    }

    [Fact]
    public void PrintGoesToTheReporter()
    {
        using LuaState s = NewState();
        var lines = new List<string>();
        s.PrintReporter = lines.Add;
        s.DoString("print('a', 1, 2.5, nil, true, BindingSample.Shared)");
        // One print call gives one line with tabs between the values; nil keeps its place, and the
        // object appears as its text form.
        Assert.Equal(new[] { "a\t1\t2.5\tnil\ttrue\tBindingSample(99)" }, lines);
    }
}

namespace DiceHost.Lua.Tests;

/// <summary>
/// Member calls and property sets are host functions that scripts call directly; a failing one is
/// raised by a return hook as it returns. These are the places such a return can happen.
/// </summary>
public class DirectCallErrorTests
{
    public sealed class Counter
    {
        public int Value { get; set; }
        public static int Add(int a, int b) => a + b;
        public int Plus(int x) => Value + x;
        public void Fail() => throw new InvalidOperationException("failed here");
    }

    private static LuaState NewState(List<string>? errors = null)
    {
        var s = new LuaState();
        if (errors is not null) s.ErrorReporter = errors.Add;
        s.Binder.Register(typeof(Counter), "C");
        return s;
    }

    [Theory]
    // Called by a host function of Lua's own library, not by a script line.
    [InlineData("local ok, e = pcall(C.Add, 1, 'x') assert(not ok and e == \"bad argument #2 to 'Add' (number expected, got string)\", e)")]
    [InlineData("local o = C() local ok, e = pcall(o.Plus, o) assert(not ok and e:find(\"bad argument #1 to 'Plus' (number expected, got nil)\", 1, true), e)")]
    [InlineData("local ok, e = pcall(C.Plus, 5, 1) assert(not ok and e:find(\"calling 'Plus' on bad self\", 1, true), e)")]
    // A tail call: the host function returns in place of its caller.
    [InlineData("local function f() return C.Add(1, {}) end local ok, e = pcall(f) assert(not ok and e:find(\"bad argument #2 to 'Add'\", 1, true), e)")]
    // Inside a coroutine, whose hooks are its own.
    [InlineData("local co = coroutine.create(function() C():Fail() end) local ok, e = coroutine.resume(co) assert(not ok and e:find('InvalidOperationException: failed here', 1, true), e)")]
    [InlineData("local f = coroutine.wrap(function() local o = C() o.Value = 'x' end) local ok, e = pcall(f) assert(not ok and e:find(\"bad argument #1 to 'Value'\", 1, true), e)")]
    // After a failure the next calls succeed and no hook is left behind.
    [InlineData("local o = C() assert(not pcall(o.Plus, o, 'x')) assert(o:Plus(2) == 2) o.Value = 3 assert(o.Value == 3 and C.Add(1, 2) == 3) assert(debug.gethook() == nil)")]
    // Extra arguments are dropped and missing ones are nil, as for a Lua function of that arity.
    [InlineData("assert(C.Add(1, 2, 3, 4) == 3) local ok, e = pcall(C.Add, 1) assert(not ok and e:find('got nil', 1, true), e)")]
    // A script's own hook is back once the error is raised, with its mask and count.
    [InlineData("local n = 0 local function h() n = n + 1 end debug.sethook(h, 'c', 7) local ok = pcall(C.Add, 1, 'x') local f, m, c = debug.gethook() debug.sethook() assert(not ok and f == h and m == 'c' and c == 7, tostring(m))")]
    // Host types with raw methods refuse sets the same way.
    [InlineData("local p = require('lpeg').P('a') local ok, e = pcall(function() p.x = 1 end) assert(not ok and e:find(\"field or property 'x' of pattern cannot be set\", 1, true), e)")]
    public void AFailedDirectCallRaisesWhereverItReturns(string code)
    {
        using LuaState s = NewState();
        s.DoString(code, "chunk");
        Assert.Equal(0, s.CallDepth);
    }

    [Theory]
    [InlineData("local x = 1\nC.Add(x, 'y')", "chunk:2: bad argument #2 to 'Add' (number expected, got string)")]
    [InlineData("local o = C()\n\no:Fail()", "chunk:3: InvalidOperationException: failed here")]
    [InlineData("local o = C()\no.Nope = 1", "chunk:2: field or property 'Nope' of C cannot be set")]
    public void TheErrorValueHasTheCallingLine(string code, string expected)
    {
        using LuaState s = NewState();
        var e = Assert.Throws<LuaException>(() => s.DoString(code, "chunk"));
        Assert.Equal(expected, e.Value);
        Assert.Contains("stack traceback:", e.Message);
    }

    [Theory]
    // No hook runs inside a hook or a finalizer: the failure is reported, the call gives nothing,
    // and nothing is raised later in an unrelated place.
    [InlineData("local r = 'unset' debug.sethook(function() debug.sethook() r = C.Add(1, 'x') end, '', 1) local y = 1 debug.sethook() assert(r == nil, tostring(r)) return 'after'")]
    [InlineData("setmetatable({}, { __gc = function() C.Add(1, 'x') end }) collectgarbage() collectgarbage() local y = C.Add(1, 1) return 'after'")]
    public void AFailureWhereNoHookRunsIsReported(string code)
    {
        var errors = new List<string>();
        using LuaState s = NewState(errors);
        Assert.Equal(new object?[] { "after" }, s.Eval(code, "chunk"));
        Assert.Equal(new object?[] { 3L }, s.Eval("return C.Add(1, 2)"));
        string report = Assert.Single(errors);
        Assert.Contains("bad argument #2 to 'Add' (number expected, got string)", report);
    }
}

/*
 * Checks how static extension methods become script members of a registered class. The first two
 * tests pass CounterScriptCalls to RegisterExtensions and only then register Counter; the third
 * test shows that the reverse order is refused. Scripts mix Counter's own Add with the added Add,
 * Doubled and Reset, and the results come back through Eval or as a LuaException.
 */
namespace DiceHost.Lua.Tests;

/// <summary>
/// Extension methods registered on the binder become members of the classes they extend, so a
/// room can offer script-only forms of another room's calls without that room naming Lua.
/// </summary>
public class ExtensionMemberTests
{
    public sealed class Counter
    {
        public int Total;
        public string Add(int n) { Total += n; return "int"; }
    }

    public sealed class Other
    {
    }

    [Fact]
    public void ExtensionsJoinTheMembersOfTheExtendedClassAndOverloadByLuaType()
    {
        using var s = new LuaState();
        s.Binder.RegisterExtensions(typeof(CounterScriptCalls));
        s.Binder.Register(typeof(Counter), "Counter");
        s.Binder.Register(typeof(Other), "Other");
        // Total goes to 2, then to 7 through the function form, so Doubled gives 14. Reset() falls
        // back to the default 0, Reset(3) leaves 3, and the static-style Counter.Doubled(c) gives
        // 6. Lua integers arrive as long.
        object?[] r = s.Eval("""
            local c = Counter()
            local a = c:Add(2)
            local b = c:Add(function() return 5 end)
            local d = c:Doubled()
            c:Reset()
            local afterReset = c.Total
            c:Reset(3)
            return a, b, d, afterReset, c.Total, Counter.Doubled(c), Other().Doubled == nil
            """);
        Assert.Equal(new object?[] { "int", "function", 14L, 0L, 3L, 6L, true }, r);
    }

    [Fact]
    public void ACallWithTheWrongReceiverOrArgumentsIsAScriptError()
    {
        using var s = new LuaState();
        s.Binder.RegisterExtensions(typeof(CounterScriptCalls));
        s.Binder.Register(typeof(Counter), "Counter");
        s.Binder.Register(typeof(Other), "Other");
        Assert.Throws<LuaException>(() => s.DoString("Counter.Doubled(Other())"));
        // A string fits neither the int form nor the function form of Add.
        Assert.Throws<LuaException>(() => s.DoString("Counter():Add('text')"));
    }

    [Fact]
    public void ExtensionsMustComeBeforeTheClassTheyExtendAndFromAStaticClass()
    {
        using var s = new LuaState();
        s.Binder.Register(typeof(Counter), "Counter");
        Assert.Throws<InvalidOperationException>(() => s.Binder.RegisterExtensions(typeof(CounterScriptCalls)));
        Assert.Throws<ArgumentException>(() => s.Binder.RegisterExtensions(typeof(Counter)));
    }
}

/// <summary>Script-only forms of <see cref="ExtensionMemberTests.Counter"/> calls.</summary>
public static class CounterScriptCalls
{
    public static string Add(this ExtensionMemberTests.Counter c, LuaFunction f)
    {
        // The handle is released even when the callback throws. Total is read before the callback
        // runs, so a change the callback itself makes to Total is overwritten.
        using (f) c.Total += f.Invoke<int>();
        return "function";
    }

    public static int Doubled(this ExtensionMemberTests.Counter c) => c.Total * 2;

    public static void Reset(this ExtensionMemberTests.Counter c, int to = 0) => c.Total = to;
}

namespace DiceHost.Lua.Tests;

/// <summary>Error values scripts see: Lua's own forms, at the script's line, without a traceback.</summary>
public sealed class ErrorValueTests
{
    public sealed class ErrorSample
    {
        public int Count { get; set; }
        public int Scale(int by) => Count * by;
        public string Greet(string name) => "hi " + name.Length;
        public string Maybe(string? name) => name ?? "none";
        public static int Many(params int[] values) => throw new InvalidOperationException("many " + values.Length);
        public static int Over(int a) => throw new InvalidOperationException("over int");
        public static int Over(string a) => throw new InvalidOperationException("over string");
        public static void Run(Action a) => a();
        public static void Fail() => throw new InvalidOperationException("fail");
    }

    private static LuaState NewState()
    {
        var s = new LuaState();
        s.Binder.Register(typeof(ErrorSample), "E");
        return s;
    }

    /// <summary>Line 1 makes o; the case's code is line 2 of co.lua.</summary>
    public static TheoryData<string, string> Cases() => new()
    {
        // host failures at the script's line, through each wrapper kind
        { "E.Fail()", "co.lua:2: InvalidOperationException: fail" },
        { "local x = E.Many(1, 2, 3)", "co.lua:2: InvalidOperationException: many 3" },
        { "local x = E.Over(1)", "co.lua:2: InvalidOperationException: over int" },
        { "local x = E.Over('a')", "co.lua:2: InvalidOperationException: over string" },
        // a script error crossing a host boundary keeps its one position
        { "E.Run(function() error('in-cb') end)", "co.lua:2: in-cb" },
        { "E.Run(function() E.Run(function() error('deep') end) end)", "co.lua:2: deep" },
        { "E.Run(function() E.Fail() end)", "co.lua:2: InvalidOperationException: fail" },
        // bad arguments name the member; self is not counted
        { "o:Scale('x')", "co.lua:2: bad argument #1 to 'Scale' (number expected, got string)" },
        { "o.Scale(5, 2)", "co.lua:2: calling 'Scale' on bad self (ErrorSample expected, got number)" },
        { "o.Scale()", "co.lua:2: calling 'Scale' on bad self (ErrorSample expected, got nil)" }, // fixed-arity members are passed nil for what is missing
        { "o:Greet(nil)", "co.lua:2: bad argument #1 to 'Greet' (string expected, got nil)" },
        { "o:Greet({})", "co.lua:2: bad argument #1 to 'Greet' (string expected, got table)" },
        { "E.Run(5)", "co.lua:2: bad argument #1 to 'Run' (function expected, got number)" },
        { "o.Count = 'many'", "co.lua:2: bad argument #1 to 'Count' (number expected, got string)" },
        // a value raised again is the same value
        { "local ok, e = pcall(E.Run, function() error('once') end) error(e, 0)", "co.lua:2: once" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ErrorValuesFollowLuasConventions(string code, string expected)
    {
        using LuaState s = NewState();
        s.DoString("o = E()\nlocal ok, e = pcall(function()\n" + code + "\nend) value = e", "@co.lua");
        // The function body starts at line 3 here; shift the case's line.
        Assert.Equal(expected.Replace("co.lua:2:", "co.lua:3:"), s.GetGlobal("value"));
        var ex = Assert.Throws<LuaException>(() => s.DoString("o = E()\n" + code, "@co.lua"));
        Assert.Equal(expected, ex.Value);
        Assert.DoesNotContain("stack traceback:", ex.Value);
        // The host side keeps the traceback for the log.
        Assert.StartsWith(expected + "\nstack traceback:", ex.Message);
    }

    [Fact]
    public void ANilForANullableStringReachesTheMember()
    {
        using LuaState s = NewState();
        Assert.Equal(new object?[] { "none", "hi 3" }, s.Eval("local o = E() return o:Maybe(nil), o:Greet('abc')"));
    }

    [Fact]
    public void TheTracebackOfANestedErrorIsWhereItWasRaised()
    {
        using LuaState s = NewState();
        s.DoString("function inner() error('in-cb') end", "@cb.lua");
        var ex = Assert.Throws<LuaException>(() => s.DoString("E.Run(inner)", "@co.lua"));
        Assert.Equal("cb.lua:1: in-cb", ex.Value);
        Assert.Contains("cb.lua:1: in function 'inner'", ex.Traceback);
    }
}

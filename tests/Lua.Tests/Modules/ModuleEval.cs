namespace DiceHost.Lua.Tests.Modules;

/// <summary>Evaluates module expressions in a fresh state, as the table-driven module tests compare them.</summary>
internal static class ModuleEval
{
    /// <summary>The values of a Lua expression list, each through tostring, joined by "|".</summary>
    public static string Joined(string requires, string expression)
    {
        using var state = new LuaState();
        object?[] r = state.Eval($$"""
            {{requires}}
            local out = table.pack({{expression}})
            for i = 1, out.n do out[i] = tostring(out[i]) end
            return table.concat(out, "|")
            """);
        return (string)r[0]!;
    }

    /// <summary>The error a Lua expression raises (the test fails when it raises none).</summary>
    public static string ErrorOf(string requires, string code)
    {
        using var state = new LuaState();
        object?[] r = state.Eval($"{requires} local ok, err = pcall(function() return {code} end) return ok, tostring(err)");
        Assert.Equal(false, r[0]);
        return (string)r[1]!;
    }
}

using Xunit.Abstractions;

namespace DiceHost.Lua.Tests;

/// <summary>
/// The test scripts published with the PEG module (with its "re" tests) and the protobuf module, run unchanged in our
/// state. Every assert is counted and a failing one is recorded where it stands, so one fault does not hide the rest;
/// the few line ranges skipped are blanked (line numbers kept), each with its reason.
/// </summary>
public class PublishedSuiteTests(ITestOutputHelper output)
{
    private const string Harness = """
        local src, skips = ...
        local lines, n = {}, 0
        for line in (src .. "\n"):gmatch("([^\n]*)\n") do n = n + 1 lines[n] = line end
        for _, s in ipairs(skips) do for i = s[1], s[2] do lines[i] = "" end end
        if lines[1]:sub(1, 1) == "#" then lines[1] = "" end
        local passed, failed = 0, {}
        local real = assert
        assert = function(v, ...)
          if v then passed = passed + 1 return v, ... end
          local i = debug.getinfo(2, "Sl")
          local from = debug.getinfo(3, "Sl")
          local where = (i.short_src == "test.lua" and "" or i.short_src .. ":") .. i.currentline
          if from and from.short_src == "test.lua" and i.what == "Lua" and i.linedefined > 0 then where = where .. "<" .. from.currentline end
          failed[#failed + 1] = where
          return v, ...
        end
        print = function() end
        local f = real(load(table.concat(lines, "\n"), "@test.lua"))
        local ok, err = pcall(f)
        assert = real
        return passed, table.concat(failed, ","), ok, tostring(err)
        """;

    private object?[] Run(string suite, string file, (int From, int To, string Why)[] skips, Action<LuaState>? setup = null)
    {
        using var state = new LuaState();
        setup?.Invoke(state);
        string src = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Published", suite, file));
        state.SetGlobal("src", src);
        state.SetGlobal("skips", skips.Select(s => new long[] { s.From, s.To }).ToArray());
        object?[] r = state.Eval("local t = {} for i = 0, skips.Length - 1 do t[i + 1] = { skips[i][0], skips[i][1] } end " +
            "return load(" + LuaString(Harness) + ")(src, t)");
        output.WriteLine($"{suite}: {r[0]} asserts passed; failed at [{r[1]}]; ran to the end: {r[2]} ({r[3]})");
        foreach (var s in skips) output.WriteLine($"skipped {s.From}-{s.To}: {s.Why}");
        return r;
    }

    private static string LuaString(string s) => "[==[" + s + "]==]";

    [Fact]
    public void PegModuleSuite()
    {
        object?[] r = Run("lpeg", "test.lua",
        []);
        Assert.Equal(true, r[2]);
        // Every assert passes (the failing ones would be listed here as line, or line<calling line).
        Assert.Equal("", r[1]);
    }

    [Fact]
    public void ProtobufModuleSuite()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "Published", "pb");
        string data = Directory.CreateTempSubdirectory("pbsuite").FullName;
        using var state = new LuaState();
        state.Files.DataRoot = () => data;
        state.Files.PackagedRoot = () => null;
        state.SetGlobal("src", File.ReadAllText(Path.Combine(dir, "test.lua")));
        state.SetGlobal("luaunit", File.ReadAllText(Path.Combine(dir, "luaunit.lua")));
        state.SetGlobal("serpent", File.ReadAllText(Path.Combine(dir, "serpent.lua")));
        object?[] r = state.Eval("""
            package.preload.luaunit = function() return assert(load(luaunit, "@luaunit.lua"))() end
            package.preload.serpent = function() return assert(load(serpent, "@serpent.lua"))() end
            local out = {}
            print = function(...) local t = table.pack(...) for i = 1, t.n do t[i] = tostring(t[i]) end out[#out + 1] = table.concat(t, "\t") end
            io.stdout = { write = function(self, ...) for _, v in ipairs({...}) do out[#out + 1] = tostring(v) end return self end, flush = function() end }
            os.exit = function() end
            local ok, err = pcall(assert(load(src, "@test.lua")))
            local text = table.concat(out, "\n")
            local failed = {}
            for name in text:gmatch("\n%s*%d+%) (test[%w_.]*)") do failed[#failed + 1] = name end
            return ok, tostring(err), text:match("Ran %d+ tests[^\n]*"), table.concat(failed, ","), text
            """);
        Directory.Delete(data, true);
        output.WriteLine(string.Join("\n", r));
        Assert.Equal(true, r[0]);
        // The suite runs to its summary. The cases that fail, each for a reason of this host (src/Lua/COMPAT.md):
        // test_io starts the standalone interpreter through io.popen(arg[-1] ...), which scripts here do not have;
        // test_unsafe ends with unsafe.use("global"), one set of types shared by every state in the process, which is
        // refused (its other asserts pass, over bounds-checked handles).
        Assert.Equal("test_io.test,test_unsafe", r[3]);
    }
}

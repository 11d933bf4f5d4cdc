/*
 * Turns each Lua file in the Scripts folder, except testlib.lua, into one theory case. A case sets
 * up a headless host, a state with a file reader and coroutine owner, and the registered sample
 * types, then requires the script by name. The script returns a table with a test count and a
 * failures list, which decide the result.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;

namespace DiceHost.Lua.Tests;

/// <summary>Runs every Lua test script of the Scripts folder in a fresh state.</summary>
public class LuaScriptTests
{
    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (string f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Scripts"), "*.lua").Order())
            if (Path.GetFileName(f) != "testlib.lua") data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Script(string name)
    {
        using var host = new HeadlessHost();
        TestHost.Host = host;
        // TestHost is shared by the cases, so errors left by an earlier script must go first.
        TestHost.Errors.Clear();
        using var state = new LuaState();
        state.ErrorReporter = TestHost.Errors.Add;
        var reader = new LuaFileReader();
        reader.AddSearchPath(Path.Combine(AppContext.BaseDirectory, "Scripts"));
        state.Reader = reader;
        var owner = new GameObject("lua owner").AddComponent<LuaLooper>();
        state.Coroutines.Owner = owner;
        state.Binder.Register(typeof(BindingSample));
        state.Binder.Register(typeof(DerivedSample));
        state.Binder.Register(typeof(Holder<string>), "StringHolder");
        state.Binder.Register(typeof(GameObject));
        state.Binder.Register(typeof(DiceHost.Engine.Core.Object), "Object");
        state.Binder.Register(typeof(LuaLooper));
        state.Binder.Register(typeof(TestHost));

        object?[] r = state.Eval($"local T = require('{name}') return T.count, table.concat(T.failures, '\\n\\n')");
        // Without this check a script that ran nothing would pass with its empty failure list.
        Assert.True((long)r[0]! > 0, "the script ran no tests");
        Assert.Equal("", r[1]);
    }
}

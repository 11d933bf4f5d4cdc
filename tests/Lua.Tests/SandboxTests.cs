/*
 * Checks that scripts can read and write one data folder, read one packaged folder and reach
 * nothing else on disk. The constructor builds a temporary tree with those two folders and a third
 * outside them, then points the state's file roots at the first two. The theory runs short Lua
 * scripts through Eval and compares results with C# values. xUnit creates a new instance for each
 * case, so a script may change files without affecting the next.
 */
namespace DiceHost.Lua.Tests;

/// <summary>What a state gives scripts of the file system and the process.</summary>
public sealed class SandboxTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dicehost-sandbox-" + Guid.NewGuid().ToString("N"));
    private readonly string _data, _packaged, _outside;
    private readonly LuaState _state = new();

    public SandboxTests()
    {
        _data = Path.Combine(_root, "data");
        _packaged = Path.Combine(_root, "packaged");
        _outside = Path.Combine(_root, "outside");
        foreach (string d in new[] { _data, _packaged, _outside }) Directory.CreateDirectory(d);
        File.WriteAllText(Path.Combine(_data, "save.txt"), "saved");
        File.WriteAllText(Path.Combine(_packaged, "shipped.txt"), "shipped");
        File.WriteAllText(Path.Combine(_packaged, "shipped.lua"), "return 'ran shipped'");
        // The outside files really exist, so a nil from io.open means the path was refused, not
        // that nothing was there.
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(_outside, "secret.lua"), "return 'ran secret'");
        // Both links lie inside the data folder by name but lead out of it, so a check on the path
        // text alone would pass them.
        File.CreateSymbolicLink(Path.Combine(_data, "link.txt"), Path.Combine(_outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_data, "linkdir"), _outside);
        _state.Files.DataRoot = () => _data;
        _state.Files.PackagedRoot = () => _packaged;
    }

    public void Dispose()
    {
        // The state goes first because some scripts leave files open, and Windows can refuse to
        // delete an open file.
        _state.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Keeps only the first result: pcall(dofile) returns false and a message, and the case
    /// compares just the false.
    /// </summary>
    private object? Eval(string code) => _state.Eval(code)[0];

    [Fact]
    public void ProcessesNativeLibrariesAndFileSearchersAreLeftOut()
    {
        // The module has to exist, so that a failing require proves the search is gone rather than
        // the file.
        File.WriteAllText(Path.Combine(Environment.CurrentDirectory, "sandbox_probe_module.lua"), "return 1");
        try
        {
            // type returns the string "nil" for an absent function. Lua integers arrive as long,
            // hence 2L.
            Assert.Equal(
                new object?[] { "nil", "nil", "nil", "nil", "nil", "", "", 2L, true },
                _state.Eval("""
                    return type(os.execute), type(io.popen), type(package.loadlib), type(os.exit), type(os.tmpname),
                      package.path, package.cpath, #package.searchers, package.searchers[1] ~= nil
                    """));
            // A module beside the process is not found; the error lists only preload and the host reader.
            string err = Assert.IsType<string>(Eval("local ok, e = pcall(require, 'sandbox_probe_module') return e"));
            Assert.Contains("no field package.preload['sandbox_probe_module']", err);
            Assert.Contains("host script reader", err);
            // Lua's standard file searchers list each path they tried, so a trace of one would
            // show up here.
            Assert.DoesNotContain("sandbox_probe_module.lua'", err);
            Assert.DoesNotContain(".so", err);
            // Preloaded modules still load.
            Assert.Equal(7L, Eval("package.preload.seven = function() return 7 end return require('seven')"));
        }
        finally
        {
            File.Delete(Path.Combine(Environment.CurrentDirectory, "sandbox_probe_module.lua"));
        }
    }

    /// <summary>
    /// Each row holds a script and its expected first result; the test sets DATA, PACKAGED and
    /// OUTSIDE as globals beforehand. In the append row io.open returns nil, a message and 13, and
    /// match(': (.*)') drops the text up to the first colon and space, leaving nil|Permission
    /// denied|13.
    /// </summary>
    public static TheoryData<string, object?> Cases() => new()
    {
        // io.open: data folder read and write, relative paths from the data folder.
        { "local f = io.open(DATA .. '/save.txt') local s = f:read('a') f:close() return s", "saved" },
        { "local f = io.open('save.txt', 'rb') local s = f:read('a') f:close() return s", "saved" },
        { "local f = assert(io.open('new.txt', 'w')) f:write('w') f:close() return io.open('new.txt'):read('a')", "w" },
        // the packaged folder is read-only
        { "return io.open(PACKAGED .. '/shipped.txt'):read('a')", "shipped" },
        { "local f, e, n = io.open(PACKAGED .. '/shipped.txt', 'a') return tostring(f) .. '|' .. e:match(': (.*)') .. '|' .. n", "nil|Permission denied|13" },
        { "return select(2, io.open(PACKAGED .. '/x.txt', 'r+')) ~= nil", true },
        // no escape by '..', absolute paths or links
        { "return io.open('../outside/secret.txt') == nil", true },
        { "return io.open(PACKAGED .. '/../outside/secret.txt') == nil", true },
        { "return io.open(OUTSIDE .. '/secret.txt') == nil", true },
        { "return io.open('link.txt') == nil", true },
        { "return io.open('linkdir/secret.txt') == nil", true },
        { "return io.open('') == nil", true },
        { "return select(2, pcall(io.open, 5)):match('bad argument #1 to .open. %(string expected, got number%)') ~= nil", true },
        // io.lines, io.input, io.output with names
        { "local t = {} for l in io.lines('save.txt') do t[#t + 1] = l end return t[1]", "saved" },
        { "return (select(2, pcall(io.lines, OUTSIDE .. '/secret.txt')):find('Permission denied', 1, true)) ~= nil", true },
        { "io.input('save.txt') local s = io.read('a') io.input(io.stdin) return s", "saved" },
        { "return pcall(io.input, PACKAGED .. '/../outside/secret.txt')", false },
        { "io.output('out.txt') io.write('o') io.close() io.output(io.stdout) return io.open('out.txt'):read('a')", "o" },
        { "return pcall(io.output, PACKAGED .. '/out.txt')", false },
        // os.remove and os.rename stay in the data folder
        { "io.open('gone.txt', 'w'):close() return os.remove('gone.txt') == true and io.open('gone.txt') == nil", true },
        { "return (select(2, os.remove(OUTSIDE .. '/secret.txt'))):find('Permission denied', 1, true) ~= nil", true },
        { "return os.remove(PACKAGED .. '/shipped.txt') == nil", true },
        { "io.open('a.txt', 'w'):close() return os.rename('a.txt', 'b.txt') == true and io.open('b.txt') ~= nil", true },
        { "return os.rename('save.txt', OUTSIDE .. '/stolen.txt') == nil and io.open('save.txt') ~= nil", true },
        // dofile and loadfile read like io.open
        { "return dofile(PACKAGED .. '/shipped.lua')", "ran shipped" },
        { "return loadfile(OUTSIDE .. '/secret.lua') == nil", true },
        { "return pcall(dofile, OUTSIDE .. '/secret.lua')", false },
        { "return pcall(dofile)", false },
        { "return pcall(loadfile)", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PathTakingFunctionsReachOnlyTheDataAndPackagedFolders(string code, object? expected)
    {
        _state.SetGlobal("DATA", _data);
        _state.SetGlobal("PACKAGED", _packaged);
        _state.SetGlobal("OUTSIDE", _outside);
        Assert.Equal(expected, Eval(code));
        // Runs after every row, because a script could return the expected value and still have
        // damaged a file. stolen.txt is the target of the os.rename row.
        Assert.Equal("secret", File.ReadAllText(Path.Combine(_outside, "secret.txt")));
        Assert.True(File.Exists(Path.Combine(_packaged, "shipped.txt")));
        Assert.False(File.Exists(Path.Combine(_outside, "stolen.txt")));
    }

    [Fact]
    public void WithoutADataFolderNothingOpens()
    {
        // An empty string and null must both count as no folder.
        _state.Files.DataRoot = () => "";
        _state.Files.PackagedRoot = () => null;
        // save.txt exists, so either path would open if a root still applied. Long brackets keep
        // backslashes in a Windows path from being read as escapes.
        Assert.Equal(true, Eval($"return io.open('save.txt') == nil and io.open([[{Path.Combine(_data, "save.txt")}]]) == nil"));
    }
}

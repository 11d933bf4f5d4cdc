/*
 * Tests the record that the asset manager keeps of its bundle loads. The first three tests feed a
 * LoadAssetLog by hand and read back either its Entries or the strings that Print sends to Output.
 * The last two go through a booted manager, and set the static LogSwitch before Boot so that it
 * already governs the loads made while booting.
 */
using DiceHost.Assets;
using DiceHost.Engine.Core;
using T = DiceHost.Assets.GameAssetManager.BundleLoadType;

namespace DiceHost.Host.Tests.assets;

public sealed class LoadAssetLogTests
{
    /// <summary>
    /// The asset name is derived from the path, so two paths with the same file name give requests
    /// that clash by name, which the first-load test relies on.
    /// </summary>
    private static LoadAssetRequest Req(string path, string bundle) =>
        new(path, bundle, GameAssetManager.GetAssetNameByPath(path), typeof(GameObject));

    /// <summary>
    /// Each string passed to Output becomes one list element: the start mark, then one or more
    /// bodies, then the end mark.
    /// </summary>
    private static (LoadAssetLog log, List<string> lines) NewLog()
    {
        var lines = new List<string>();
        return (new LoadAssetLog { Output = lines.Add }, lines);
    }

    [Fact]
    public void The_record_prints_as_an_aligned_tree()
    {
        var (log, lines) = NewLog();
        log.AddLoadAssetLog("ui_common", T.Default, Req("UI/Common/Button.prefab", "ui_common"));
        log.AddLoadDependencyAssetLog("art_icons", "ui_common", "Button.prefab");
        log.AddLoadDependencyAssetLog("fonts", "art_icons", "Button.prefab");
        // A bundle listed as its own dependency adds no line to the tree below.
        log.AddLoadDependencyAssetLog("ui_common", "ui_common", "Button.prefab");
        log.AddLoadAssetLog("lua_common", T.LuaBundle, null);
        log.Print();
        Assert.Equal("*********** Start ***********", lines[0]);
        // Names are padded to 15 columns: ui_common has 9 characters and 6 spaces, lua_common 10
        // and 5. Each dependency level is indented by four more spaces.
        Assert.Equal(
            "Load assets list :\n" +
            "Bundle: ui_common      load from [UI/Common/Button.prefab]\n" +
            "        {\n" +
            "            art_icons\n" +
            "            {\n" +
            "                fonts\n" +
            "            }\n" +
            "        }\n" +
            "Bundle: lua_common     load from [LuaBundle]\n", lines[1]);
        Assert.Equal("*********** End ***********", lines[2]);
    }

    [Fact]
    public void Only_the_first_load_of_an_asset_name_is_recorded_and_dependency_loads_never()
    {
        var (log, _) = NewLog();
        // Both requests have the asset name Thing.prefab, so the second is dropped although its
        // path and bundle differ.
        log.AddLoadAssetLog("a", T.Default, Req("X/a/Thing.prefab", "a"));
        log.AddLoadAssetLog("b", T.Default, Req("Y/b/Thing.prefab", "b"));
        log.AddLoadAssetLog("dep", T.Dependency, null);
        log.AddLoadAssetLog("", T.Manifeset, null);
        log.AddLoadAssetLog("assetbundles", T.Manifeset, null);
        Assert.Equal(["a", "assetbundles"], log.Entries.Select(e => e._bundleName));
        Assert.Equal("Manifeset", log.Entries[1]._path);
        Assert.True(log.IsLoadAssetLog("assetbundles"));
        Assert.False(log.IsLoadAssetLog("dep"));
    }

    [Fact]
    public void A_long_record_is_split_into_entries_of_at_most_about_150_lines()
    {
        var (log, lines) = NewLog();
        for (int i = 0; i < 400; i++) log.AddLoadAssetLog("b" + i, T.RemoteBundle, null);
        log.Print();
        string[] bodies = lines.Skip(1).SkipLast(1).ToArray();
        // One header line plus at most 150 entries gives the limit of 151 newlines, so 400 entries
        // need three bodies.
        Assert.Equal(3, bodies.Length);
        Assert.StartsWith("Load assets list :\n", bodies[0]);
        Assert.All(bodies.Skip(1), b => Assert.StartsWith("Continue Load assets list :\n", b));
        Assert.Equal(400, bodies.Sum(b => b.Split('\n').Count(l => l.StartsWith("Bundle: ", StringComparison.Ordinal))));
        Assert.All(bodies, b => Assert.True(b.Count(c => c == '\n') <= 151));
    }

    [Fact]
    public void With_the_log_switch_on_the_manager_records_its_loads()
    {
        using var env = new AssetTestEnv();
        GameAssetManager.LogSwitch = () => true;
        env.Boot();
        bool done = false;
        env.Manager.LoadAsset<Engine.Assets.TextAsset>("UI/Common/Label.txt", _ => done = true);
        Assert.True(env.RunUntil(() => done));
        var entries = env.Manager.loadAssetLog.Entries;
        Assert.Contains(entries, e => e._bundleName == "assetbundles" && e._path == "Manifeset");
        Assert.Contains(entries, e => e._bundleName == "lua_common" && e._path == "LuaBundle");
        Assert.Contains(entries, e => e._bundleName == "ui_common" && e._path == "UI/Common/Label.txt");
        var printed = new List<string>();
        env.Manager.loadAssetLog.Output = printed.Add;
        env.Manager.PrintAssetLog();
        // Index 0 is the start mark; twelve spaces is the indent of a direct dependency.
        Assert.Contains("            art_icons\n", printed[1]);
    }

    [Fact]
    public void With_the_log_switch_off_nothing_is_recorded_or_printed()
    {
        using var env = new AssetTestEnv();
        GameAssetManager.LogSwitch = () => false;
        env.Boot();
        var printed = new List<string>();
        env.Manager.loadAssetLog.Output = printed.Add;
        // The switch gates printing too: not even the start and end marks come out.
        env.Manager.PrintAssetLog();
        Assert.Empty(env.Manager.loadAssetLog.Entries);
        Assert.Empty(printed);
    }
}

/*
 * Checks how LuaLoader turns a script name into a bundle and an asset name, and how it reads
 * scripts from bundles or from loose folders. Two in-memory bundles stand behind it: FakeBundle
 * records loads and unloads for the lookup tests, while ScriptBundle holds real Lua source for
 * tests that run scripts. A LuaState uses the loader as its Reader, so DoFile and require take the
 * same path as a direct ReadFile.
 */
using DiceHost.Engine.Assets;
using DiceHost.Lua;
using DiceHost.Script;

namespace DiceHost.Host.Tests.script;

public class LuaLoaderTests
{
    private sealed class FakeBundle(string name, params string[] assets) : IScriptBundle
    {
        public readonly string Name = name;
        /// <summary>
        /// Every requested asset name is noted, found or not, so an empty list proves that the
        /// bundle was never asked.
        /// </summary>
        public readonly List<string> Loaded = new();
        public int Unloaded;

        public TextAsset? LoadTextAsset(string assetName)
        {
            Loaded.Add(assetName);
            // The content names both bundle and asset, so a test can tell from the bytes alone
            // which bundle answered.
            return assets.Contains(assetName) ? new TextAsset(System.Text.Encoding.UTF8.GetBytes(Name + ":" + assetName), assetName) : null;
        }

        public void UnloadAsset(TextAsset asset) => Unloaded++;
    }

    /// <summary>
    /// Bundles are registered in argument order under their own names, so when two share a name the
    /// later one wins.
    /// </summary>
    private static LuaLoader LoaderWith(params FakeBundle[] bundles)
    {
        var loader = new LuaLoader();
        foreach (FakeBundle b in bundles) loader.AddSearchBundle(b.Name, b);
        return loader;
    }

    /// <summary>
    /// The leading folder, in lower case, picks the bundle; for GameMain and GameSystem the second
    /// folder joins the key. The remaining parts are joined with underscores and keep their case,
    /// and a ".lua" ending is not doubled. So "GameSystem/Shop/Cart/Item" gives
    /// "lua_gamesystem_shop" and "Cart_Item.lua.bytes". A name that matches no registered bundle
    /// goes to "lua_runtime" with its whole path in the asset name.
    /// </summary>
    [Theory]
    [InlineData("Common/Main", "lua_common", "Main.lua.bytes")]
    [InlineData("GameMain/Board/View", "lua_gamemain_board", "View.lua.bytes")]
    [InlineData("Common/UI/Panel", "lua_common", "UI_Panel.lua.bytes")]
    [InlineData("Main", "lua_runtime", "Main.lua.bytes")]
    [InlineData("Common/Util.lua", "lua_common", "Util.lua.bytes")]
    [InlineData("COMMON/Mixed/Case", "lua_common", "Mixed_Case.lua.bytes")]
    [InlineData("GameSystem/Shop/Cart/Item", "lua_gamesystem_shop", "Cart_Item.lua.bytes")]
    [InlineData("GameActivity/Event", "lua_runtime", "GameActivity_Event.lua.bytes")]
    [InlineData("Unknown/Thing", "lua_runtime", "Unknown_Thing.lua.bytes")]
    public void NamesMapToBundleKeysAndAssetNames(string name, string bundle, string asset)
    {
        FakeBundle[] bundles =
        [
            new("lua_common"), new("lua_gamemain_board"), new("lua_gamesystem_shop"), new("lua_runtime"),
        ];
        LuaLoader loader = LoaderWith(bundles);
        var (found, assetName) = loader.Locate(name);
        Assert.Same(bundles.Single(b => b.Name == bundle), found);
        Assert.Equal(asset, assetName);
    }

    [Fact]
    public void ReadFileReturnsTheBytesAndUnloadsTheAsset()
    {
        var common = new FakeBundle("lua_common", "Main.lua.bytes");
        LuaLoader loader = LoaderWith(common);
        Assert.Equal("lua_common:Main.lua.bytes", System.Text.Encoding.UTF8.GetString(loader.ReadFile("Common/Main")!));
        // The asset is released once its bytes have been taken, so each successful read costs one
        // unload.
        Assert.Equal(1, common.Unloaded);
        Assert.Null(loader.ReadFile("Common/Missing"));
        // A bare name belongs to "lua_runtime", which is not registered here, so the result is
        // null even though "lua_common" has a Main script.
        Assert.Null(loader.ReadFile("Main"));
    }

    [Fact]
    public void ALaterRegistrationReplacesTheEarlierAndClearForgetsAll()
    {
        var first = new FakeBundle("lua_common", "Main.lua.bytes");
        var second = new FakeBundle("lua_common", "Main.lua.bytes");
        LuaLoader loader = LoaderWith(first, second);
        Assert.Equal(1, loader.BundleCount);
        Assert.Same(second, loader.Locate("Common/Main").bundle);
        loader.ClearSearchBundle();
        Assert.Null(loader.ReadFile("Common/Main"));
        // Locate only resolves names, and after clearing no bundle is consulted, so neither one
        // has loaded anything.
        Assert.Empty(first.Loaded.Concat(second.Loaded));
    }

    /// <summary>
    /// The dotted name in require resolves like a slashed path, so 'Common.Util' finds
    /// "Util.lua.bytes" in the same bundle and the value becomes 21 * 2 = 42. A script that is
    /// absent surfaces from DoFile as a LuaException.
    /// </summary>
    [Fact]
    public void ScriptsRunFromBundlesThroughDoFileAndRequire()
    {
        var bundle = new ScriptBundle("lua_common", new()
        {
            ["Main.lua.bytes"] = "local util = require('Common.Util') value = util.twice(21)",
            ["Util.lua.bytes"] = "return { twice = function(x) return x * 2 end }",
        });
        using var state = new LuaState { Reader = LoaderWith() };
        ((LuaLoader)state.Reader).AddSearchBundle(bundle.Name, bundle);
        state.DoFile("Common/Main");
        Assert.Equal(42L, state.GetGlobal("value"));
        Assert.Throws<LuaException>(() => state.DoFile("Common/Absent"));
    }

    /// <summary>
    /// A NUL must neither cut the name short, which would turn "Common/Main\0" into the existing
    /// Main script, nor escape as a .NET path exception. Both sources hold a valid Main, so a wrong
    /// match would be noticed.
    /// </summary>
    [Theory]
    [InlineData("Common/Ma\0in", true)]
    [InlineData("Common/Main\0", true)]
    [InlineData("\0", true)]
    [InlineData("Common/\0/Main", true)]
    [InlineData("Common/Ma\0in", false)]
    [InlineData("Common/Main\0", false)]
    [InlineData("\0", false)]
    [InlineData("../\0", false)]
    public void A_name_with_a_nul_is_not_found_and_scripts_see_a_lua_error(string name, bool fromBundles)
    {
        string folder = Path.Combine(Path.GetTempPath(), "dicehost-lua-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "Common"));
        File.WriteAllText(Path.Combine(folder, "Common", "Main.lua"), "value = 42");
        try
        {
            LuaLoader loader = LoaderWith();
            loader.AddSearchBundle("lua_common", new ScriptBundle("lua_common", new() { ["Main.lua.bytes"] = "value = 42" }));
            // Selects where scripts are read from: bundles when true, the loose search folders
            // when false.
            loader.beZip = fromBundles;
            loader.AddSearchPath(folder);
            using var state = new LuaState { Reader = loader };

            Assert.Null(loader.ReadFile(name));
            Assert.Equal("", loader.FindFile(name));
            var e = Assert.Throws<LuaException>(() => state.DoFile(name));
            Assert.Contains("not found", e.Message);

            // The same state and loader must still work after the refused name.
            state.DoFile("Common/Main");
            Assert.Equal(42L, state.GetGlobal("value"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private sealed class ScriptBundle(string name, Dictionary<string, string> scripts) : IScriptBundle
    {
        public string Name => name;
        public TextAsset? LoadTextAsset(string assetName) => scripts.TryGetValue(assetName, out string? s) ? new TextAsset(s) : null;
        public void UnloadAsset(TextAsset asset) { }
    }
}

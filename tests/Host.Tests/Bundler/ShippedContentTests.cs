/*
 * Builds the demo content through ShippedGame and loads it with a GameAssetManager, once from C#
 * and once from a Lua script. Both tests keep one order: build, add the manager to a game object,
 * run a coroutine that loads the manifest, and only then ask for templates. Loading finishes over
 * several frames, so each step sets a flag, a variable or a Lua global that RunUntil waits for.
 */
using DiceHost.Assets;
using DiceHost.Content;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Script;

namespace DiceHost.Host.Tests.Bundler;

/// <summary>The demo content in the repository builds, its entry script comes out of "lua_common", and scripts load its templates.</summary>
public sealed class ShippedContentTests : IDisposable
{
    private readonly ShippedGame _game = new("content");
    private HeadlessHost _host => _game.Host;

    public void Dispose() => _game.Dispose();


    [Fact]
    public void The_demo_content_builds_and_serves_common_main_and_its_templates()
    {
        _game.Build();
        var manager = new GameObject("Boot").AddComponent<GameAssetManager>();
        var scripts = new Dictionary<string, AssetBundle>();
        // Set before the boot coroutine starts, because the script bundles are handed over through
        // this callback while LoadLuaBundle runs.
        manager.AddSearchBundle = (n, b) => scripts[n] = b;
        bool booted = false;
        manager.StartCoroutine(Boot());
        Assert.True(_host.RunUntil(() => booted));
        Assert.Contains("lua_common", scripts.Keys);
        Assert.Contains(LuaBundleScripts.GetModules(scripts["lua_common"]), m => m.module == "Common/Main" && m.assetName == "Main.lua.bytes"
            && m.script.text.Contains("function Main()", StringComparison.Ordinal));

        Engine.Core.Object?[]? loaded = null;
        // The same templates are requested twice with no frame run in between, first without a
        // callback and then with one, so the second request has to complete while the first may
        // still be under way. The cast picks the overload for the null.
        manager.LoadPrefab(["templates/Board/Dice.prefab.json", "templates/UI/Logo.prefab.json"], (ILuaCallback?)null);
        manager.LoadAsset<GameObject>(["templates/Board/Dice.prefab.json", "templates/UI/Logo.prefab.json"], r => loaded = r);
        Assert.True(_host.RunUntil(() => loaded is not null));
        var dice = (GameObject)loaded![0]!;
        var holder = dice.GetComponent<AssetHolder>()!;
        Assert.IsType<Sprite>(holder.objects[0]);
        Assert.Equal(2, Assert.IsType<SpriteAtlas>(holder.objects[1]).spriteCount);
        // A reference inside a prefab must point to the child of this loaded object, not to a
        // separate copy.
        Assert.Same(dice.transform.GetChild(0).gameObject, dice.GetComponent<GameObjectHolder>()!.objects[0]);
        Assert.IsType<Sprite>(((GameObject)loaded[1]!).GetComponent<AssetHolder>()!.objects[0]);
        Assert.Contains("variants_localizationsprites.english", manager.loadedBundles.Keys);

        // The manifest comes first, then the script bundles, then the choice of English. The flag
        // is set last, so the templates are not requested before a variant is active.
        IEnumerator<object?> Boot()
        {
            yield return manager.LoadManifest();
            yield return manager.LoadLuaBundle();
            manager.SetActiveVariants(["English"]);
            booted = true;
        }
    }

    [Fact]
    public void A_script_callback_gets_the_template_once_and_builds_a_screen_from_it()
    {
        _game.Build();
        var boot = new GameObject("Boot");
        LuaManager lua = boot.AddComponent<LuaManager>();
        GameAssetManager assets = boot.AddComponent<GameAssetManager>();
        bool manifest = false;
        assets.StartCoroutine(LoadManifest());
        Assert.True(_host.RunUntil(() => manifest));

        // The loaded array is indexed from 0, unlike a Lua table. The counter goes up at the start
        // of the callback and title is set at its end, so a title that is not nil means the whole
        // callback ran.
        lua.State!.DoString("""
            calls = 0
            local canvas = GameObject("Canvas")
            canvas:AddComponent(typeof(RectTransform))
            canvas:AddComponent(typeof(Canvas))
            GameAssetManager.Instance:LoadPrefab("templates/UI/DemoPanel.prefab.json", function(loaded)
                calls = calls + 1
                panel = Object.Instantiate(loaded[0], canvas.transform, false)
                title = panel.transform:Find("Title"):GetComponent(typeof(Text)).text
            end)
            """);
        Assert.True(_host.RunUntil(() => lua.State!.GetGlobal("title") is not null));
        _host.RunFrames(3);
        Assert.Equal(1L, lua.State!.GetGlobal("calls"));
        Assert.Equal("Roll the dice", lua.State.GetGlobal("title"));
        Assert.NotNull(GameObject.Find("DemoPanel(Clone)"));

        IEnumerator<object?> LoadManifest()
        {
            yield return assets.LoadManifest();
            manifest = true;
        }
    }
}

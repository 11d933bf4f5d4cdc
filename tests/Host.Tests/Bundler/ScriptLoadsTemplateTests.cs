/*
 * Builds the repository's content into a temp folder, then lets a Lua script load a panel template
 * through GameAssetManager and put it on a canvas. The engine gets the packaged path in the
 * constructor, before the folder is filled, so the build must run before the manifest is loaded,
 * and the manifest before the script asks for a template. The script reports back through the Lua
 * globals calls and title.
 */
using DiceHost.Assets;
using DiceHost.Bundler;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;
using DiceHost.Engine.UI;
using DiceHost.Script;

namespace DiceHost.Host.Tests.Bundler;

/// <summary>A script loads a shipped template through the asset manager and builds a screen from it.</summary>
public sealed class ScriptLoadsTemplateTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dh-script-ui-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public ScriptLoadsTemplateTests()
    {
        _host = new HeadlessHost(new EngineOptions { DataDir = Path.Combine(_root, "data"), StreamingAssetsPath = Path.Combine(_root, "packaged") });
        AssetBundle.UnloadAllAssetBundles(false);
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Climbs from the test binaries to the folder that holds DiceHost.sln. At the top of the drive
    /// Parent is null, the loop ends and the method throws.
    /// </summary>
    private static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "DiceHost.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void A_script_callback_gets_the_template_once_and_builds_a_screen_from_it()
    {
        new ContentBuilder().Build(new BuildOptions { ContentDir = RepoContent(), OutputDir = Path.Combine(_root, "packaged") });
        var boot = new GameObject("Boot");
        LuaManager lua = boot.AddComponent<LuaManager>();
        GameAssetManager assets = boot.AddComponent<GameAssetManager>();
        bool manifest = false;
        assets.StartCoroutine(LoadManifest());
        Assert.True(_host.RunUntil(() => manifest));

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
        // The callback sets title last, so once it has a value the panel exists. The extra frames
        // after it give a second call of the callback time to show up in calls.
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

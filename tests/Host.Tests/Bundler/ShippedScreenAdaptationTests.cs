using DiceHost.Boot;
using DiceHost.Bundler;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;
using DiceHost.Engine.UI;
using DiceHost.Settings;

namespace DiceHost.Host.Tests.Bundler;

/// <summary>The demo's own scripts build their root canvas with the screen adaptation, per simulated device.</summary>
public sealed class ShippedScreenAdaptationTests
{
    [Theory]
    [InlineData("tablet-1536x2048", 1f)]
    [InlineData("phone", 0f)]
    [InlineData("android8-1080x2340", 0f)]
    public void The_demo_root_canvas_matches_height_on_screens_wider_than_the_design(string profile, float match)
    {
        string root = Path.Combine(Path.GetTempPath(), "dh-shipped-screen-" + Guid.NewGuid().ToString("N"));
        string packaged = Path.Combine(root, "packaged");
        var options = DeviceProfile.Find(profile)!.Apply(new EngineOptions { DataDir = Path.Combine(root, "data"), StreamingAssetsPath = packaged });
        using var host = new HeadlessHost(options);
        try
        {
            AssetBundle.UnloadAllAssetBundles(false);
            GameSettings.Unload();
            new ContentBuilder().Build(new BuildOptions { ContentDir = RepoPaths.Content(), OutputDir = packaged });
            var boot = new GameObject("GameManager").AddComponent<GameManager>();
            Assert.True(host.RunUntil(() => boot.startFinished && GameObject.Find("Panel_board") is not null, 10));

            GameObject canvas = GameObject.Find("UIRoot")!;
            Assert.NotNull(canvas.GetComponent<DiceHost.Layout.ScreenAdaptiver>());
            Assert.Equal(match, canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight);
            Assert.Equal("SafeArea", GameObject.Find("Panel_board")!.transform.parent!.name);
        }
        finally
        {
            AssetBundle.UnloadAllAssetBundles(true);
            GameSettings.Unload();
            host.Dispose();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}

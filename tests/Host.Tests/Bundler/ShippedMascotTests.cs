using DiceHost.Boot;
using DiceHost.Bundler;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;
using DiceHost.Engine.UI;
using DiceHost.Script;
using DiceHost.Settings;

namespace DiceHost.Host.Tests.Bundler;

/// <summary>The shipped mascot: the skeleton the Bundler checked, idling with a blink, cheering and changing skin on a tap.</summary>
public sealed class ShippedMascotTests
{
    [Fact]
    public void The_mascot_idles_blinks_and_cheers_in_its_party_skin_when_tapped()
    {
        string root = Path.Combine(Path.GetTempPath(), "dh-shipped-mascot-" + Guid.NewGuid().ToString("N"));
        string packaged = Path.Combine(root, "packaged");
        using var host = new HeadlessHost(new EngineOptions
        {
            DataDir = Path.Combine(root, "data"), StreamingAssetsPath = packaged, ScreenWidth = 640, ScreenHeight = 1140,
        });
        var errors = new List<string>();
        Application.logMessageReceivedThreaded += (text, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception) lock (errors) errors.Add(text);
        };
        try
        {
            AssetBundle.UnloadAllAssetBundles(false);
            GameSettings.Unload();
            new ContentBuilder().Build(new BuildOptions { ContentDir = RepoPaths.Content(), OutputDir = packaged });
            new GameObject("GameManager").AddComponent<GameManager>();
            Assert.True(host.RunUntil(() => GameObject.Find("Mascot") is not null, 10));
            var graphic = GameObject.Find("Mascot")!.GetComponent<SkeletonGraphic>()!;
            Assert.True(graphic.IsValid);
            Assert.Equal("idle", graphic.animation!.name);
            Assert.Equal(7, graphic.slotImages.Count);
            Image eye = graphic.slotImages[4], head = graphic.slotImages[3];
            Assert.Equal("eye", Path.GetFileNameWithoutExtension(eye.sprite!.name));

            // The blink: 1.3 s into each 1.6 s cycle the eyes close for 0.15 s.
            graphic.time = 1.35f;
            graphic.Pose();
            Assert.Equal("eye_closed", Path.GetFileNameWithoutExtension(eye.sprite!.name));
            graphic.time = 1.5f;
            graphic.Pose();
            Assert.Equal("eye", Path.GetFileNameWithoutExtension(eye.sprite!.name));

            LuaManager.Instance!.State!.DoString("require('GameMain/Mascot/MascotDemo').Tap()");
            host.RunFrame();
            Assert.Equal("cheer", graphic.animation!.name);
            Assert.Equal("head_party", Path.GetFileNameWithoutExtension(head.sprite!.name));
            host.RunFor(1);
            Assert.Equal("idle", graphic.animation!.name);
            Assert.True(graphic.loop);
            lock (errors) Assert.Empty(errors);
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

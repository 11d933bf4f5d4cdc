using DiceHost.Boot;
using DiceHost.Bundler;
using DiceHost.DeviceSim;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;
using DiceHost.Settings;

namespace DiceHost.Host.Tests.Bundler;

/// <summary>The shipped demo on a simulated phone takes the link that opened it, and one that brings it back from the background; its reminder is scheduled while away.</summary>
public sealed class ShippedDeepLinkTests
{
    [Fact]
    public void The_demo_takes_each_deep_link_once_at_start_and_on_coming_back()
    {
        string root = Path.Combine(Path.GetTempPath(), "dh-shipped-link-" + Guid.NewGuid().ToString("N"));
        string packaged = Path.Combine(root, "packaged");
        using var host = new HeadlessHost(new EngineOptions { DataDir = Path.Combine(root, "data"), StreamingAssetsPath = packaged });
        var lines = new List<(string text, LogType type)>();
        Application.logMessageReceivedThreaded += (text, _, type) =>
        {
            lock (lines) lines.Add((text, type));
        };
        bool Logged(string fragment)
        {
            lock (lines) return lines.Any(l => l.text.Contains(fragment, StringComparison.Ordinal));
        }
        try
        {
            AssetBundle.UnloadAllAssetBundles(false);
            GameSettings.Unload();
            new ContentBuilder().Build(new BuildOptions { ContentDir = RepoPaths.Content(), OutputDir = packaged });
            using SimulatedPhone phone = SimulatedDevice.Install(host.Loop)!;
            phone.DeepLink = "dicehost://room/1";
            var boot = new GameObject("GameManager").AddComponent<GameManager>();
            Assert.True(host.RunUntil(() => boot.startFinished, 10));
            Assert.True(Logged("[Lua]DeepLink: dicehost://room/1"));
            Assert.True(Logged("[Lua]Device: android"));
            Assert.Equal("", phone.DeepLink);

            phone.SetBackground(true);
            host.RunFrames(2);
            // The demo's come-back reminder went to the phone with the switch.
            Assert.Contains(phone.Notifications.Scheduled, s => s.notification.Id == 1001 && s.notification.FireAfterMs > 3_590_000);
            phone.OpenDeepLink("dicehost://room/2?from=share");
            Assert.True(host.RunUntil(() => Logged("[Lua]DeepLink: dicehost://room/2?from=share"), 5));
            Assert.Equal("", phone.DeepLink);
            Assert.Empty(phone.Notifications.Scheduled);
            lock (lines) Assert.DoesNotContain(lines, l => l.type is LogType.Error or LogType.Exception);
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

using DiceHost.Boot;
using DiceHost.Bundler;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;
using DiceHost.Script;
using DiceHost.Settings;

namespace DiceHost.Host.Tests.Bundler;

/// <summary>The shipped demo restarted by the host or by a script callback in the middle of its first screen's load.</summary>
public sealed class ShippedRestartTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_demo_panel_comes_back_after_a_restart_during_its_load(bool fromScriptCallback)
    {
        string root = Path.Combine(Path.GetTempPath(), "dh-shipped-restart-" + Guid.NewGuid().ToString("N"));
        string packaged = Path.Combine(root, "packaged");
        using var host = new HeadlessHost(new EngineOptions { DataDir = Path.Combine(root, "data"), StreamingAssetsPath = packaged });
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
            var boot = new GameObject("GameManager").AddComponent<GameManager>();
            // The first screen's template is still loading when the start routine ends.
            Assert.True(host.RunUntil(() => boot.startFinished, 10));
            Assert.Null(GameObject.Find("Panel_board"));
            if (fromScriptCallback)
                LuaManager.Instance!.State!.DoString("""
                    GameAssetManager.Instance:LoadPrefab("templates/UI/Logo.prefab.json", function() GameManager.Instance:Restart() end)
                    """);
            else
                boot.Restart();

            Assert.True(host.RunUntil(() => !boot.restarting && GameObject.Find("Panel_board") is not null, 10));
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

using DiceHost.Assets;
using DiceHost.Bundler;
using DiceHost.Dice;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;

namespace DiceHost.Host.Tests.dice;

/// <summary>The dice scene of the demo content, built by the Bundler and loaded through the asset manager as the scripts load it.</summary>
internal static class ShippedDiceScene
{
    public const string ScenePath = "templates/Dice/DiceScene.prefab.json";

    private static readonly TimeSpan FrameWait = TimeSpan.FromSeconds(1.0 / 60.0);

    public static EngineOptions Options(string root) =>
        ShippedGame.Portrait(new EngineOptions { DataDir = Path.Combine(root, "data"), StreamingAssetsPath = Path.Combine(root, "packaged") });

    /// <summary>Builds the content into the options' packaged folder, then loads and instantiates the dice scene.</summary>
    public static DiceSceneController Load(EngineOptions options, Action runFrame)
    {
        GameObject scene = Engine.Core.Object.Instantiate(LoadTemplate(options, runFrame, ScenePath));
        DiceSceneController controller = scene.GetComponentInChildren<DiceSceneController>()!;
        Assert.NotNull(controller);
        // Init runs when the scene first runs.
        runFrame();
        return controller;
    }

    /// <summary>Builds the content into the options' packaged folder and loads one template through the asset manager.</summary>
    public static GameObject LoadTemplate(EngineOptions options, Action runFrame, string path)
    {
        new ContentBuilder().Build(new BuildOptions { ContentDir = RepoPaths.Content(), OutputDir = options.StreamingAssetsPath! });
        var logs = new List<string>();
        Application.logMessageReceived += (text, stack, type) => { if (type != LogType.Log) logs.Add(type + ": " + text); };
        var manager = new GameObject("Boot").AddComponent<GameAssetManager>();
        bool ready = false;
        GameObject? template = null;
        manager.StartCoroutine(Boot());
        RunUntil(() => ready);
        Assert.True(ready, "the manifest loaded");
        bool called = false;
        manager.LoadAsset<GameObject>([path], r => { called = true; template = r[0] as GameObject; });
        RunUntil(() => called);
        Assert.True(template is not null, "the template loaded (called " + called + "): " + string.Join("\n", logs));
        return template;

        // Bundle files are read on pool threads: frames run until they arrive, within a real-time limit.
        // While a read is out, each frame waits (one frame's time at most) for work to reach the main
        // thread: spinning empty frames on a busy machine ran the virtual clock hours ahead, and a float
        // game time that large moves in 1/128 s steps, which shifted the callers' timings off the frame.
        void RunUntil(Func<bool> done)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                runFrame();
                if (!done()) EngineLoop.Current.Dispatcher.WaitForWork(FrameWait);
            }
        }

        IEnumerator<object?> Boot()
        {
            yield return manager.LoadManifest();
            ready = true;
        }
    }
}

using DiceHost.Dice;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;
using Object = DiceHost.Engine.Core.Object;
using Random = DiceHost.Engine.Math.Random;

namespace DiceHost.Host.Tests.dice;

/// <summary>The dice test bench on the shipped content, and the device score on a counted backend with a scripted stopwatch.</summary>
public sealed class DiceTestBenchTests : IDisposable
{
    // The bench's engine is made with the test so that Dispose runs on its flow (bundles are per engine).
    private readonly ShippedGame _game = new("dice-bench", ShippedGame.Portrait);
    private HeadlessHost _host => _game.Host;
    private string _root => _game.Root;

    public void Dispose() => _game.Dispose();

    private sealed class CountingBackend : IMeshDrawBackend
    {
        public int draws;
        public readonly List<CameraClearFlags> clears = [];

        public void Submit(MeshDrawList list)
        {
            foreach (MeshView v in list.Views)
            {
                draws += v.Draws.Count;
                clears.Add(v.ClearFlags);
            }
        }
    }

    [Fact]
    public void The_bench_loads_the_scene_puts_one_effect_per_die_and_plays_the_rolled_faces_before_landing()
    {
        EngineOptions options = ShippedDiceScene.Options(_root);
        HeadlessHost host = _host;
        GameObject template = ShippedDiceScene.LoadTemplate(options, host.RunFrame, "templates/Dice/DiceTestBench.prefab.json");
        GameObject benchRoot = Object.Instantiate(template);
        host.RunFrames(2); // the bench loads its scene, then the scene builds its dice
        DiceSceneDevController bench = benchRoot.GetComponentInChildren<DiceSceneDevController>()!;
        DiceSceneController c = bench.controller!;
        Assert.NotNull(c);
        Assert.Same(benchRoot.transform, bench.diceScene!.transform.parent);
        Assert.Equal(CameraClearFlags.Nothing, c.diceCamera!.clearFlags);
        Assert.Same(bench.smokePrefab, c.smokePrefab);
        Assert.NotNull(c.smokePrefab);
        Assert.Equal(2, c.diceControllers.Count);

        var flash = new GameObject("Flash");
        flash.SetActive(false);
        c.collisionEffectPrefab = flash;
        Random.InitState(11);
        float start = Engine.Loop.Time.time;
        bench.SimAndPlay2(true);
        var faces = new int[2];
        float? animated = null;
        for (int i = 0; i < 5000 && c.isPlaying; i++)
        {
            host.RunFrame();
            if (!c.isPlaying) break;
            if (animated is null && c.diceControllers[0].animator!.currentStateName is not null) animated = Engine.Loop.Time.time;
            for (int d = 0; d < 2; d++) faces[d] = c.ConvertAxisToNum(DiceSceneController.TopAxis(c.diceControllers[d].diceBody!));
        }
        for (int d = 0; d < 2; d++) Assert.Equal("Dice_Anim_" + faces[d], c.diceControllers[d].animator!.currentStateName);
        // The face states start 1.2 s before the roll's returned length (its recorded steps) runs out, to the frame.
        float length = Engine.Loop.Time.fixedDeltaTime * c.dicePhysicAnims[0].frames.Count(f => f is DicePhysicAnimFrameTransform);
        Assert.NotNull(animated);
        Assert.InRange(animated!.Value - start, length - 1.2f - 0.001f, length - 1.2f + 0.04f);

        // One effect per die, at its first contact, however many contacts its recording holds.
        for (int d = 0; d < 2; d++)
        {
            DiceController die = c.diceControllers[d];
            int contacts = c.dicePhysicAnims[d].frames.Count(f => f is DicePhysicAnimFrameCollision);
            Assert.True(contacts >= 1, $"{die.name} touched the floor");
            Assert.Equal(contacts, bench.diceCollisionTimes[die.name]);
            Assert.Single(c.transform, t => t.name == die.name + "_Effect");
        }

        // A reload replaces the scene; Play replays the recordings with fresh counts.
        GameObject first = bench.diceScene!;
        bench.ReloadDiceScene2();
        host.RunFrames(2);
        Assert.True(first.IsDestroyed);
        Assert.NotSame(c, bench.controller);
        bench.Play();
        Assert.Empty(bench.diceCollisionTimes);
    }

    [Theory]
    [InlineData(0, 300)]
    [InlineData(3999, 300)]
    [InlineData(4000, 600)]
    [InlineData(9999, 600)]
    [InlineData(10000, 800)]
    public void The_score_follows_the_draw_count_thresholds(int draws, int score) =>
        Assert.Equal(score, DeviceScoreRunner.Score(draws));

    [Fact]
    public void Ten_measured_frames_then_the_eleventh_reports_and_everything_resets()
    {
        using var host = new HeadlessHost();
        var logs = new List<string>();
        Application.logMessageReceived += (text, _, _) => { if (text.StartsWith("[DeviceScoreRunner]", StringComparison.Ordinal)) logs.Add(text); };
        var camGo = new GameObject("ScoreCamera");
        camGo.AddComponent<Camera>();
        DeviceScoreRunner runner = camGo.AddComponent<DeviceScoreRunner>();
        // Each read of the stopwatch's total says one more millisecond has gone: totals 1 + 2 + 3 + 4 reach 10 after four draws.
        runner.startStopwatch = () =>
        {
            long reads = 0;
            return () => ++reads;
        };
        var scores = new List<int>();
        runner.finishAction = scores.Add;
        var backend = new CountingBackend();
        var context = new RenderContext { ScreenWidth = 64, ScreenHeight = 64, MeshBackend = backend };
        var pass = new CameraRenderPass();
        var mesh = new Mesh { vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], triangles = [0, 1, 2] };
        var material = new Material(Shader.Find(BuiltinShaders.LitName));

        pass.Draw(context);
        Assert.Equal(0, backend.draws); // not evaluating: nothing drawn
        runner.StartEvaluate(material, mesh, null);
        for (int frame = 0; frame < 11; frame++)
        {
            host.RunFrame();
            pass.Draw(context);
        }
        Assert.Equal([300], scores);
        Assert.Equal(40, backend.draws);
        Assert.Equal(40, backend.clears.Count(f => f == CameraClearFlags.Nothing)); // drawn into the camera's view, clearing nothing
        Assert.Equal("[DeviceScoreRunner] runtimes: 0", logs[0]);
        Assert.Equal("[DeviceScoreRunner] drawCount: 4", logs[1]);
        Assert.Equal("[DeviceScoreRunner] drawCount: 40", logs[^2]);
        Assert.Equal("[DeviceScoreRunner] runtimes: 10", logs[^1]);
        Assert.False(runner.isEvaluating);
        Assert.Equal(0, runner.drawCount);
        pass.Draw(context);
        Assert.Equal(40, backend.draws);

        // A draw that fails finishes at once with what was counted, and says why.
        Object.DestroyImmediate(mesh);
        runner.StartEvaluate(material, mesh, null);
        pass.Draw(context);
        Assert.Equal([300, 300], scores);
        Assert.StartsWith("[DeviceScoreRunner] error: ", logs[^1], StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => Graphics.DrawMeshNow(new Mesh(), default, System.Numerics.Quaternion.Identity));
    }
}

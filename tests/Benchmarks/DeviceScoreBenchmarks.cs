using System.Numerics;
using BenchmarkDotNet.Attributes;
using DiceHost.Dice;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Backends.Raylib;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;

namespace DiceHost.Benchmarks;

/// <summary>
/// The device score in the window renderer: the setup runs a whole evaluation (ten measured frames
/// of the shipped die mesh drawn at (0, 0, −10000)) and prints the draw count and score; the
/// benchmark is one window frame in which a camera's post-render draws that mesh 1000 times through
/// <see cref="Graphics.DrawMeshNow"/>, the draw the score counts. Needs a display (xvfb-run).
/// Measured under Xvfb's software GL: score 300 (710 draws), 13.7 ms a frame of 1000 draws.
/// </summary>
[Config(typeof(CanvasWindowBenchmarks.NeedsDisplayConfig))]
[MemoryDiagnoser]
public class DeviceScoreBenchmarks
{
    private WindowHost _host = null!;
    private string _dataDir = "";
    private Camera _camera = null!;
    private Mesh _mesh = null!;
    private Material _material = null!;
    private int _draws;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "dicehost-bench-" + Guid.NewGuid().ToString("N"));
        _host = new WindowHost(new RaylibWindowBackend(), new EngineOptions { DataDir = _dataDir, ScreenWidth = 640, ScreenHeight = 1140, LogToConsole = false },
            new WindowHostOptions { Title = "DiceHost device score benchmark", DefaultFrameRate = 0, WindowScale = 0.5f });
        Application.targetFrameRate = -1;
        ((RaylibRenderer)_host.Renderer).AddPass(new CameraRenderPass());
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "DiceHost.sln"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("DiceHost.sln");
        _mesh = Mesh.FromJson(File.ReadAllBytes(Path.Combine(root, "content", "art", "Dice", "Die.mesh.json")), "Die");
        _material = new Material(Shader.Find(BuiltinShaders.LitName));
        var camGo = new GameObject("ScoreCamera");
        _camera = camGo.AddComponent<Camera>();
        DeviceScoreRunner runner = camGo.AddComponent<DeviceScoreRunner>();
        int score = 0;
        runner.finishAction = s => score = s;
        runner.StartEvaluate(_material, _mesh, null);
        int draws = 0;
        for (int i = 0; i < 12 && runner.isEvaluating; i++)
        {
            _host.RunFrame();
            draws = System.Math.Max(draws, runner.drawCount);
        }
        Console.WriteLine($"// device score: {score} ({draws} draws over the ten measured frames)");
        runner.enabled = false;
        _camera.postRender += DrawThousand;
    }

    private void DrawThousand(Camera camera)
    {
        Graphics.SetPass(_material);
        for (int i = 0; i < 1000; i++) Graphics.DrawMeshNow(_mesh, new Vector3(0f, 0f, -10000f), Quaternion.Identity);
        _draws += 1000;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    [Benchmark]
    public int FrameOfThousandImmediateDraws()
    {
        _host.RunFrame();
        return _draws;
    }
}

/*
 * Times one host frame with either no behaviours or 100 that each do a single float addition, so
 * the gap between the two results is mostly the cost of reaching each Update.
 */
using BenchmarkDotNet.Attributes;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;

namespace DiceHost.Benchmarks.Engine;

/// <summary>The fixed cost of one headless frame: empty, and with a hundred updating behaviours.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost _empty = null!;
    private string _dataDir = "";

    [Params(0, 100)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "dicehost-bench-" + Guid.NewGuid().ToString("N"));
        _empty = new HeadlessHost(new EngineOptions { DataDir = _dataDir });
        for (int i = 0; i < Behaviours; i++) new GameObject("b" + i).AddComponent<Spinner>();
        // Ten frames run untimed, which keeps the first-frame work of the new objects out of the
        // result.
        _empty.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        // A folder that does not exist also raises an IOException subtype, so cleanup passes over
        // it.
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void HeadlessFrame() => _empty.RunFrame();

    public sealed class Spinner : Behaviour
    {
        private float _angle;
        protected override void Update() => _angle += DiceHost.Engine.Loop.Time.deltaTime;
    }
}

using BenchmarkDotNet.Attributes;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;
using DiceHost.Log;

namespace DiceHost.Benchmarks;

/// <summary>
/// Cost of one <see cref="LogManager.Info"/> call on the calling thread (target: under 2 us): the
/// facade alone, and with the capture listener caching the line. No disk access happens here; the
/// cache stays bounded because no player id is set.
/// </summary>
[MemoryDiagnoser]
public class LogManagerBenchmarks
{
    private HeadlessHost? _host;
    private string _dataDir = "";

    [GlobalSetup(Target = nameof(InfoFacadeOnly))]
    public void SetupFacade() => Setup(withService: false);

    [GlobalSetup(Target = nameof(InfoCaptured))]
    public void SetupCaptured() => Setup(withService: true);

    private void Setup(bool withService)
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "dicehost-bench-" + Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(new EngineOptions { DataDir = _dataDir });
        LogManager.Options = new LogOptions { SecretKey = new string('a', LogOptions.SecretKeyLength) };
        if (withService)
        {
            new GameObject("Boot").AddComponent<LogManager>();
            _host.RunFrame();
        }
        // Fill the cache to its cap so every measured call takes the steady path.
        for (int i = 0; i < LogManager.MAX_CACHED_ENTRIES + 1; i++) LogManager.Info("warm up");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void InfoFacadeOnly() => LogManager.Info("[SocketClient] received 128 bytes");

    [Benchmark]
    public void InfoCaptured() => LogManager.Info("[SocketClient] received 128 bytes");
}

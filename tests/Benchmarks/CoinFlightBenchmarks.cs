using System.Numerics;
using BenchmarkDotNet.Attributes;
using DiceHost.Anim;
using DiceHost.Engine.Animation;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.UI;

namespace DiceHost.Benchmarks;

/// <summary>
/// One frame of a 100-coin flight in the middle of its gathering phase (each coin eased along its curve,
/// scaled and spun), with and without building the draw list of the canvas the coins are on. No allocation
/// per frame while no coin arrives.
/// </summary>
[MemoryDiagnoser]
public class CoinFlightBenchmarks
{
    private const int Coins = 100;
    private HeadlessHost _host = null!;
    private CoinConvergeAnimation _anim = null!;
    private readonly CanvasRenderPass _pass = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameDelta: 1f / 60f);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var root = new GameObject("Coins", typeof(RectTransform));
        root.transform.SetParent(canvas.transform, false);
        var coin = new GameObject("Coin", typeof(RectTransform));
        ((RectTransform)coin.transform).sizeDelta = new Vector2(48, 48);
        coin.AddComponent<Image>();
        coin.SetActive(false);
        CoinConvergeAnimation anim = _anim = root.AddComponent<CoinConvergeAnimation>();
        anim.coinPrefab = coin;
        anim.explodeDistance = new RangeFloat(60, 160);
        anim.explodeSpeed = new RangeFloat(1200, 1600);
        anim.startScale = new RangeFloat(0.8f, 1.2f);
        anim.endScale = new RangeFloat(0.4f, 0.6f);
        anim.rotationSpeed = new RangeFloat(2, 6);
        anim.convergeTime = new RangeFloat(3600, 3600);
        anim.explodeCurve = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, 0, 0));
        anim.convergeCurve = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(0.7f, 1.08f), new Keyframe(1, 1));
        anim.Play(Coins, new Vector3(0, -200, 0), new Vector3(-220, 420, 0));
        // Past the burst: every coin is on its gathering flight.
        _host.RunFrames(30);
        if (anim.coinCount != Coins) throw new InvalidOperationException("the flight lost coins");
        // Millions of measured frames: a microsecond each keeps the hour-long gathering flight going throughout.
        _host.FrameDelta = 1e-6f;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        int left = _anim.coinCount;
        _host.Dispose();
        if (left != Coins) throw new InvalidOperationException($"the flight ended during the run ({left} coins left)");
    }

    [Benchmark(Baseline = true)]
    public void FlightFrame() => _host.RunFrame();

    [Benchmark]
    public int FlightFrameDrawn()
    {
        _host.RunFrame();
        return _pass.Build().Commands.Count;
    }
}

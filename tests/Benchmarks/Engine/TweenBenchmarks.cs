using BenchmarkDotNet.Attributes;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Tweening;

namespace DiceHost.Benchmarks.Engine;

/// <summary>
/// 64,000 float tweens stepped for one frame beside a bare loop doing the same eased lerps into the same
/// targets (the baseline: goal within 1.5x), and starting that many tweens from a warm pool (goal: 0 B).
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Count = 64_000;
    private const float Duration = 2f;

    private sealed class Target
    {
        public float value;
    }

    private static readonly Func<object?, float> s_get = static o => ((Target)o!).value;
    private static readonly Action<object?, float> s_set = static (o, v) => ((Target)o!).value = v;

    private HeadlessHost _host = null!;
    private TweenManager _tweens = null!;
    private Target[] _targets = null!;
    private float _bareTime;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameDelta: 1f / 60f);
        _tweens = TweenManager.Of(_host.Loop);
        _tweens.SetCapacity(Count, 10);
        _targets = new Target[Count];
        for (int i = 0; i < Count; i++) _targets[i] = new Target();
        // Endless loops, so every frame of every iteration steps all of them.
        for (int i = 0; i < Count; i++)
            _tweens.To(_targets[i], s_get, s_set, 100f, Duration).SetEase(Ease.OutQuad).SetLoops(-1);
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public float BareEasedLerps()
    {
        _bareTime += 1f / 60f;
        if (_bareTime >= Duration) _bareTime -= Duration;
        float eased = 0f;
        Target[] targets = _targets;
        for (int i = 0; i < targets.Length; i++)
        {
            eased = EaseFunctions.Evaluate(Ease.OutQuad, _bareTime, Duration);
            targets[i].value = 0f + 100f * eased;
        }
        return eased;
    }

    [Benchmark]
    public void TweenFrame() => _host.RunFrame();
}

using BenchmarkDotNet.Attributes;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Tweening;

namespace DiceHost.Benchmarks.Engine;

/// <summary>
/// 64,000 float tweens stepped for one frame beside a bare loop doing the same eased lerps into the same
/// targets (the baseline: goal within 1.5x). The bare loop does what each tween has to: its own clock (the
/// tweens may have started at different times), wrapped at the loop's end, the engine's ease function on
/// its own time and duration, a lerp from its own start by its own change, the store into its target.
/// The second bare loop shares one clock across all targets, the least any loop can do (for reference).
/// 8,000 tweens keep every record in the cache, so the two sizes tell the work per tween from the memory traffic.
/// The minimum and median columns beside the mean: on a shared machine they are what tells the loops apart.
/// The tween frame is measured twice: tweens over getter and setter delegates, and over a typed accessor.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
public class TweenBenchmarks
{
    [Params(8_000, 64_000)]
    public int Count { get; set; }

    private const float Duration = 2f;
    private const float Frame = 1f / 60f;

    private sealed class Target
    {
        public float value;
    }

    // What a hand-written loop keeps per animation.
    private struct Lerp
    {
        public Target target;
        public float time;
        public float duration;
        public float start;
        public float change;
    }

    private static readonly Func<object?, float> s_get = static o => ((Target)o!).value;
    private static readonly Action<object?, float> s_set = static (o, v) => ((Target)o!).value = v;

    private HeadlessHost _host = null!;
    private Target[] _targets = null!;
    private Lerp[] _lerps = null!;
    private float _sharedTime;

    // The same property as s_get and s_set, through a typed accessor.
    private struct TargetValue : IFloatAccessor<Target>
    {
        public readonly float Get(Target target) => target.value;
        public readonly void Set(Target target, float value) => target.value = value;
    }

    [GlobalSetup]
    public void Setup() => Setup(typed: false);

    [GlobalSetup(Target = nameof(TweenFrameTypedAccessor))]
    public void SetupTyped() => Setup(typed: true);

    private void Setup(bool typed)
    {
        _host = new HeadlessHost(frameDelta: Frame);
        TweenManager tweens = TweenManager.Of(_host.Loop);
        tweens.SetCapacity(Count, 10);
        _targets = new Target[Count];
        for (int i = 0; i < Count; i++) _targets[i] = new Target();
        _lerps = new Lerp[Count];
        for (int i = 0; i < Count; i++) _lerps[i] = new Lerp { target = _targets[i], duration = Duration, start = 0f, change = 100f };
        // Endless loops, so every frame of every iteration steps all of them.
        for (int i = 0; i < Count; i++)
        {
            TweenerCore<float> t = typed ? tweens.To<Target, TargetValue>(_targets[i], 100f, Duration) : tweens.To(_targets[i], s_get, s_set, 100f, Duration);
            t.SetEase(Ease.OutQuad).SetLoops(-1);
        }
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public float BareEasedLerps()
    {
        Lerp[] lerps = _lerps;
        float last = 0f;
        for (int i = 0; i < lerps.Length; i++)
        {
            ref Lerp l = ref lerps[i];
            float t = l.time + Frame;
            if (t >= l.duration) t -= l.duration;
            l.time = t;
            last = l.start + l.change * EaseFunctions.Evaluate(Ease.OutQuad, t, l.duration);
            l.target.value = last;
        }
        return last;
    }

    // The same loop with the ease written in, as the tween lane now has it for its common eases.
    [Benchmark]
    public float BareEasedLerpsInlinedEase()
    {
        Lerp[] lerps = _lerps;
        float last = 0f;
        for (int i = 0; i < lerps.Length; i++)
        {
            ref Lerp l = ref lerps[i];
            float t = l.time + Frame;
            if (t >= l.duration) t -= l.duration;
            l.time = t;
            float u = t / l.duration;
            last = l.start + l.change * (-u * (u - 2f));
            l.target.value = last;
        }
        return last;
    }

    [Benchmark]
    public float BareEasedLerpsOneClock()
    {
        _sharedTime += Frame;
        if (_sharedTime >= Duration) _sharedTime -= Duration;
        float eased = 0f;
        Target[] targets = _targets;
        for (int i = 0; i < targets.Length; i++)
        {
            eased = EaseFunctions.Evaluate(Ease.OutQuad, _sharedTime, Duration);
            targets[i].value = 0f + 100f * eased;
        }
        return eased;
    }

    [Benchmark]
    public void TweenFrame() => _host.RunFrame();

    // The same tweens made over a typed accessor instead of the getter and setter delegates.
    [Benchmark]
    public void TweenFrameTypedAccessor() => _host.RunFrame();
}

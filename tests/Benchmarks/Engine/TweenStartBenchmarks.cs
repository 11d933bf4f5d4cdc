/*
 * Times creating 64,000 tweens and killing them together, once over getter and setter delegates
 * and once over a typed accessor. No frame runs between start and kill, so stepping is not
 * measured. Each method ends with KillAll, so the next call does not pile its tweens on top of the
 * last ones.
 */
using BenchmarkDotNet.Attributes;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Tweening;

namespace DiceHost.Benchmarks.Engine;

/// <summary>Starting (and killing) 64,000 tweens once the pool holds them: no allocation per start.</summary>
[MemoryDiagnoser]
public class TweenStartBenchmarks
{
    private const int Count = 64_000;

    private sealed class Target
    {
        public float value;
    }

    /// <summary>
    /// Held in static fields and capturing nothing, the two delegates are reused by all starts and
    /// add no allocation of their own.
    /// </summary>
    private static readonly Func<object?, float> s_get = static o => ((Target)o!).value;
    private static readonly Action<object?, float> s_set = static (o, v) => ((Target)o!).value = v;

    private HeadlessHost _host = null!;
    private TweenManager _tweens = null!;
    private Target[] _targets = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _tweens = TweenManager.Of(_host.Loop);
        _tweens.SetCapacity(Count, 10);
        _targets = new Target[Count];
        for (int i = 0; i < Count; i++) _targets[i] = new Target();
        // Both paths run once before timing, so the cost of first use, such as making the accessor
        // type's delegates, stays out of the result.
        StartAndKill();
        StartAndKillTypedAccessor();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private struct TargetValue : IFloatAccessor<Target>
    {
        public readonly float Get(Target target) => target.value;
        public readonly void Set(Target target, float value) => target.value = value;
    }

    [Benchmark]
    public int StartAndKill()
    {
        for (int i = 0; i < Count; i++) _tweens.To(_targets[i], s_get, s_set, 1f, 1f).SetEase(Ease.Linear);
        return _tweens.KillAll();
    }

    // Over a typed accessor: its delegates and runs are made once per accessor type, not per start.
    [Benchmark]
    public int StartAndKillTypedAccessor()
    {
        for (int i = 0; i < Count; i++) _tweens.To<Target, TargetValue>(_targets[i], 1f, 1f).SetEase(Ease.Linear);
        return _tweens.KillAll();
    }
}

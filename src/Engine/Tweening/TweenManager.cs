using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Tweening;

/// <summary>
/// One engine's tweens: it makes them (from its pools), updates every playing one once per frame in the
/// update stage (after the behaviours' Update, scaled time or, for independent tweens, unscaled time),
/// and takes them back when they are killed. Tweens made during an update first play in the next one;
/// killed tweens leave the list at the end of the update, so the order of the others never changes.
/// The capacity is a size, not a limit: past it the lists grow, with one warning per engine.
/// </summary>
public sealed class TweenManager : IDisposable
{
    public const int DefaultTweenersCapacity = 200;
    public const int DefaultSequencesCapacity = 50;

    private readonly EngineLoop _engine;
    private readonly TimeState _time;
    private readonly Dictionary<Type, Stack<Tween>> _pools = new();
    private Tween[] _active;
    // Beside _active, slot for slot: the packed steady tweens (see TweenLaneSlot).
    private TweenLaneSlot[] _lane;
    private int _count;
    private int _tweeners;
    private int _sequences;
    private bool _updating;
    // The slot being stepped, for the handler that logs a throwing tween and goes on after it.
    private int _stepping;
    // The time the lane's steps add this frame.
    private float _laneDelta;
    private bool _dirty;
    private bool _warned;
    private bool _disposed;

    internal TweenManager(EngineLoop engine)
    {
        _engine = engine;
        _time = engine.time;
        _active = new Tween[DefaultTweenersCapacity + DefaultSequencesCapacity];
        _lane = new TweenLaneSlot[_active.Length];
        engine.UpdateStage += Update;
    }

    /// <summary>The tween service of <paramref name="engine"/>, made on first use.</summary>
    public static TweenManager Of(EngineLoop engine) => engine.GetService(static e => new TweenManager(e));

    public int TweenersCapacity { get; private set; } = DefaultTweenersCapacity;
    public int SequencesCapacity { get; private set; } = DefaultSequencesCapacity;

    /// <summary>The ease a new tweener gets (sequences start Linear).</summary>
    public Ease DefaultEaseType { get; set; } = Ease.OutQuad;

    public bool DefaultAutoKill { get; set; } = true;

    /// <summary>Multiplies the time every tween of this engine receives.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Tweeners and sequences alive, nested ones excluded.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++) if (_active[i].active && _active[i].parent is null) n++;
            return n;
        }
    }

    /// <summary>Idle tweens waiting in the pools for reuse.</summary>
    public int PooledCount
    {
        get
        {
            int n = 0;
            foreach (Stack<Tween> s in _pools.Values) n += s.Count;
            return n;
        }
    }

    /// <summary>
    /// One steady step of slot <paramref name="i"/> to <paramref name="position"/>: the eased value to store, with the
    /// slot moved on (both lanes' loops share it; inlined into each so the JIT keeps its ease and loop kind).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float SteppedValue<TEase, TLoop>(TweenManager manager, int i, ref TweenLaneSlot s, float position)
        where TEase : struct, ILaneEase where TLoop : struct, ILaneLoop
    {
        float d = s.duration;
        // Not below 0 (where the full update would clamp): a slot's position is never below its loop's start.
        float inLoop = position - s.loopStart;
        if (default(TLoop).Reversed(ref s)) inLoop = d - inLoop;
        float eased = default(TEase).Evaluate(manager, i, s.ease, inLoop, d);
        if (default(TLoop).AddsOffset || default(TEase).MayBeNegativeZero) eased += default(TLoop).Offset(ref s);
        s.position = position;
        manager._stepping = i;
        return s.start + s.change * eased;
    }

    /// <summary>Sizes the lists for this many simultaneous tweeners and sequences.</summary>
    public void SetCapacity(int tweeners, int sequences)
    {
        TweenersCapacity = System.Math.Max(1, tweeners);
        SequencesCapacity = System.Math.Max(0, sequences);
        EnsureArray(TweenersCapacity + SequencesCapacity);
    }

    private void EnsureArray(int size)
    {
        if (_active.Length >= size) return;
        Array.Resize(ref _active, size);
        Array.Resize(ref _lane, size);
    }

    internal T Spawn<T>() where T : Tween, new()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        T t = _pools.TryGetValue(typeof(T), out Stack<Tween>? pool) && pool.Count > 0 ? (T)pool.Pop() : new T();
        t.manager = this;
        t.active = true;
        t.playing = true;
        t.autoKill = DefaultAutoKill;
        t.easeType = t.isSequence ? Ease.Linear : DefaultEaseType;
        t.delayComplete = true;
        if (t.isSequence) _sequences++;
        else _tweeners++;
        if (!_warned && (_tweeners > TweenersCapacity || _sequences > SequencesCapacity))
        {
            _warned = true;
            int grownT = System.Math.Max(TweenersCapacity, _tweeners * 2), grownS = System.Math.Max(SequencesCapacity, _sequences * 2);
            Debug.LogWarning($"Tween capacity reached ({TweenersCapacity} tweeners, {SequencesCapacity} sequences): growing to {grownT} tweeners and {grownS} sequences");
            TweenersCapacity = grownT;
            SequencesCapacity = grownS;
        }
        else if (_tweeners > TweenersCapacity || _sequences > SequencesCapacity)
        {
            TweenersCapacity = System.Math.Max(TweenersCapacity, _tweeners * 2);
            SequencesCapacity = System.Math.Max(SequencesCapacity, _sequences * 2);
        }
        if (_count == _active.Length)
        {
            Array.Resize(ref _active, _active.Length * 2);
            Array.Resize(ref _lane, _active.Length);
        }
        _lane[_count] = default;
        _active[_count++] = t;
        return t;
    }

    internal void OnKilled(Tween t) => _dirty = true;

    internal void OnSequenced(Tween t) => _dirty = true;

    private void Update()
    {
        float scale = TimeScale;
        float dt = _time.frameDeltaTime * scale;
        float udt = _time.unscaledDeltaTime * scale;
        _updating = true;
        try
        {
            // Tweens made during the pass wait for the next one; one that throws is logged and the pass goes on.
            int n = _count;
            int i = 0;
            while (i < n) i = UpdateRange(i, n, dt, udt);
        }
        finally
        {
            _updating = false;
        }
        if (_dirty) Compact();
    }

    private int UpdateRange(int i, int n, float dt, float udt)
    {
        try
        {
            // The lane steps forward only: time run backwards (a negative time scale) may cross into earlier
            // loops, which the full update takes.
            bool forward = dt >= 0f;
            _laneDelta = dt;
            while (i < n)
            {
                if (forward) i = StepLane(i, n, dt);
                if (i >= n) break;
                _stepping = i;
                // The arrays are read again each time: a callback that makes tweens may have grown them.
                Tween t = _active[i];
                if (t.playing && t.active && t.parent is null)
                {
                    if (t.laneSlot >= 0) LeaveLane(i);
                    t.Update(t.isIndependentUpdate ? udt : dt);
                    if (forward && t.active && t.laneSlot < 0) t.TryEnterLane(ref _lane[i], i);
                }
                i++;
            }
            return n;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return _stepping + 1;
        }
    }

    // One frame of each packed tween from slot i on, as Tween.Update runs it inside a loop, up to the first slot
    // that needs the full update: one not packed, or whose step would leave the loop, end the tween or find its
    // target destroyed (that one is taken out of the lane first). Runs of one common ease and one way through the
    // loop (forward, backward, incremental) go through a copy of the step with both written in; the rest through
    // the general one.
    private int StepLane(int i, int n, float dt)
    {
        while (i < n)
        {
            byte run = _lane[i].run;
            if (run == 0) break;
            if (run == TweenLaneSlot.AccessorRun)
            {
                i = ((LaneRun)_lane[i].call!).Step(this, i, n, dt);
                continue;
            }
            int ease = run & TweenLaneSlot.EaseBits;
            if (run == TweenLaneSlot.CheckedRun || !HasOwnRun(ease))
            {
                i = StepRun<AnyEaseLane, AnyLoop>(i, n, dt);
                continue;
            }
            i = (run & ~TweenLaneSlot.EaseBits) switch
            {
                TweenLaneSlot.ReversedRun => StepEase<ReversedLoop>(ease, i, n, dt),
                TweenLaneSlot.IncrementalRun => StepEase<IncrementalLoop>(ease, i, n, dt),
                _ => StepEase<ForwardLoop>(ease, i, n, dt),
            };
        }
        return i;
    }

    private int StepEase<TLoop>(int ease, int i, int n, float dt) where TLoop : struct, ILaneLoop => ease switch
    {
        (byte)(Ease.Linear + 1) => StepRun<LinearLane, TLoop>(i, n, dt),
        (byte)(Ease.InSine + 1) => StepRun<InSineLane, TLoop>(i, n, dt),
        (byte)(Ease.OutSine + 1) => StepRun<OutSineLane, TLoop>(i, n, dt),
        (byte)(Ease.InOutSine + 1) => StepRun<InOutSineLane, TLoop>(i, n, dt),
        (byte)(Ease.InQuad + 1) => StepRun<InQuadLane, TLoop>(i, n, dt),
        (byte)(Ease.OutQuad + 1) => StepRun<OutQuadLane, TLoop>(i, n, dt),
        (byte)(Ease.InOutQuad + 1) => StepRun<InOutQuadLane, TLoop>(i, n, dt),
        (byte)(Ease.InCubic + 1) => StepRun<InCubicLane, TLoop>(i, n, dt),
        (byte)(Ease.OutCubic + 1) => StepRun<OutCubicLane, TLoop>(i, n, dt),
        _ => StepRun<InOutCubicLane, TLoop>(i, n, dt),
    };

    // The eases StepLane gives a loop of their own: Linear to InOutCubic, one after another in Ease.
    internal static bool HasOwnRun(int run) => run is >= (byte)(Ease.Linear + 1) and <= (byte)(Ease.InOutCubic + 1);

    // The step of the slots from i on while they are packed, eased as TEase says and shown as TLoop says (structs,
    // so each pair gets its own compiled loop): the steady steps, then what stopped them (a slot of another run,
    // the end of a loop, a destroyed target) until a slot leaves the run.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private int StepRun<TEase, TLoop>(int i, int n, float dt) where TEase : struct, ILaneEase where TLoop : struct, ILaneLoop
    {
        byte run = _lane[i].run;
        while (true)
        {
            i = SteadySteps<TEase, TLoop>(run, i, n);
            if (i >= n) return i;
            ref TweenLaneSlot s = ref _lane[i];
            if (!default(TEase).Matches(run, s.run)) return i;
            float position = s.position + dt;
            // Into the next loop inside the lane, when the slot wraps; a new way through it is another run's.
            if (position < s.exitAt || !s.wraps || (default(TEase).ChecksTarget && s.run == TweenLaneSlot.CheckedRun && !_active[i].TargetAlive())
                || !s.Wrap(position, out _))
            {
                LeaveLane(i);
                return i;
            }
        }
    }

    // The steps of the run from i on up to the first slot that is not of it or whose step is not a steady one.
    // The setter is the one call (the target check too in the general run): the frame's time is read from the
    // manager and the slot found from its index each time, since a value kept in a register across a call goes
    // through the stack, and for the loop's time and slot that made a chain from each step to the next.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private int SteadySteps<TEase, TLoop>(int run, int i, int n) where TEase : struct, ILaneEase where TLoop : struct, ILaneLoop
    {
        TweenLaneSlot[] lane = _lane;
        for (; i < n; i++)
        {
            // n is at most the count when the pass began and the arrays only grow, so i is inside the lane.
            ref TweenLaneSlot s = ref System.Runtime.CompilerServices.Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(lane), i);
            if (!default(TEase).Matches(run, s.run)) return i;
            float position = s.position + _laneDelta;
            if (default(TEase).ChecksTarget && s.run == TweenLaneSlot.CheckedRun && !_active[i].TargetAlive()) return i;
            if (position >= s.exitAt && !s.WrapInPlace(position)) return i;
            float value = SteppedValue<TEase, TLoop>(this, i, ref s, position);
            System.Runtime.CompilerServices.Unsafe.As<Action<object?, float>>(s.call)!(s.subject, value);
            // A setter that made tweens may have grown the arrays: go on in the new one.
            lane = _lane;
        }
        return i;
    }

    // How a run of packed slots eases: which run codes it takes and the eased fraction (the lane's durations
    // are positive, so the fraction is time / duration as EaseFunctions.Evaluate computes it).
    private interface ILaneEase
    {
        // Whether the run takes the slots whose target is checked each frame.
        bool ChecksTarget { get; }

        // Whether the eased fraction can be -0 for a fraction in [+0, 1]: the full update adds the loop offset,
        // 0 when not incremental, which makes it +0, so the run must add it too. The others are +0 or more there.
        bool MayBeNegativeZero { get; }

        // Whether a slot of code run belongs to the run that began with code first.
        bool Matches(int first, int run);

        float Evaluate(TweenManager manager, int index, byte ease, float time, float duration);
    }

    // Which way a run of packed slots goes through its loop and what it adds for the loops before.
    private interface ILaneLoop
    {
        // Whether Offset can be other than 0.
        bool AddsOffset { get; }

        bool Reversed(ref TweenLaneSlot s);

        float Offset(ref TweenLaneSlot s);
    }

    private struct AnyLoop : ILaneLoop
    {
        public readonly bool AddsOffset => true;
        public readonly bool Reversed(ref TweenLaneSlot s) => s.loopType == (byte)LoopType.Yoyo && ((int)s.loop & 1) == 1;
        public readonly float Offset(ref TweenLaneSlot s) => s.loopType == (byte)LoopType.Incremental ? s.loop : 0f;
    }

    private struct ForwardLoop : ILaneLoop
    {
        public readonly bool AddsOffset => false;
        public readonly bool Reversed(ref TweenLaneSlot s) => false;
        public readonly float Offset(ref TweenLaneSlot s) => 0f;
    }

    private struct ReversedLoop : ILaneLoop
    {
        public readonly bool AddsOffset => false;
        public readonly bool Reversed(ref TweenLaneSlot s) => true;
        public readonly float Offset(ref TweenLaneSlot s) => 0f;
    }

    private struct IncrementalLoop : ILaneLoop
    {
        public readonly bool AddsOffset => true;
        public readonly bool Reversed(ref TweenLaneSlot s) => false;
        public readonly float Offset(ref TweenLaneSlot s) => s.loop;
    }

    private struct AnyEaseLane : ILaneEase
    {
        public readonly bool MayBeNegativeZero => true;

        public readonly bool ChecksTarget => true;

        public readonly bool Matches(int first, int run) => run == TweenLaneSlot.CheckedRun || (run != 0 && run <= TweenLaneSlot.EaseBits && !HasOwnRun(run));

        public readonly float Evaluate(TweenManager manager, int index, byte ease, float time, float duration) =>
            EaseFunctions.UsesParameters((Ease)ease)
                ? manager.EaseWithParameters(index, (Ease)ease, time, duration)
                : EaseFunctions.Evaluate((Ease)ease, time, duration);
    }

    private struct LinearLane : ILaneEase
    {
        public readonly bool ChecksTarget => false;
        public readonly bool MayBeNegativeZero => false;
        public readonly bool Matches(int first, int run) => run == first;
        public readonly float Evaluate(TweenManager manager, int index, byte ease, float time, float duration) => time / duration;
    }

    private struct InSineLane : ILaneEase
    {
        public readonly bool ChecksTarget => false;
        public readonly bool MayBeNegativeZero => false;
        public readonly bool Matches(int first, int run) => run == first;
        public readonly float Evaluate(TweenManager manager, int index, byte ease, float time, float duration) => EaseFunctions.InSine(time / duration);
    }

    private struct OutSineLane : ILaneEase
    {
        public readonly bool ChecksTarget => false;
        public readonly bool MayBeNegativeZero => false;
        public readonly bool Matches(int first, int run) => run == first;
        public readonly float Evaluate(TweenManager manager, int index, byte ease, float time, float duration) => EaseFunctions.OutSine(time / duration);
    }

    private struct InOutSineLane : ILaneEase
    {
        public readonly bool ChecksTarget => false;
        public readonly bool MayBeNegativeZero => true;
        public readonly bool Matches(int first, int run) => run == first;
        public readonly float Evaluate(TweenManager manager, int index, byte ease, float time, float duration) => EaseFunctions.InOutSine(time / duration);
    }

    private struct InQuadLane : ILaneEase
    {
        public readonly bool ChecksTarget => false;
        public readonly bool MayBeNegativeZero => false;
        public readonly bool Matches(int first, int run) => run == first;
        public readonly float Evaluate(TweenManager manager, int index, byte ease, float time, float duration) => EaseFunctions.InQuad(time / duration);
    }

    private struct OutQuadLane : ILaneEase
    {
        public readonly bool ChecksTarget => false;
        public readonly bool MayBeNegativeZero => false;
        public readonly bool Matches(int first, int run) => run == first;
        public readonly float Evaluate(TweenManager manager, int index, byte ease, float time, float duration) => EaseFunctions.OutQuad(time / duration);
    }

    private struct InOutQuadLane : ILaneEase
    {
        public readonly bool ChecksTarget => false;
        public readonly bool MayBeNegativeZero => false;
        public readonly bool Matches(int first, int run) => run == first;
        public readonly float Evaluate(TweenManager manager, int index, byte ease, float time, float duration) => EaseFunctions.InOutQuad(time / duration);
    }

    private struct InCubicLane : ILaneEase
    {
        public readonly bool ChecksTarget => false;
        public readonly bool MayBeNegativeZero => false;
        public readonly bool Matches(int first, int run) => run == first;
        public readonly float Evaluate(TweenManager manager, int index, byte ease, float time, float duration) => EaseFunctions.InCubic(time / duration);
    }

    private struct OutCubicLane : ILaneEase
    {
        public readonly bool ChecksTarget => false;
        public readonly bool MayBeNegativeZero => false;
        public readonly bool Matches(int first, int run) => run == first;
        public readonly float Evaluate(TweenManager manager, int index, byte ease, float time, float duration) => EaseFunctions.OutCubic(time / duration);
    }

    private struct InOutCubicLane : ILaneEase
    {
        public readonly bool ChecksTarget => false;
        public readonly bool MayBeNegativeZero => false;
        public readonly bool Matches(int first, int run) => run == first;
        public readonly float Evaluate(TweenManager manager, int index, byte ease, float time, float duration) => EaseFunctions.InOutCubic(time / duration);
    }

    // A run of slots packed with one typed accessor, one common ease and one way through the loop: the step
    // above with the store written in. StepLane calls it through the slot, once per run.
    private abstract class LaneRun
    {
        public abstract int Step(TweenManager manager, int i, int n, float dt);
    }

    /// <summary>The runs of one typed accessor, one for each common ease and way through the loop, made on first use.</summary>
    internal abstract class AccessorRuns
    {
        /// <summary>The run for a slot's delegate run code (an ease of its own loop with the loop's way).</summary>
        internal abstract object RunFor(int runCode);
    }

    internal sealed class AccessorRuns<TTarget, TAccessor> : AccessorRuns where TTarget : class where TAccessor : struct, IFloatAccessor<TTarget>
    {
        internal static readonly AccessorRuns<TTarget, TAccessor> Instance = new();

        // The general update's getter and setter over the same accessor.
        internal static readonly Func<object?, float> Get = static o => default(TAccessor).Get((TTarget)o!);
        internal static readonly Action<object?, float> Set = static (o, v) => default(TAccessor).Set((TTarget)o!, v);

        // By way (forward, backward, incremental) and ease code; filled as tweens first need them (code only, no engine state).
        private readonly LaneRun?[] _runs = new LaneRun?[3 * 16];

        internal override object RunFor(int runCode)
        {
            int way = runCode >> 6;
            int index = way * 16 + (runCode & TweenLaneSlot.EaseBits);
            if (_runs[index] is LaneRun known) return known;
            LaneRun made = way switch
            {
                1 => Make<ReversedLoop>(runCode & TweenLaneSlot.EaseBits),
                2 => Make<IncrementalLoop>(runCode & TweenLaneSlot.EaseBits),
                _ => Make<ForwardLoop>(runCode & TweenLaneSlot.EaseBits),
            };
            // Engines on other threads share the table: one of the runs made at once is kept, so a run stays one.
            return Interlocked.CompareExchange(ref _runs[index], made, null) ?? made;
        }

        private static LaneRun Make<TLoop>(int ease) where TLoop : struct, ILaneLoop => ease switch
        {
            (byte)(Ease.Linear + 1) => new AccessorRun<TTarget, TAccessor, LinearLane, TLoop>(),
            (byte)(Ease.InSine + 1) => new AccessorRun<TTarget, TAccessor, InSineLane, TLoop>(),
            (byte)(Ease.OutSine + 1) => new AccessorRun<TTarget, TAccessor, OutSineLane, TLoop>(),
            (byte)(Ease.InOutSine + 1) => new AccessorRun<TTarget, TAccessor, InOutSineLane, TLoop>(),
            (byte)(Ease.InQuad + 1) => new AccessorRun<TTarget, TAccessor, InQuadLane, TLoop>(),
            (byte)(Ease.OutQuad + 1) => new AccessorRun<TTarget, TAccessor, OutQuadLane, TLoop>(),
            (byte)(Ease.InOutQuad + 1) => new AccessorRun<TTarget, TAccessor, InOutQuadLane, TLoop>(),
            (byte)(Ease.InCubic + 1) => new AccessorRun<TTarget, TAccessor, InCubicLane, TLoop>(),
            (byte)(Ease.OutCubic + 1) => new AccessorRun<TTarget, TAccessor, OutCubicLane, TLoop>(),
            _ => new AccessorRun<TTarget, TAccessor, InOutCubicLane, TLoop>(),
        };
    }

    private sealed class AccessorRun<TTarget, TAccessor, TEase, TLoop> : LaneRun
        where TTarget : class where TAccessor : struct, IFloatAccessor<TTarget> where TEase : struct, ILaneEase where TLoop : struct, ILaneLoop
    {
        // Not inlined into the caller's handler, where its loop would run through the stack (as StepRun).
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public override int Step(TweenManager manager, int i, int n, float dt)
        {
            while (true)
            {
                i = SteadySteps(manager, i, n, dt);
                if (i >= n) return i;
                ref TweenLaneSlot s = ref manager._lane[i];
                // Only slots packed by this run hold it.
                if (s.call != this) return i;
                float position = s.position + dt;
                if (position < s.exitAt || !s.wraps || !s.Wrap(position, out byte code))
                {
                    manager.LeaveLane(i);
                    return i;
                }
                s.call = AccessorRuns<TTarget, TAccessor>.Instance.RunFor(code);
            }
        }

        // As TweenManager.SteadySteps, the store written in: the loop calls nothing.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private int SteadySteps(TweenManager manager, int i, int n, float dt)
        {
            TweenLaneSlot[] lane = manager._lane;
            ref TweenLaneSlot s = ref System.Runtime.CompilerServices.Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(lane), i);
            for (; i < n; i++, s = ref System.Runtime.CompilerServices.Unsafe.Add(ref s, 1))
            {
                if (s.call != this) return i;
                float position = s.position + dt;
                if (position >= s.exitAt && !s.WrapInPlace(position)) return i;
                float value = SteppedValue<TEase, TLoop>(manager, i, ref s, position);
                // The subject of a slot of this run was given to To as a TTarget.
                default(TAccessor).Set(System.Runtime.CompilerServices.Unsafe.As<TTarget>(s.subject!), value);
                if (lane != manager._lane)
                {
                    lane = manager._lane;
                    s = ref System.Runtime.CompilerServices.Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(lane), i);
                }
            }
            return i;
        }
    }

    private float EaseWithParameters(int index, Ease ease, float time, float duration)
    {
        Tween t = _active[index];
        return EaseFunctions.Evaluate(ease, time, duration, t.easeOvershootOrAmplitude, t.easePeriod);
    }

    /// <summary>Takes the tween in slot <paramref name="index"/> out of the lane, its position and loop count written back.</summary>
    internal void LeaveLane(int index)
    {
        ref TweenLaneSlot s = ref _lane[index];
        Tween t = _active[index];
        t.fullPosition = s.position;
        t.completedLoops = (int)s.loop;
        t.laneSlot = -1;
        s = default;
    }

    // Stable: the tweens left keep their order (later ones win on a shared property).
    private void Compact()
    {
        _dirty = false;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            Tween t = _active[r];
            if (t.active && t.parent is null)
            {
                if (t.laneSlot >= 0) t.laneSlot = w;
                _lane[w] = _lane[r];
                _active[w++] = t;
                continue;
            }
            if (t.laneSlot >= 0) LeaveLane(r);
            if (t.parent is not null) continue;
            Despawn(t);
        }
        Array.Clear(_active, w, _count - w);
        Array.Clear(_lane, w, _count - w);
        _count = w;
    }

    internal void Despawn(Tween t)
    {
        if (t.manager != this) return;
        if (t.isSequence) _sequences--;
        else _tweeners--;
        if (t is Sequence s) s.ReleaseChildren(this);
        t.Reset();
        if (!_pools.TryGetValue(t.GetType(), out Stack<Tween>? pool)) _pools[t.GetType()] = pool = new Stack<Tween>();
        pool.Push(t);
    }

    /// <summary>Kills the tweens whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        int killed = 0;
        for (int i = 0; i < _count; i++)
        {
            Tween t = _active[i];
            if (!t.active || t.parent is not null) continue;
            if (!Equals(t.target, targetOrId) && !Equals(t.id, targetOrId)) continue;
            t.Kill(complete);
            killed++;
        }
        if (!_updating && _dirty) Compact();
        return killed;
    }

    public int KillAll(bool complete = false)
    {
        int killed = 0;
        for (int i = 0; i < _count; i++)
        {
            Tween t = _active[i];
            if (!t.active || t.parent is not null) continue;
            t.Kill(complete);
            killed++;
        }
        if (!_updating && _dirty) Compact();
        return killed;
    }

    /// <summary>True when a tween of <paramref name="targetOrId"/> is alive (and playing, when asked).</summary>
    public bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false)
    {
        for (int i = 0; i < _count; i++)
        {
            Tween t = _active[i];
            if (!t.active || t.parent is not null) continue;
            if (!Equals(t.target, targetOrId) && !Equals(t.id, targetOrId)) continue;
            if (!alsoCheckIfIsPlaying || t.playing) return true;
        }
        return false;
    }

    // ---- factories ----

    /// <summary>A tweener over a getter and setter that take <paramref name="subject"/> (static delegates allocate nothing).</summary>
    public TweenerCore<T> To<T>(object? subject, Func<object?, T> getter, Action<object?, T> setter, T endValue, float duration) where T : struct
    {
        TweenerCore<T> t = Spawn<TweenerCore<T>>();
        t.plugin = PluginFor<T>();
        t.subject = subject;
        t.target = subject;
        t.subjectGetter = getter;
        t.subjectSetter = setter;
        t.endValue = endValue;
        t.duration = System.Math.Max(0f, duration);
        return t;
    }

    /// <summary>
    /// A float tweener over a property of <paramref name="target"/> read and written by <typeparamref name="TAccessor"/>:
    /// the same tween as one over a getter and setter pair, whose packed step stores without a delegate.
    /// </summary>
    public TweenerCore<float> To<TTarget, TAccessor>(TTarget target, float endValue, float duration)
        where TTarget : class where TAccessor : struct, IFloatAccessor<TTarget>
    {
        ArgumentNullException.ThrowIfNull(target);
        TweenerCore<float> t = To(target, AccessorRuns<TTarget, TAccessor>.Get, AccessorRuns<TTarget, TAccessor>.Set, endValue, duration);
        t.accessorRuns = AccessorRuns<TTarget, TAccessor>.Instance;
        return t;
    }

    /// <summary>A tweener over a plain getter and setter pair.</summary>
    public TweenerCore<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration) where T : struct
    {
        TweenerCore<T> t = Spawn<TweenerCore<T>>();
        t.plugin = PluginFor<T>();
        t.plainGetter = getter;
        t.plainSetter = setter;
        t.endValue = endValue;
        t.duration = System.Math.Max(0f, duration);
        return t;
    }

    /// <summary>A rotation tweener toward <paramref name="endEuler"/> (degrees).</summary>
    public RotationTweener Rotate(object? subject, Func<object?, System.Numerics.Quaternion> getter, Action<object?, System.Numerics.Quaternion> setter,
        System.Numerics.Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
    {
        RotationTweener t = Spawn<RotationTweener>();
        t.subject = subject;
        t.target = subject;
        t.getter = getter;
        t.setter = setter;
        t.endEuler = endEuler;
        t.mode = mode;
        t.duration = System.Math.Max(0f, duration);
        return t;
    }

    public Sequence Sequence() => Spawn<Sequence>();

    private static ValuePlugin<T> PluginFor<T>() where T : struct
    {
        object p = typeof(T) == typeof(float) ? ValuePlugins.Float
            : typeof(T) == typeof(int) ? ValuePlugins.Int
            : typeof(T) == typeof(System.Numerics.Vector2) ? ValuePlugins.Vector2
            : typeof(T) == typeof(System.Numerics.Vector3) ? ValuePlugins.Vector3
            : typeof(T) == typeof(System.Numerics.Vector4) ? ValuePlugins.Vector4
            : typeof(T) == typeof(Math.Color) ? ValuePlugins.Color
            : typeof(T) == typeof(Math.Rect) ? ValuePlugins.Rect
            : throw new NotSupportedException($"No tween plugin for {typeof(T).Name}.");
        return (ValuePlugin<T>)p;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.UpdateStage -= Update;
        Array.Clear(_active, 0, _count);
        Array.Clear(_lane, 0, _count);
        _count = 0;
        _pools.Clear();
    }
}

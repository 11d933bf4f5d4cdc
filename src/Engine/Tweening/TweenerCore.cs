using System.Runtime.CompilerServices;

namespace DiceHost.Engine.Tweening;

/// <summary>
/// A tweener of a value of type <typeparamref name="T"/> over a getter and setter pair. The pair takes
/// the animated object as an argument so that shortcuts pass static delegates and starting a pooled tween
/// allocates nothing; the plain <see cref="Func{T}"/>/<see cref="Action{T}"/> form is there for closures.
/// </summary>
public sealed class TweenerCore<T> : Tweener where T : struct
{
    internal ValuePlugin<T> plugin = null!;
    internal object? subject;
    internal Func<object?, T>? subjectGetter;
    internal Action<object?, T>? subjectSetter;
    internal Func<T>? plainGetter;
    internal Action<T>? plainSetter;
    // Set by the typed-accessor factory: the packed runs that store through the accessor.
    internal TweenManager.AccessorRuns? accessorRuns;

    // The start and change are packed into the lane: writing them takes the tween out first.
    private T _startValue;
    public T endValue;
    private T _changeValue;
    private T _lastBlend;

    public T startValue
    {
        get => _startValue;
        set
        {
            LeaveLane();
            _startValue = value;
        }
    }

    public T changeValue
    {
        get => _changeValue;
        set
        {
            LeaveLane();
            _changeValue = value;
        }
    }

    internal T Get() => plainGetter is not null ? plainGetter() : subjectGetter!(subject);

    internal void Set(T value)
    {
        if (plainSetter is not null) plainSetter(value);
        else subjectSetter!(subject, value);
    }

    /// <inheritdoc/>
    public override Tweener From(bool isRelative = false)
    {
        LeaveLane();
        if (!active || started || isBlendable) return this;
        if (!TargetAlive()) return this;
        T current = Get();
        _startValue = isRelative ? plugin.Add(current, endValue) : endValue;
        endValue = current;
        changeValue = plugin.Subtract(endValue, startValue);
        isFrom = true;
        this.isRelative = false;
        startupDone = true;
        Set(startValue);
        return this;
    }

    /// <summary>Sets a new end value; with <paramref name="snapStartValue"/> the start is read again from the property.</summary>
    public TweenerCore<T> ChangeEndValue(T newEnd, bool snapStartValue = false)
    {
        LeaveLane();
        if (!active) return this;
        endValue = newEnd;
        if (snapStartValue && !isBlendable) startValue = Get();
        changeValue = isBlendable ? endValue : plugin.Subtract(endValue, startValue);
        return this;
    }

    internal override bool Startup()
    {
        if (isFrom) return true;
        if (isBlendable)
        {
            startValue = default;
            changeValue = endValue;
            _lastBlend = default;
            return true;
        }
        startValue = Get();
        if (isRelative) endValue = plugin.Add(startValue, endValue);
        changeValue = plugin.Subtract(endValue, startValue);
        return true;
    }

    internal override void Apply(float timeInLoop, int loopIndex, bool forward)
    {
        float eased = EaseAt(timeInLoop) + (loopType == LoopType.Incremental ? loopIndex : 0);
        if (typeof(T) == typeof(float) && !isBlendable && !snapping)
        {
            // The common case without the plugin's virtual calls.
            float v = Unsafe.As<T, float>(ref _startValue) + Unsafe.As<T, float>(ref _changeValue) * eased;
            Set(Unsafe.As<float, T>(ref v));
            return;
        }
        T value = plugin.Evaluate(startValue, changeValue, eased);
        if (snapping) value = plugin.Snap(value);
        if (!isBlendable)
        {
            Set(value);
            return;
        }
        T delta = plugin.Subtract(value, _lastBlend);
        _lastBlend = value;
        Set(plugin.Add(Get(), delta));
    }

    internal override void Reset()
    {
        base.Reset();
        subject = null;
        subjectGetter = null;
        subjectSetter = null;
        plainGetter = null;
        plainSetter = null;
        accessorRuns = null;
        _startValue = endValue = _changeValue = _lastBlend = default;
    }

    private static readonly Action<object?, float> s_callPlain = static (setter, v) => ((Action<float>)setter!)(v);

    internal override void TryEnterLane(ref TweenLaneSlot slot, int index)
    {
        if (typeof(T) != typeof(float) || !playing || !started || !startupDone || !delayComplete || complete || parent is not null
            || duration <= 0f || easeType == Ease.INTERNAL_Custom || isBlendable || snapping || onUpdate is not null
            || isIndependentUpdate || timeScale != 1f || (plainSetter is null && subjectSetter is null) || manager is null)
            return;
        float end = loops < 0 ? float.PositiveInfinity : duration * System.Math.Max(1, loops);
        if (fullPosition >= end || (int)(fullPosition / duration) != completedLoops) return;
        // Below this, position / duration rounds to less than the next loop whatever the float error.
        float nextLoop = (completedLoops + 1) * duration * (1f - 1e-6f);
        if (fullPosition >= nextLoop) return;
        // A position the division counted into this loop but below its start: the full update clamps it to the start.
        if (fullPosition < completedLoops * duration) return;
        slot = new TweenLaneSlot
        {
            subject = plainSetter is null ? subject : plainSetter,
            call = plainSetter is null ? subjectSetter! : s_callPlain,
            position = fullPosition,
            exitAt = System.Math.Min(end, nextLoop),
            duration = duration,
            loopStart = completedLoops * duration,
            start = Unsafe.As<T, float>(ref _startValue),
            change = Unsafe.As<T, float>(ref _changeValue),
            loop = completedLoops,
            ease = (byte)easeType,
            run = TweenLaneSlot.RunCode(easeType, loopType, completedLoops, target is Core.Object),
            loopType = (byte)loopType,
            wraps = loops < 0 && onStepComplete is null,
        };
        // A typed accessor's tween of a common ease steps in that accessor's run; the others keep the delegates.
        if (accessorRuns is not null && slot.run != TweenLaneSlot.CheckedRun && TweenManager.HasOwnRun(slot.run & TweenLaneSlot.EaseBits))
        {
            slot.call = accessorRuns.RunFor(slot.run);
            slot.run = TweenLaneSlot.AccessorRun;
        }
        laneSlot = index;
    }
}

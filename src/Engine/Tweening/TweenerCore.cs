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

    public T startValue;
    public T endValue;
    public T changeValue;
    private T _lastBlend;

    internal T Get() => plainGetter is not null ? plainGetter() : subjectGetter!(subject);

    internal void Set(T value)
    {
        if (plainSetter is not null) plainSetter(value);
        else subjectSetter!(subject, value);
    }

    /// <inheritdoc/>
    public override Tweener From(bool isRelative = false)
    {
        if (!active || started || isBlendable) return this;
        if (!TargetAlive()) return this;
        T current = Get();
        startValue = isRelative ? plugin.Add(current, endValue) : endValue;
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
            float v = Unsafe.As<T, float>(ref startValue) + Unsafe.As<T, float>(ref changeValue) * eased;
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
        startValue = endValue = changeValue = _lastBlend = default;
    }
}

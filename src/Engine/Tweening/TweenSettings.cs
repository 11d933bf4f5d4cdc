using DiceHost.Engine.Animation;

namespace DiceHost.Engine.Tweening;

/// <summary>
/// The chainable settings and events of a tween; each returns the tween. Settings that shape the timing
/// (delay, loops, ease) are for before the tween first moves; events replace an earlier one of the kind.
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        if (!t.active) return t;
        t.LeaveLane();
        t.easeType = ease;
        t.easeCurve = null;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease, float overshootOrAmplitude, float period = 0f) where T : Tween
    {
        if (!t.active) return t;
        t.LeaveLane();
        t.easeType = ease;
        t.easeCurve = null;
        t.easeOvershootOrAmplitude = overshootOrAmplitude;
        t.easePeriod = period;
        return t;
    }

    /// <summary>Eases with a keyframed curve over its key span.</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        if (!t.active) return t;
        t.LeaveLane();
        t.easeType = Ease.INTERNAL_Custom;
        t.easeCurve = curve;
        return t;
    }

    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (!t.active || t.started || t.parent is not null) return t;
        t.LeaveLane();
        t.delay = System.Math.Max(0f, delay);
        t.delayElapsed = 0f;
        t.delayComplete = t.delay <= 0f;
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> times in all; -1 loops forever.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (!t.active || t.started) return t;
        t.LeaveLane();
        t.loops = loops < 0 ? -1 : System.Math.Max(1, loops);
        t.loopType = loopType;
        return t;
    }

    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        t.LeaveLane();
        if (t.active) t.autoKill = autoKill;
        return t;
    }

    /// <summary>True: the tween runs on unscaled time (ignores the engine's time scale).</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween
    {
        t.LeaveLane();
        if (t.active) t.isIndependentUpdate = isIndependentUpdate;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.LeaveLane();
        if (t.active) t.target = target;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.LeaveLane();
        if (t.active) t.id = id;
        return t;
    }

    /// <summary>The end value is added to the start value read when the tween first moves.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tweener
    {
        t.LeaveLane();
        if (t.active && !t.started && !t.isFrom) t.isRelative = isRelative;
        return t;
    }

    /// <summary>The end value is a change added to the property each update, on top of other tweens of it.</summary>
    public static T SetBlendable<T>(this T t, bool isBlendable = true) where T : Tweener
    {
        t.LeaveLane();
        if (t.active && !t.started && !t.isFrom) t.isBlendable = isBlendable;
        return t;
    }

    /// <summary>Rounds the values to whole numbers.</summary>
    public static T SetSnapping<T>(this T t, bool snapping = true) where T : Tweener
    {
        t.LeaveLane();
        if (t.active) t.snapping = snapping;
        return t;
    }

    public static T OnStart<T>(this T t, Action? action) where T : Tween { t.LeaveLane(); if (t.active) t.onStart = action; return t; }

    public static T OnPlay<T>(this T t, Action? action) where T : Tween { t.LeaveLane(); if (t.active) t.onPlay = action; return t; }

    public static T OnUpdate<T>(this T t, Action? action) where T : Tween { t.LeaveLane(); if (t.active) t.onUpdate = action; return t; }

    public static T OnStepComplete<T>(this T t, Action? action) where T : Tween { t.LeaveLane(); if (t.active) t.onStepComplete = action; return t; }

    public static T OnComplete<T>(this T t, Action? action) where T : Tween { t.LeaveLane(); if (t.active) t.onComplete = action; return t; }

    public static T OnPause<T>(this T t, Action? action) where T : Tween { t.LeaveLane(); if (t.active) t.onPause = action; return t; }

    public static T OnRewind<T>(this T t, Action? action) where T : Tween { t.LeaveLane(); if (t.active) t.onRewind = action; return t; }

    public static T OnKill<T>(this T t, Action? action) where T : Tween { t.LeaveLane(); if (t.active) t.onKill = action; return t; }
}

/*
 * Static shorthand for starting, finding and killing tweens without holding a manager. Every
 * member forwards to the manager that Manager looks up for the engine current at that moment, and
 * the class keeps no state of its own. The same call can therefore reach a different manager once
 * the current engine changes.
 */
using System.Numerics;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Tweening;

/// <summary>The tween calls on the current engine's <see cref="TweenManager"/>.</summary>
public static class Tweens
{
    /// <summary>
    /// Looked up again on each access rather than cached, so code that must stay with one engine's
    /// tweens across a switch should keep the returned manager.
    /// </summary>
    public static TweenManager Manager => TweenManager.Of(EngineLoop.Current);

    /// <summary>Sizes the current engine's tween lists (the boot sets 500 tweeners and 200 sequences).</summary>
    public static void SetCapacity(int tweeners, int sequences) => Manager.SetCapacity(tweeners, sequences);

    public static Ease defaultEaseType
    {
        get => Manager.DefaultEaseType;
        set => Manager.DefaultEaseType = value;
    }

    /// <summary>
    /// This scale belongs to the manager and is separate from the timeScale each tween carries,
    /// which must be exactly 1 for that tween to enter a lane.
    /// </summary>
    public static float timeScale
    {
        get => Manager.TimeScale;
        set => Manager.TimeScale = value;
    }

    /// <summary>
    /// The getter is not needed for the end value: a plain tween reads its start through it at
    /// startup, then sets start + change * eased. From 2 to 10 at eased 0.25 that gives 2 + 8 *
    /// 0.25 = 4. Only float tweens can enter a lane.
    /// </summary>
    public static TweenerCore<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) => Manager.To(getter, setter, endValue, duration);

    /// <summary>
    /// Values of this and the other non-float types go through the plugin's Evaluate on each Apply.
    /// </summary>
    public static TweenerCore<int> To(Func<int> getter, Action<int> setter, int endValue, float duration) => Manager.To(getter, setter, endValue, duration);

    public static TweenerCore<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => Manager.To(getter, setter, endValue, duration);

    public static TweenerCore<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => Manager.To(getter, setter, endValue, duration);

    public static TweenerCore<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) => Manager.To(getter, setter, endValue, duration);

    public static TweenerCore<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => Manager.To(getter, setter, endValue, duration);

    public static TweenerCore<Rect> To(Func<Rect> getter, Action<Rect> setter, Rect endValue, float duration) => Manager.To(getter, setter, endValue, duration);

    /// <inheritdoc cref="TweenManager.To{T}(object, Func{object, T}, Action{object, T}, T, float)"/>
    public static TweenerCore<T> To<T>(object? subject, Func<object?, T> getter, Action<object?, T> setter, T endValue, float duration) where T : struct =>
        Manager.To(subject, getter, setter, endValue, duration);

    /// <inheritdoc cref="TweenManager.To{TTarget, TAccessor}(TTarget, float, float)"/>
    public static TweenerCore<float> To<TTarget, TAccessor>(TTarget target, float endValue, float duration)
        where TTarget : class where TAccessor : struct, IFloatAccessor<TTarget> => Manager.To<TTarget, TAccessor>(target, endValue, duration);

    public static Sequence Sequence() => Manager.Sequence();

    public static int Kill(object targetOrId, bool complete = false) => Manager.Kill(targetOrId, complete);

    public static int KillAll(bool complete = false) => Manager.KillAll(complete);

    public static bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false) => Manager.IsTweening(targetOrId, alsoCheckIfIsPlaying);
}

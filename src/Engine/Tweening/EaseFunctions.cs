using DiceHost.Engine.Animation;

namespace DiceHost.Engine.Tweening;

/// <summary>
/// The ease equations: elapsed time and duration in, the eased fraction of the way out (0 at the start,
/// 1 at the end; back, elastic and curve eases may leave [0, 1] on the way). The standard equations take
/// the overshoot (back) or amplitude (elastic) and the period (elastic; 0 picks 0.3 of the duration, 0.45
/// for in-out). The flash eases blink between the start and the end: the amplitude, rounded, is the number
/// of flashes (at least one), they always end on the end value, and a non-zero period makes the swings back
/// shrink toward the end (positive) or grow (negative) by that power.
/// </summary>
public static class EaseFunctions
{
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>Eases <paramref name="time"/> of <paramref name="duration"/>; <see cref="Ease.Unset"/> reads as <see cref="Ease.OutQuad"/>.</summary>
    public static float Evaluate(Ease ease, float time, float duration, float overshootOrAmplitude = DefaultOvershoot, float period = 0f)
    {
        if (duration <= 0f) return 1f;
        float t = time / duration;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return InSine(t);
            case Ease.OutSine: return OutSine(t);
            case Ease.InOutSine: return InOutSine(t);
            case Ease.InQuad: return InQuad(t);
            case Ease.Unset:
            case Ease.OutQuad: return OutQuad(t);
            case Ease.InOutQuad: return InOutQuad(t);
            case Ease.InCubic: return InCubic(t);
            case Ease.OutCubic: return OutCubic(t);
            case Ease.InOutCubic: return InOutCubic(t);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1f; return -(u * u * u * u - 1f); }
            case Ease.InOutQuart:
                {
                    t *= 2f;
                    if (t < 1f) return 0.5f * t * t * t * t;
                    t -= 2f;
                    return -0.5f * (t * t * t * t - 2f);
                }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1f; return u * u * u * u * u + 1f; }
            case Ease.InOutQuint:
                {
                    t *= 2f;
                    if (t < 1f) return 0.5f * t * t * t * t * t;
                    t -= 2f;
                    return 0.5f * (t * t * t * t * t + 2f);
                }
            case Ease.InExpo: return time == 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return time >= duration ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                {
                    if (time == 0f) return 0f;
                    if (time >= duration) return 1f;
                    t *= 2f;
                    if (t < 1f) return 0.5f * MathF.Pow(2f, 10f * (t - 1f));
                    return 0.5f * (2f - MathF.Pow(2f, -10f * (t - 1f)));
                }
            case Ease.InCirc: return -(MathF.Sqrt(1f - t * t) - 1f);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                {
                    t *= 2f;
                    if (t < 1f) return -0.5f * (MathF.Sqrt(1f - t * t) - 1f);
                    t -= 2f;
                    return 0.5f * (MathF.Sqrt(1f - t * t) + 1f);
                }
            case Ease.InElastic: return Elastic(time, duration, overshootOrAmplitude, period, -1);
            case Ease.OutElastic: return Elastic(time, duration, overshootOrAmplitude, period, 1);
            case Ease.InOutElastic: return Elastic(time, duration, overshootOrAmplitude, period, 0);
            case Ease.InBack: { float s = overshootOrAmplitude; return t * t * ((s + 1f) * t - s); }
            case Ease.OutBack: { float s = overshootOrAmplitude, u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.InOutBack:
                {
                    float s = overshootOrAmplitude * 1.525f;
                    t *= 2f;
                    if (t < 1f) return 0.5f * (t * t * ((s + 1f) * t - s));
                    t -= 2f;
                    return 0.5f * (t * t * ((s + 1f) * t + s) + 2f);
                }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - t * 2f)) * 0.5f : OutBounce(t * 2f - 1f) * 0.5f + 0.5f;
            case Ease.Flash:
            case Ease.InFlash:
            case Ease.OutFlash:
            case Ease.InOutFlash: return FlashEase(ease, t, overshootOrAmplitude, period);
            case Ease.INTERNAL_Zero: return 1f;
            default: return t;
        }
    }

    /// <summary>True for the eases that read the overshoot or amplitude and the period (back, elastic, flash).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static bool UsesParameters(Ease ease) => (uint)(ease - Ease.InElastic) <= Ease.InOutBack - Ease.InElastic || (uint)(ease - Ease.Flash) <= Ease.InOutFlash - Ease.Flash;

    /// <summary>Eases with a keyframed curve: the fraction of the duration maps onto the curve's key span.</summary>
    public static float Evaluate(AnimationCurve? curve, float time, float duration)
    {
        if (duration <= 0f) time = duration = 1f;
        float t = time / duration;
        if (curve is null || curve.length == 0) return t;
        float first = curve[0].time, last = curve[curve.length - 1].time;
        return curve.Evaluate(first + (last - first) * t);
    }

    // The common eases of a fraction t, apart so the packed tween step inlines them (one copy of each equation).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static float InSine(float t) => 1f - MathF.Cos(t * HalfPi);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static float OutSine(float t) => MathF.Sin(t * HalfPi);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static float InOutSine(float t) => -0.5f * (MathF.Cos(MathF.PI * t) - 1f);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static float InQuad(float t) => t * t;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static float OutQuad(float t) => -t * (t - 2f);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static float InCubic(float t) => t * t * t;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static float OutCubic(float t)
    {
        float u = t - 1f;
        return u * u * u + 1f;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static float InOutCubic(float t)
    {
        t *= 2f;
        if (t < 1f) return 0.5f * t * t * t;
        t -= 2f;
        return 0.5f * (t * t * t + 2f);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static float InOutQuad(float t)
    {
        t *= 2f;
        if (t < 1f) return 0.5f * t * t;
        t -= 1f;
        return -0.5f * (t * (t - 2f) - 1f);
    }

    private static float OutBounce(float t)
    {
        if (t < 1f / 2.75f) return 7.5625f * t * t;
        if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return 7.5625f * t * t + 0.75f; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return 7.5625f * t * t + 0.9375f; }
        t -= 2.625f / 2.75f;
        return 7.5625f * t * t + 0.984375f;
    }

    // side: -1 in, 1 out, 0 in-out; amplitude below 1 is raised to 1 with a quarter-period phase.
    private static float Elastic(float time, float d, float a, float p, int side)
    {
        if (time == 0f) return 0f;
        float t = side == 0 ? time / (d * 0.5f) : time / d;
        if (t >= (side == 0 ? 2f : 1f)) return 1f;
        if (p == 0f) p = side == 0 ? d * 0.3f * 1.5f : d * 0.3f;
        float s;
        if (a < 1f)
        {
            a = 1f;
            s = p / 4f;
        }
        else s = p / TwoPi * MathF.Asin(1f / a);
        if (side < 0)
        {
            t -= 1f;
            return -(a * MathF.Pow(2f, 10f * t) * MathF.Sin((t * d - s) * TwoPi / p));
        }
        if (side > 0) return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t * d - s) * TwoPi / p) + 1f;
        if (t < 1f)
        {
            t -= 1f;
            return -0.5f * (a * MathF.Pow(2f, 10f * t) * MathF.Sin((t * d - s) * TwoPi / p));
        }
        t -= 1f;
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t * d - s) * TwoPi / p) * 0.5f + 1f;
    }

    // n flashes are 2n - 1 steps: up to the end, back toward the start, up again... ending on the end.
    private static float FlashEase(Ease ease, float t, float amplitude, float period)
    {
        int flashes = System.Math.Max(1, (int)MathF.Round(amplitude, MidpointRounding.AwayFromZero));
        int steps = flashes * 2 - 1;
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float pos = t * steps;
        int step = System.Math.Min((int)pos, steps - 1);
        float s = pos - step;
        s = ease switch
        {
            Ease.InFlash => s * s,
            Ease.OutFlash => -s * (s - 2f),
            Ease.InOutFlash => InOutQuad(s),
            _ => s,
        };
        if ((step & 1) == 0)
        {
            float low = step == 0 ? 0f : 1f - SwingDepth(step / 2, flashes, period);
            return low + (1f - low) * s;
        }
        return 1f - SwingDepth(step / 2 + 1, flashes, period) * s;
    }

    // How far the k-th swing back (1..flashes-1) returns toward the start: 1 means all the way.
    private static float SwingDepth(int k, int flashes, float period)
    {
        if (period == 0f) return 1f;
        float f = (float)k / flashes;
        return period > 0f ? MathF.Pow(1f - f, period) : MathF.Pow(f, -period);
    }
}

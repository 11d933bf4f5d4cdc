/*
 * Checks the easing functions as plain calls, with no tween manager or host involved. An ease is
 * evaluated from a time and a duration, and only their ratio should matter, so the expected values
 * are written for normalized time and tried again on a stretched duration. The flash eases take
 * two further arguments, a flash count and a period. Curves go through their own overload, which
 * maps the tween's time onto the time span of the curve's keys.
 */
using DiceHost.Engine.Animation;
using DiceHost.Engine.Tweening;

namespace DiceHost.Engine.Tests.Tweening;

public class EaseFunctionsTests
{
    // Expected values from the published easing equations at normalized time t (overshoot 1.70158,
    // elastic amplitude 1.70158 with the default period).
    public static TheoryData<int, float, float> Samples => new()
    {
        { 1, 0.3f, 0.3f },
        { 2, 0.5f, 0.29289322f }, { 3, 0.5f, 0.70710678f }, { 4, 0.25f, 0.14644661f },
        { 5, 0.5f, 0.25f }, { 6, 0.5f, 0.75f }, { 7, 0.25f, 0.125f }, { 7, 0.75f, 0.875f },
        { 8, 0.5f, 0.125f }, { 9, 0.5f, 0.875f }, { 10, 0.25f, 0.0625f }, { 10, 0.75f, 0.9375f },
        { 11, 0.5f, 0.0625f }, { 12, 0.5f, 0.9375f }, { 13, 0.25f, 0.03125f },
        { 14, 0.5f, 0.03125f }, { 15, 0.5f, 0.96875f }, { 16, 0.25f, 0.015625f },
        { 17, 0.5f, 0.03125f }, { 18, 0.5f, 0.96875f }, { 19, 0.25f, 0.015625f }, { 19, 0.75f, 0.984375f },
        { 20, 0.5f, 0.13397460f }, { 21, 0.5f, 0.86602540f }, { 22, 0.25f, 0.06698730f },
        { 23, 0.5f, -0.05288374f }, { 24, 0.5f, 0.97836626f }, { 24, 0.1f, 1.84613985f }, { 25, 0.25f, 0.02579667f }, { 25, 0.75f, 1.00185778f },
        { 26, 0.5f, -0.08769750f }, { 27, 0.5f, 1.08769750f }, { 28, 0.25f, -0.09968184f },
        { 29, 0.5f, 0.234375f }, { 30, 0.5f, 0.765625f }, { 31, 0.25f, 0.1171875f }, { 30, 0.2f, 0.3025f },
        { 0, 0.5f, 0.75f },      // Unset eases as OutQuad
        { 36, 0.5f, 1f },        // INTERNAL_Zero is always at the end
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Each_ease_follows_its_equation_and_does_not_depend_on_the_duration(int code, float t, float expected)
    {
        // The rows hold bare numbers, so they depend on the numeric order of the enum. Code 7
        // gives 2 * 0.25 * 0.25 = 0.125 at 0.25 and 1 - 2 * 0.25 * 0.25 = 0.875 at 0.75, one
        // sample on either half of the curve.
        var ease = (Ease)code;
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t, 1f), 5);
        // Multiplying by 2.5 and dividing again can round, hence one decimal less than above.
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t * 2.5f, 2.5f), 4);
    }

    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1_and_the_codes_keep_their_order()
    {
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            // INTERNAL_Zero sits at 1 from the start, so it would fail the check at time 0.
            if (e is Ease.INTERNAL_Zero or Ease.INTERNAL_Custom) continue;
            Assert.Equal(0f, EaseFunctions.Evaluate(e, 0f, 1f), 5);
            Assert.Equal(1f, EaseFunctions.Evaluate(e, 1f, 1f), 5);
        }
        // A member inserted between these would shift the codes after it and silently move the
        // rows of Samples to other eases.
        Assert.Equal(1, (int)Ease.Linear);
        Assert.Equal(26, (int)Ease.InBack);
        Assert.Equal(35, (int)Ease.InOutFlash);
        Assert.Equal(37, (int)Ease.INTERNAL_Custom);
    }

    /// <summary>
    /// Five steps over a duration of 1 last 0.2 each, so 0.1 is half way up the first one: 0.5 for
    /// Flash, 0.5 * 0.5 = 0.25 for InFlash and 1 - 0.25 = 0.75 for OutFlash. Two flashes make three
    /// steps of a third each.
    /// </summary>
    [Theory]
    // Three flashes are five linear steps: up, down, up, down, up.
    [InlineData(Ease.Flash, 3f, 0f, 0.1f, 0.5f)]
    [InlineData(Ease.Flash, 3f, 0f, 0.2f, 1f)]
    [InlineData(Ease.Flash, 3f, 0f, 0.3f, 0.5f)]
    [InlineData(Ease.Flash, 3f, 0f, 0.4f, 0f)]
    [InlineData(Ease.InFlash, 3f, 0f, 0.1f, 0.25f)]
    [InlineData(Ease.OutFlash, 3f, 0f, 0.1f, 0.75f)]
    [InlineData(Ease.InOutFlash, 3f, 0f, 0.05f, 0.125f)]
    // Two flashes with period 1: the swing back only reaches halfway.
    [InlineData(Ease.Flash, 2f, 1f, 2f / 3f, 0.5f)]
    [InlineData(Ease.Flash, 2f, 1f, 5f / 6f, 0.75f)]
    public void Flash_eases_blink_between_start_and_end(Ease ease, float flashes, float period, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t, 1f, flashes, period), 4);

    [Fact]
    public void A_curve_eases_over_its_own_key_span()
    {
        // Keys from time 2 to 4: halfway through the tween reads the curve at 3.
        var curve = new AnimationCurve(new Keyframe(2f, 0f, 0f, 0f), new Keyframe(4f, 10f, 0f, 0f));
        Assert.Equal(curve.Evaluate(3f), EaseFunctions.Evaluate(curve, 0.5f, 1f), 5);
        // The result is the curve's own value, not one scaled to the range 0 to 1.
        Assert.Equal(10f, EaseFunctions.Evaluate(curve, 1f, 1f), 5);
        // Without a curve the result is the plain time fraction, as for a linear ease.
        Assert.Equal(0.25f, EaseFunctions.Evaluate((AnimationCurve?)null, 0.25f, 1f));
    }
}

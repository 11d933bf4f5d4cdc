/*
 * Checks Bezier path tweens, and the evaluator BezierPath.Evaluate, against the curve equation
 * computed independently here. Points supplies the control points, a TweenScene advances time by
 * whole frames, and Near compares the resulting position with what Equation gives for the same
 * parameter. The expected values take a frame as an eighth of a second, so a one-second tween is
 * halfway after four frames. Tweens are created after the scene in each test that uses one.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Tweening;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.Tweening;

public class BezierPathTests
{
    // The curve's equation written out per degree: binomial rows 1 1; 1 2 1; 1 3 3 1; 1 4 6 4 1; 1 5 10 10 5 1.
    private static readonly float[][] s_rows = [[1], [1, 1], [1, 2, 1], [1, 3, 3, 1], [1, 4, 6, 4, 1], [1, 5, 10, 10, 5, 1]];

    /// <summary>
    /// Sums each point times its binomial factor, u to the power n - i and t to the power i. Three
    /// points at t = 0.5 get the weights 0.25, 0.5 and 0.25. It does not clamp t, and s_rows limits
    /// it to between one and six points.
    /// </summary>
    private static Vector3 Equation(Vector3[] p, float t)
    {
        int n = p.Length - 1;
        float u = 1f - t;
        Vector3 sum = Vector3.Zero;
        for (int i = 0; i <= n; i++)
        {
            float w = s_rows[n][i];
            for (int k = 0; k < n - i; k++) w *= u;
            for (int k = 0; k < i; k++) w *= t;
            sum += p[i] * w;
        }
        return sum;
    }

    // A zigzag, so every inner point pulls the curve somewhere else.
    private static Vector3[] Points(int count) =>
        [.. Enumerable.Range(0, count).Select(i => new Vector3(i * 30f, i % 2 == 0 ? -10f * i : 40f + 5f * i, 3f - i))];

    /// <summary>
    /// Allows a distance of a thousandth of a unit, since summing in another order can round floats
    /// differently. Results that must be exact use Assert.Equal instead.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string when)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{when}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Two to six points cover degrees one to five, which is each row of s_rows except the single
    /// point.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_linear_path_tween_is_on_the_curve_at_every_frame_and_ends_on_the_last_point(int count)
    {
        using var s = new TweenScene();
        var go = new GameObject("Coin");
        Vector3[] points = Points(count);
        // With a linear ease the path parameter equals the elapsed fraction, so the same t can go
        // straight into Equation.
        go.transform.DOLocalBezier(points, 1f).SetEase(Ease.Linear);
        for (int frame = 1; frame <= 8; frame++)
        {
            s.Frames(1);
            float t = frame * TweenScene.Frame;
            Near(Equation(points, t), go.transform.localPosition, $"{count} points at {t}");
            Near(Equation(points, t), BezierPath.Evaluate(points, t), $"evaluated, {count} points at {t}");
        }
        // Compared exactly, so the finished tween has to land on the last point itself, not on a
        // rounded sum near it.
        Assert.Equal(points[^1], go.transform.localPosition);
        Assert.Equal(0, s.Tweens.ActiveCount);
    }

    [Fact]
    public void Known_points_of_the_curves_and_the_clamp_outside_zero_to_one()
    {
        // At 0.5 the quadratic's y is (0 + 2*4 + 0) / 4 = 2 and the cubic's is (0 + 3*3 + 3*3 + 0)
        // / 8 = 2.25. Binary floats hold these values exactly, so no tolerance is needed.
        Vector3[] quad = [new(0, 0, 0), new(2, 4, 0), new(4, 0, 0)];
        Vector3[] cubic = [new(0, 0, 0), new(1, 3, 0), new(3, 3, 0), new(4, 0, 0)];
        Assert.Equal(new Vector3(2, 2, 0), BezierPath.Evaluate(quad, 0.5f));        // (P0 + 2 P1 + P2) / 4
        Assert.Equal(new Vector3(2, 2.25f, 0), BezierPath.Evaluate(cubic, 0.5f));   // (P0 + 3 P1 + 3 P2 + P3) / 8
        Assert.Equal(cubic[0], BezierPath.Evaluate(cubic, -0.4f));
        Assert.Equal(cubic[3], BezierPath.Evaluate(cubic, 1.7f));
        Assert.Equal(new Vector3(5, 6, 7), BezierPath.Evaluate([new(5, 6, 7)], 0.3f));
    }

    [Fact]
    public void The_path_parameter_is_eased_and_an_overshooting_ease_rests_on_the_end()
    {
        using var s = new TweenScene();
        var eased = new GameObject("Eased");
        var back = new GameObject("Back");
        Vector3[] points = Points(4);
        eased.transform.DOLocalBezier(points, 1f).SetEase(Ease.OutQuad);
        back.transform.DOLocalBezier(points, 1f).SetEase(Ease.OutBack);
        // Four frames are half the duration, where OutQuad gives 1 - 0.5 * 0.5 = 0.75.
        s.Frames(4);
        Near(Equation(points, 0.75f), eased.transform.localPosition, "OutQuad at half time is three quarters along");
        s.Frames(2);
        // OutBack is past 1 here: the curve is clamped at its end.
        Assert.True(EaseFunctions.Evaluate(Ease.OutBack, 0.75f, 1f) > 1f);
        // Only six of the eight frames have run, so the tween is still under way and resting on
        // the last point comes from the clamp, not from completion.
        Assert.Equal(points[^1], back.transform.localPosition);
    }

    [Fact]
    public void A_world_path_moves_the_world_position_under_a_moved_parent_and_a_local_one_the_local_position()
    {
        using var s = new TweenScene();
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(100, 50, 0);
        var world = new GameObject("World");
        var local = new GameObject("Local");
        // Passing false keeps the local position, so both children start at the parent's place
        // rather than keeping their world position.
        world.transform.SetParent(parent.transform, false);
        local.transform.SetParent(parent.transform, false);
        Vector3[] points = Points(3);
        world.transform.DOBezier(points, 1f).SetEase(Ease.Linear);
        local.transform.DOLocalBezier(points, 1f).SetEase(Ease.Linear);
        s.Frames(3);
        // At 0.375 the curve is at about (22.5, 18.28, 2.25). The world tween must reach that
        // despite the parent's offset, while the local one appears at about (122.5, 68.28, 2.25).
        // Adding the offset is enough because the parent is only moved, not turned or scaled.
        Near(Equation(points, 0.375f), world.transform.position, "world");
        Near(Equation(points, 0.375f), local.transform.localPosition, "local");
        Near(Equation(points, 0.375f) + new Vector3(100, 50, 0), local.transform.position, "local seen in the world");
    }

    [Fact]
    public void A_path_belongs_to_its_transform_and_stops_when_the_object_goes()
    {
        using var s = new TweenScene();
        var kept = new GameObject("Kept");
        var gone = new GameObject("Gone");
        Vector3[] points = Points(5);
        bool keptDone = false, goneDone = false;
        kept.transform.DOLocalBezier(points, 1f).SetLoops(2, LoopType.Yoyo).OnComplete(() => keptDone = true);
        gone.transform.DOLocalBezier(points, 1f).OnComplete(() => goneDone = true);
        s.Frames(2);
        Assert.True(s.Tweens.IsTweening(kept.transform));
        // Destroyed with its tween a quarter done. The 20 frames that follow would have been ample
        // to finish it, so a callback that stays silent shows that the tween stopped with its
        // object.
        Object.Destroy(gone);
        // Two yoyo loops of one second need 16 frames and 22 have run by now, so the kept tween
        // has completed.
        s.Frames(20);
        Assert.False(goneDone);
        Assert.True(keptDone);
        Assert.Equal(points[0], kept.transform.localPosition);   // the yoyo brought it back
        Assert.Throws<ArgumentException>(() => kept.transform.DOBezier([], 1f));
    }
}

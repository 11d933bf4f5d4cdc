using System.Numerics;

namespace DiceHost.Engine.Tweening;

/// <summary>
/// Bézier curves in the Bernstein form: n points make a curve of degree n − 1 that starts on the first point,
/// ends on the last and is pulled toward the ones between. The path tweens of <see cref="TransformTweens"/>
/// move along it.
/// </summary>
public static class BezierPath
{
    /// <summary>
    /// The point at <paramref name="t"/> (clamped to [0, 1]): the sum over i of C(n − 1, i) (1 − t)^(n − 1 − i) t^i P_i.
    /// No points give the origin.
    /// </summary>
    public static Vector3 Evaluate(ReadOnlySpan<Vector3> points, float t)
    {
        t = System.Math.Clamp(t, 0f, 1f);
        int n = points.Length - 1;
        Vector3 sum = Vector3.Zero;
        float binomial = 1f;
        for (int i = 0; i <= n; i++)
        {
            sum += points[i] * (binomial * MathF.Pow(1f - t, n - i) * MathF.Pow(t, i));
            binomial = binomial * (n - i) / (i + 1);
        }
        return sum;
    }
}

/*
 * Builds tweens that animate a Transform, by handing the manager a getter, a setter, an end value
 * and a duration. The plain shortcuts pass the transform itself as the subject, so their static
 * delegates capture nothing and cast it back on each call. Jumps and Bézier paths instead tween a
 * number from 0 to 1 through a private flight object, which turns that number into a position. The
 * manager does not know the transform behind a flight, so those builders set it as the target
 * themselves.
 */
using System.Numerics;
using DiceHost.Engine.Core;

namespace DiceHost.Engine.Tweening;

/// <summary>
/// Tween shortcuts on a <see cref="Transform"/>: moves, scales, rotations (to, and blendable "by"),
/// jumps and Bézier paths. Each tween targets the transform, so it stops when the object is destroyed.
/// </summary>
public static class TransformTweens
{
    /// <summary>
    /// Read on each call rather than cached, so a tween is made by whichever manager is current at
    /// that moment.
    /// </summary>
    private static TweenManager M => Tweens.Manager;

    public static TweenerCore<Vector3> DOMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        M.To<Vector3>(t, static o => ((Transform)o!).position, static (o, v) => ((Transform)o!).position = v, endValue, duration).SetSnapping(snapping);

    public static TweenerCore<Vector3> DOLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        M.To<Vector3>(t, static o => ((Transform)o!).localPosition, static (o, v) => ((Transform)o!).localPosition = v, endValue, duration).SetSnapping(snapping);

    /// <summary>
    /// The setter rereads the position and replaces X alone, so another tween can drive Y or Z at
    /// the same time; DOMove writes all three axes.
    /// </summary>
    public static TweenerCore<float> DOMoveX(this Transform t, float endValue, float duration) =>
        M.To<float>(t, static o => ((Transform)o!).position.X, static (o, v) => { Transform tr = (Transform)o!; Vector3 p = tr.position; p.X = v; tr.position = p; }, endValue, duration);

    public static TweenerCore<float> DOMoveY(this Transform t, float endValue, float duration) =>
        M.To<float>(t, static o => ((Transform)o!).position.Y, static (o, v) => { Transform tr = (Transform)o!; Vector3 p = tr.position; p.Y = v; tr.position = p; }, endValue, duration);

    public static TweenerCore<float> DOLocalMoveX(this Transform t, float endValue, float duration) =>
        M.To<float>(t, static o => ((Transform)o!).localPosition.X, static (o, v) => { Transform tr = (Transform)o!; Vector3 p = tr.localPosition; p.X = v; tr.localPosition = p; }, endValue, duration);

    public static TweenerCore<float> DOLocalMoveY(this Transform t, float endValue, float duration) =>
        M.To<float>(t, static o => ((Transform)o!).localPosition.Y, static (o, v) => { Transform tr = (Transform)o!; Vector3 p = tr.localPosition; p.Y = v; tr.localPosition = p; }, endValue, duration);

    public static TweenerCore<Vector3> DOScale(this Transform t, Vector3 endValue, float duration) =>
        M.To<Vector3>(t, static o => ((Transform)o!).localScale, static (o, v) => ((Transform)o!).localScale = v, endValue, duration);

    /// <summary>
    /// Gives the three axes the same end value, so a scale of (1, 2, 1) taken to 3 ends at (3, 3,
    /// 3) and loses its proportions.
    /// </summary>
    public static TweenerCore<Vector3> DOScale(this Transform t, float endValue, float duration) => t.DOScale(new Vector3(endValue), duration);

    /// <summary>
    /// The mode decides the path: from 0 to 270 degrees on one axis, Fast turns 90 degrees
    /// backward, while FastBeyond360 turns 270 forward.
    /// </summary>
    public static RotationTweener DORotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        M.Rotate(t, static o => ((Transform)o!).rotation, static (o, q) => ((Transform)o!).rotation = q, endEuler, duration, mode);

    public static RotationTweener DOLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        M.Rotate(t, static o => ((Transform)o!).localRotation, static (o, q) => ((Transform)o!).localRotation = q, endEuler, duration, mode);

    /// <summary>Moves by <paramref name="byValue"/>, adding to other blendable moves of the same transform.</summary>
    public static TweenerCore<Vector3> DOBlendableMoveBy(this Transform t, Vector3 byValue, float duration, bool snapping = false) =>
        t.DOMove(byValue, duration, snapping).SetBlendable();

    public static TweenerCore<Vector3> DOBlendableLocalMoveBy(this Transform t, Vector3 byValue, float duration, bool snapping = false) =>
        t.DOLocalMove(byValue, duration, snapping).SetBlendable();

    public static TweenerCore<Vector3> DOBlendableScaleBy(this Transform t, Vector3 byValue, float duration) =>
        t.DOScale(byValue, duration).SetBlendable();

    /// <summary>
    /// The angles become an amount to turn, since a blendable rotation applies only the change
    /// since its last update to the current rotation. LocalAxisAdd multiplies that step on the
    /// right of the current rotation; the other modes multiply it on the left.
    /// </summary>
    public static RotationTweener DOBlendableRotateBy(this Transform t, Vector3 byEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        t.DORotate(byEuler, duration, mode).SetBlendable();

    /// <summary>
    /// A sequence that jumps the world position to <paramref name="endValue"/> in <paramref name="numJumps"/>
    /// arcs of <paramref name="jumpPower"/> height; the sequence's ease bends the whole flight.
    /// </summary>
    public static Sequence DOJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        Jump(t, endValue, jumpPower, numJumps, duration, snapping, local: false);

    public static Sequence DOLocalJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        Jump(t, endValue, jumpPower, numJumps, duration, snapping, local: true);

    private static Sequence Jump(Transform t, Vector3 end, float power, int jumps, float duration, bool snapping, bool local)
    {
        // Zero or negative jump counts become one arc.
        var flight = new JumpFlight(t, end, power, System.Math.Max(1, jumps), snapping, local);
        // Linear, so that the sequence's ease is the only one bending the flight.
        TweenerCore<float> along = M.To(flight.Get, flight.Set, 1f, duration).SetEase(Ease.Linear).SetTarget(t);
        // The start event fires just before the first Set, so the flight begins from where the
        // object is when the timeline reaches it, not where it was when the tween was made.
        along.OnStart(flight.Begin);
        // The sequence needs the target too: Kill does nothing on a tween that has a parent, so a
        // kill by target must find the sequence.
        Sequence s = M.Sequence().SetTarget(t);
        s.Append(along);
        return s;
    }

    /// <summary>
    /// Moves the world position along the Bézier curve of <paramref name="points"/> (see <see cref="BezierPath"/>):
    /// the tween runs a parameter from 0 to 1, eased, and each time it changes the object goes to the curve at it
    /// (an ease that overshoots rests on the ends). The points are copied.
    /// </summary>
    public static TweenerCore<float> DOBezier(this Transform t, ReadOnlySpan<Vector3> points, float duration) =>
        Bezier(t, points, duration, local: false);

    /// <summary>The same on the local position.</summary>
    public static TweenerCore<float> DOLocalBezier(this Transform t, ReadOnlySpan<Vector3> points, float duration) =>
        Bezier(t, points, duration, local: true);

    private static TweenerCore<float> Bezier(Transform t, ReadOnlySpan<Vector3> points, float duration, bool local)
    {
        // Bad arguments throw here, at the call, rather than in a later update.
        ArgumentNullException.ThrowIfNull(t);
        if (points.Length == 0) throw new ArgumentException("A Bézier path needs at least one point.", nameof(points));
        // A span cannot be kept in an object that outlives the call, hence the array.
        var path = new BezierFlight(t, points.ToArray(), local);
        return M.To(path, static o => ((BezierFlight)o!).parameter, static (o, v) => ((BezierFlight)o!).MoveTo(v), 1f, duration).SetTarget(t);
    }

    private sealed class BezierFlight(Transform t, Vector3[] points, bool local)
    {
        public float parameter;

        public void MoveTo(float v)
        {
            // The parameter begins at 0, so a first step at 0 leaves the object where it stands
            // instead of snapping it to the curve's first point; a later return to 0 does move it
            // there.
            if (v == parameter) return;
            parameter = v;
            if (Core.Object.IsNull(t)) return;
            Vector3 p = BezierPath.Evaluate(points, v);
            if (local) t.localPosition = p;
            else t.position = p;
        }
    }

    // The arcs are parabolas: rising like OutQuad, falling like InQuad.
    private sealed class JumpFlight(Transform t, Vector3 end, float power, int jumps, bool snapping, bool local)
    {
        private Vector3 _start;
        private float _v;

        public float Get() => _v;

        /// <summary>
        /// Runs once per flight: a rewound or looping sequence leaves its child started, so replays
        /// reuse this start.
        /// </summary>
        public void Begin() => _start = local ? t.localPosition : t.position;

        public void Set(float v)
        {
            // Stored before the check for a destroyed transform, so Get still matches the last
            // value set.
            _v = v;
            if (Core.Object.IsNull(t)) return;
            // The fraction of the current arc: with 2 jumps, v = 0.25 gives 0.5, the top of the
            // first arc, and v = 0.5 gives 0, the landing between the two.
            float f = v * jumps;
            f -= MathF.Floor(f);
            // From the end on the height stays zero, so a value past 1 cannot begin another arc.
            if (v >= 1f) f = 0f;
            Vector3 p = _start + (end - _start) * v;
            // 4f(1 - f) is 0 at both ends of an arc and 1 at its middle, so power is the height
            // above the straight line from start to end, not above the ground.
            p.Y += power * 4f * f * (1f - f);
            // Rounds the finished point, height included; halves go to the even number, so 2.5
            // becomes 2, and a fractional end value is not reached exactly.
            if (snapping) p = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
            if (local) t.localPosition = p;
            else t.position = p;
        }
    }
}

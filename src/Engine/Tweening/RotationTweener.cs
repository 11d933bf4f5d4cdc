using System.Numerics;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Tweening;

/// <summary>
/// A tweener of a rotation toward Euler angles (degrees), in one of the <see cref="RotateMode"/>s:
/// Fast turns the shortest way, FastBeyond360 lerps each angle (full turns count), the two add modes
/// turn by the angles about the world or the object's own axes. Relative tweens add the angles to the
/// start's; blendable ones apply each update's turn on top of the current rotation.
/// </summary>
public sealed class RotationTweener : Tweener
{
    internal object? subject;
    internal Func<object?, Quaternion> getter = null!;
    internal Action<object?, Quaternion> setter = null!;
    internal RotateMode mode;

    public Vector3 endEuler;
    private Vector3 _startEuler;
    private Quaternion _start;
    private Quaternion _end;
    private Quaternion _lastBlend = Quaternion.Identity;

    public RotateMode rotateMode => mode;

    /// <inheritdoc/>
    public override Tweener From(bool isRelative = false)
    {
        if (!active || started || isBlendable || !TargetAlive()) return this;
        Quaternion current = getter(subject);
        Vector3 currentEuler = current.ToEuler();
        Vector3 fromEuler = isRelative ? currentEuler + endEuler : endEuler;
        // Played backward: the end becomes the current rotation, reached from the given angles.
        _start = VectorEx.Euler(fromEuler);
        _startEuler = fromEuler;
        _end = current;
        endEuler = mode == RotateMode.FastBeyond360 ? fromEuler + WrappedDelta(fromEuler, currentEuler) : currentEuler;
        if (mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd) mode = RotateMode.FastBeyond360;
        isFrom = true;
        this.isRelative = false;
        startupDone = true;
        setter(subject, _start);
        return this;
    }

    private static Vector3 WrappedDelta(Vector3 a, Vector3 b) =>
        new(Mathf.DeltaAngle(a.X, b.X), Mathf.DeltaAngle(a.Y, b.Y), Mathf.DeltaAngle(a.Z, b.Z));

    internal override bool Startup()
    {
        if (isFrom) return true;
        _lastBlend = Quaternion.Identity;
        if (isBlendable) return true;
        _start = getter(subject);
        _startEuler = _start.ToEuler();
        if (isRelative && mode is RotateMode.Fast or RotateMode.FastBeyond360) endEuler = _startEuler + endEuler;
        _end = VectorEx.Euler(endEuler);
        return true;
    }

    internal override void Apply(float timeInLoop, int loopIndex, bool forward)
    {
        float eased = EaseAt(timeInLoop) + (loopType == LoopType.Incremental ? loopIndex : 0);
        if (isBlendable)
        {
            Quaternion now = VectorEx.Euler(endEuler * eased);
            Quaternion step = Quaternion.Inverse(_lastBlend) * now;
            _lastBlend = now;
            Quaternion current = getter(subject);
            setter(subject, mode == RotateMode.LocalAxisAdd ? current * step : Quaternion.Normalize(step * current));
            return;
        }
        Quaternion value = mode switch
        {
            RotateMode.Fast => Quaternion.Slerp(_start, _end, eased),
            RotateMode.FastBeyond360 => VectorEx.Euler(_startEuler + (endEuler - _startEuler) * eased),
            RotateMode.WorldAxisAdd => VectorEx.Euler(endEuler * eased) * _start,
            _ => _start * VectorEx.Euler(endEuler * eased),
        };
        setter(subject, value);
    }

    internal override void Reset()
    {
        base.Reset();
        subject = null;
        getter = null!;
        setter = null!;
        mode = RotateMode.Fast;
        endEuler = _startEuler = default;
        _start = _end = _lastBlend = Quaternion.Identity;
    }
}

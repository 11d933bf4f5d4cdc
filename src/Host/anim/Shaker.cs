using System.Numerics;
using DiceHost.Engine.Animation;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using Random = DiceHost.Engine.Math.Random;

namespace DiceHost.Anim;

/// <summary>
/// Shakes its object between the four diagonal points around where it stood, by a radius that dies down over
/// the shake (along <see cref="curve"/>, or linearly), then puts it back.
/// </summary>
public sealed class Shaker : Behaviour, ICloneableComponent
{
    public const float M_PI = 3.14159f;

    public AnimationCurve? curve;
    private float _totalTime;
    private Vector2 _lastPosition;
    internal float _radio = 2f;
    private float _shakeDuration;
    private bool _isShake;
    internal bool _isUseCurve = true;

    public bool isShaking => _isShake;

    /// <summary>A nil duration or radius keeps the current one (scripts pass numbers or nil, hence the loose types).</summary>
    public void Shake(object? _shakeDuration, object? _radio, bool _useCurve)
    {
        if (Number(_shakeDuration) is { } d) this._shakeDuration = d;
        if (Number(_radio) is { } r) this._radio = r;
        _isUseCurve = _useCurve;
        Record();
        _totalTime = 0f;
        _isShake = true;
    }

    private static float? Number(object? v) => v switch
    {
        double d => (float)d,
        long l => l,
        float f => f,
        int i => i,
        _ => null,
    };

    private void Record()
    {
        Vector3 p = transform.localPosition;
        _lastPosition = new Vector2(p.X, p.Y);
    }

    protected override void Update()
    {
        if (!_isShake) return;
        float t = _totalTime;
        _totalTime += Time.deltaTime;
        if (t == 0f) Record();
        if (_shakeDuration <= 0f || t > _shakeDuration)
        {
            transform.localPosition = new Vector3(_lastPosition, 0f);
            _isShake = false;
            return;
        }
        float fraction = t / _shakeDuration;
        float radius = _isUseCurve && curve is not null ? _radio * curve.Evaluate(fraction) : _radio * (_shakeDuration - t) / _shakeDuration;
        float angle = Random.Range(0f, 360f) * M_PI / 180f;
        float sx = MathF.Cos(angle) > 0f ? 1f : -1f, sy = MathF.Sin(angle) > 0f ? 1f : -1f;
        transform.localPosition = new Vector3(_lastPosition.X + radius * sx, _lastPosition.Y + radius * sy, 0f);
    }

    // A copy gets its own curve (the default field copy would leave it empty).
    public void CopyTo(Component target, IReferenceMap map)
    {
        var t = (Shaker)target;
        t.curve = curve?.Clone();
        t._radio = _radio;
        t._isUseCurve = _isUseCurve;
    }
}

using DiceHost.Engine.Math;

namespace DiceHost.Engine.Animation;

/// <summary>Colour keys over 0..1, blended linearly, held flat before the first key and after the last; no keys is white.</summary>
public sealed class ParticleGradient
{
    private readonly List<(float time, Color color)> _keys = [];

    public ParticleGradient(params (float time, Color color)[] keys)
    {
        foreach (var k in keys) _keys.Add(k);
        _keys.Sort((a, b) => a.time.CompareTo(b.time));
    }

    public IReadOnlyList<(float time, Color color)> keys => _keys;

    public Color Evaluate(float t)
    {
        if (_keys.Count == 0) return Color.white;
        if (t <= _keys[0].time) return _keys[0].color;
        for (int i = 1; i < _keys.Count; i++)
        {
            var (t1, c1) = _keys[i];
            if (t > t1) continue;
            var (t0, c0) = _keys[i - 1];
            return t1 > t0 ? Color.LerpUnclamped(c0, c1, (t - t0) / (t1 - t0)) : c1;
        }
        return _keys[^1].color;
    }
}

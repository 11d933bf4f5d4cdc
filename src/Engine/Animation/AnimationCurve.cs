/*
 * Holds keys sorted by time and computes a float for any time from them. The constructor, the keys
 * setter and AddKey all re-sort, because Evaluate takes the first and last keys as the range and
 * scans forward between them. Evaluate folds an outside time back through Wrap, then hands the two
 * surrounding keys to Hermite. The static factories and FromJson only choose keys, tangents and
 * wrap modes.
 */
using System.Text.Json;

namespace DiceHost.Engine.Animation;

/// <summary>
/// A keyframed curve evaluated with cubic Hermite segments between keys (an infinite tangent
/// holds the left key's value: a step). Before the first and after the last key the pre- and
/// post-wrap modes apply: clamp, loop or ping-pong.
/// </summary>
public sealed class AnimationCurve : ICloneable
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        // Copied so that sorting never reorders the caller's array.
        _keys = [.. keys];
        Sort();
    }

    public WrapMode preWrapMode { get; set; } = WrapMode.Clamp;
    public WrapMode postWrapMode { get; set; } = WrapMode.Clamp;

    public Keyframe[] keys
    {
        // Returns a copy: changing its elements leaves the curve alone until the array is assigned
        // back.
        get => [.. _keys];
        set
        {
            _keys = [.. value];
            Sort();
        }
    }

    public int length => _keys.Length;
    public Keyframe this[int index] => _keys[index];

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        // With both facing tangents equal to the slope, the cubic reduces to a straight line: (0,
        // 0) to (2, 10) gives slope 5 and 5 at time 1. Evaluate never reads the outer tangents,
        // left at 0.
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>
    /// Zero tangents flatten both ends: a quarter of the way through the time, the value has
    /// covered 0.15625 of its change.
    /// </summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        timeStart == timeEnd ? new AnimationCurve(new Keyframe(timeStart, valueStart))
            : new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Adds a key; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        if (_keys.Any(k => k.time == key.time)) return -1;
        _keys = [.. _keys, key];
        Sort();
        return Array.FindIndex(_keys, k => k.time == key.time);
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>
    /// An index outside the array matches nothing and leaves the keys as they were.
    /// </summary>
    public void RemoveKey(int index) => _keys = [.. _keys.Where((_, i) => i != index)];

    public int MoveKey(int index, Keyframe key)
    {
        // Removed first, so that AddKey doesn't reject a replacement at the same time.
        RemoveKey(index);
        return AddKey(key);
    }

    public float Evaluate(float time)
    {
        int n = _keys.Length;
        if (n == 0) return 0f;
        if (n == 1) return _keys[0].value;
        float start = _keys[0].time, end = _keys[n - 1].time, span = end - start;
        if (time < start) time = Wrap(time, start, span, preWrapMode);
        else if (time > end) time = Wrap(time, start, span, postWrapMode);
        // Clamp leaves the time outside the range, so these two checks supply the end values.
        if (time <= start) return _keys[0].value;
        if (time >= end) return _keys[n - 1].value;
        // Time now lies strictly between start and end, so the scan stops by the last key and the
        // chosen segment has a positive length.
        int hi = 1;
        while (_keys[hi].time < time) hi++;
        return Hermite(_keys[hi - 1], _keys[hi], time);
    }

    private static float Wrap(float time, float start, float span, WrapMode mode)
    {
        if (span <= 0f) return start;
        float rel = time - start;
        switch (mode)
        {
            case WrapMode.Loop:
                // Floor, unlike truncation, also brings times before the start into range: start
                // 1, span 2, time 0 gives rel -1, then 1, so time 2.
                rel -= MathF.Floor(rel / span) * span;
                return start + rel;
            case WrapMode.PingPong:
                float period = span * 2f;
                rel -= MathF.Floor(rel / period) * period;
                // The second half of the period runs backwards: start 0, span 2, time 3 gives 1.
                return start + (rel <= span ? rel : period - rel);
            default:
                return time;
        }
    }

    private static float Hermite(Keyframe a, Keyframe b, float time)
    {
        float dt = b.time - a.time;
        // Tested before the blend, where an infinite tangent times a zero weight would give NaN.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float t = (time - a.time) / dt, t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>Reads {"keys": [[time, value, inTangent, outTangent], ...], "preWrapMode", "postWrapMode"}.</summary>
    public static AnimationCurve FromJson(JsonElement e)
    {
        var keys = new List<Keyframe>();
        foreach (JsonElement k in e.GetProperty("keys").EnumerateArray())
        {
            int count = k.GetArrayLength();
            if (count < 2) throw new JsonException("a curve key needs at least a time and a value");
            // Omitted tangents are 0, flat at the key; elements past the fourth are ignored.
            keys.Add(new Keyframe(k[0].GetSingle(), k[1].GetSingle(), count > 2 ? k[2].GetSingle() : 0f, count > 3 ? k[3].GetSingle() : 0f));
        }
        var curve = new AnimationCurve([.. keys]);
        if (e.TryGetProperty("preWrapMode", out JsonElement pre)) curve.preWrapMode = Enum.Parse<WrapMode>(pre.GetString()!);
        if (e.TryGetProperty("postWrapMode", out JsonElement post)) curve.postWrapMode = Enum.Parse<WrapMode>(post.GetString()!);
        return curve;
    }

    /// <summary>A curve of its own with the same keys and wrap modes.</summary>
    public AnimationCurve Clone() => new(_keys) { preWrapMode = preWrapMode, postWrapMode = postWrapMode };

    object ICloneable.Clone() => Clone();

    private void Sort() => Array.Sort(_keys, (x, y) => x.time.CompareTo(y.time));
}

namespace DiceHost.Engine.Animation;

/// <summary>
/// Keyframed curves over transform and material properties, and events, played by an
/// <see cref="Animator"/> state. Its length is the last key or event unless set.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>The properties a curve may drive, each with ".x"/".y"/".z" (or ".r"/".g"/".b"/".a" for colours).</summary>
    public static readonly IReadOnlyList<string> TransformProperties = ["localPosition", "localScale", "localEulerAngles"];

    private readonly List<AnimationClipCurve> _curves = [];
    private readonly List<AnimationEvent> _events = [];
    private float? _length;

    public string name = "";
    public WrapMode wrapMode = WrapMode.Once;

    public IReadOnlyList<AnimationClipCurve> curves => _curves;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> events => _events;

    public float length
    {
        get
        {
            if (_length is { } l) return l;
            float end = 0f;
            foreach (AnimationClipCurve c in _curves)
                if (c.curve.length > 0) end = MathF.Max(end, c.curve[c.curve.length - 1].time);
            foreach (AnimationEvent e in _events) end = MathF.Max(end, e.time);
            return end;
        }
        set => _length = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "a clip length is not negative");
    }

    public bool isLooping => wrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>
    /// Drives <paramref name="property"/> of the object at <paramref name="relativePath"/>:
    /// "localPosition.x", "localScale.y", "localEulerAngles.z" and the like, "material.{name}" for a
    /// float of the renderer's material or "material.{name}.r|g|b|a" for a channel of a colour.
    /// A second curve on the same path and property replaces the first.
    /// </summary>
    public void SetCurve(string relativePath, string property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        ArgumentNullException.ThrowIfNull(curve);
        if (!IsKnownProperty(property)) throw new ArgumentException($"an animation curve cannot drive '{property}'", nameof(property));
        _curves.RemoveAll(c => c.path == relativePath && c.property == property);
        _curves.Add(new AnimationClipCurve(relativePath, property, curve));
    }

    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].time > animationEvent.time) i--;
        _events.Insert(i, animationEvent);
    }

    public static bool IsKnownProperty(string? property)
    {
        if (string.IsNullOrEmpty(property)) return false;
        if (property.StartsWith("material.", StringComparison.Ordinal)) return property.Length > "material.".Length;
        int dot = property.LastIndexOf('.');
        if (dot < 0) return false;
        string axis = property[(dot + 1)..];
        return axis is "x" or "y" or "z" && TransformProperties.Contains(property[..dot]);
    }
}

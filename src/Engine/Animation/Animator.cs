using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Animation;

/// <summary>
/// Plays named states, each a clip of keyframed curves on the transforms below its object and on
/// their renderers' materials, with events. <see cref="Play(string)"/> starts a state and poses it
/// at once; each frame's update stage advances it by the scaled frame time × <see cref="speed"/>.
/// A clip that does not loop holds its last pose, or goes on to its state's <c>next</c>. Curves
/// write over the values the target had when the state started, so an animated axis moves and the
/// others keep what they were; starting another state first puts back the transform values the old
/// one moved. An event that plays another state ends the step's events there.
/// </summary>
public sealed class Animator : Behaviour, ICloneableComponent
{
    private enum Kind { Position, Scale, Euler, MaterialFloat, MaterialColor }

    private sealed class Binding
    {
        public required AnimationClipCurve Curve;
        public required Transform Target;
        public Kind Kind;
        public int Component;
        public string MaterialProperty = "";
        public Vector3 Base;
    }

    private readonly List<AnimatorState> _states = [];
    private readonly List<Binding> _bindings = [];
    private AnimatorState? _current;
    private float _time;
    private bool _fresh;
    private bool _started;

    /// <summary>The state played when the animator first runs; null or unknown plays nothing.</summary>
    public string? defaultState;

    public float speed = 1f;

    public IReadOnlyList<AnimatorState> states => _states;

    /// <summary>The playing state's name, null before any.</summary>
    public string? currentStateName => _current?.name;

    public void AddState(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _states.RemoveAll(s => s.name == state.name);
        _states.Add(state);
    }

    public bool HasState(string stateName) => FindState(stateName) is not null;

    public AnimatorState? FindState(string stateName) => _states.Find(s => s.name == stateName);

    public void Play(string stateName) => Play(stateName, -1, 0f);

    /// <summary>
    /// Starts <paramref name="stateName"/> at <paramref name="normalizedTime"/> (in clip lengths) and
    /// poses it; an unknown name logs a warning and leaves the animator as it was. The layer is
    /// accepted for the scripts' sake; there is one.
    /// </summary>
    public void Play(string stateName, int layer, float normalizedTime)
    {
        AnimatorState? state = stateName is null ? null : FindState(stateName);
        if (state is null)
        {
            Debug.LogWarning($"[Animator] {gameObject.name} has no state '{stateName}'");
            return;
        }
        _started = true;
        RestoreBase();
        _current = state;
        Bind(state);
        _time = float.IsFinite(normalizedTime) ? normalizedTime * state.clip.length : 0f;
        _fresh = true;
        Pose(LocalTime(_time));
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (_current is null) return new AnimatorStateInfo("", 0f, 0f, false);
        float len = _current.clip.length;
        return new AnimatorStateInfo(_current.name, len, len > 0f ? _time / len : 1f, _current.clip.isLooping);
    }

    /// <summary>Advances the playing state by <paramref name="deltaTime"/> seconds (times <see cref="speed"/>) by hand.</summary>
    public void Update(float deltaTime) => Step(deltaTime);

    /// <summary>A copy shares the states (their clips are definitions) and starts unplayed.</summary>
    public void CopyTo(Component target, IReferenceMap map)
    {
        var a = (Animator)target;
        a.defaultState = defaultState;
        a.speed = speed;
        foreach (AnimatorState s in _states) a.AddState(s);
    }

    protected override void OnEnable()
    {
        AnimationUpdater.Current.Add(this);
        if (!_started && defaultState is { } d && HasState(d)) Play(d);
    }

    protected override void OnDisable() => AnimationUpdater.Current.Remove(this);

    internal void Step(float deltaTime)
    {
        AnimatorState? state = _current;
        if (state is null) return;
        float before = _time;
        float dt = deltaTime * speed * state.speed;
        if (!(dt > 0f) && !_fresh) return;
        float after = before + System.Math.Max(0f, dt);
        float len = state.clip.length;
        bool ends = !state.clip.isLooping && after >= len;
        if (ends) after = len;
        _time = after;
        bool inclusive = _fresh;
        _fresh = false;
        Pose(LocalTime(after));
        FireEvents(state, before, after, inclusive);
        if (!ReferenceEquals(_current, state)) return; // an event played another state
        if (ends && state.next is { } next && FindState(next) is not null && next != state.name) Play(next);
    }

    private float LocalTime(float t)
    {
        AnimationClip clip = _current!.clip;
        float len = clip.length;
        if (len <= 0f) return 0f;
        return clip.wrapMode switch
        {
            WrapMode.Loop => Mathf.Repeat(t, len),
            WrapMode.PingPong => Mathf.PingPong(t, len),
            _ => System.Math.Clamp(t, 0f, len),
        };
    }

    // Events whose time lies in (before, after] of each pass the step covers; [before, after] on a state's first step.
    private void FireEvents(AnimatorState state, float before, float after, bool inclusive)
    {
        AnimationClip clip = state.clip;
        if (clip.events.Count == 0) return;
        float len = clip.length;
        if (!clip.isLooping || len <= 0f)
        {
            Fire(state, before, after, inclusive);
            return;
        }
        int first = (int)MathF.Floor(before / len), last = (int)MathF.Floor(after / len);
        for (int pass = first; pass <= last && ReferenceEquals(_current, state); pass++)
        {
            float from = pass == first ? before - pass * len : 0f;
            float to = pass == last ? after - pass * len : len;
            Fire(state, from, to, inclusive || pass != first);
        }
    }

    private void Fire(AnimatorState state, float from, float to, bool inclusive)
    {
        foreach (AnimationEvent e in state.clip.events)
        {
            if (e.time > to) break;
            if (e.time < from || (e.time == from && !inclusive)) continue;
            foreach (IAnimationEventReceiver r in GetComponents<IAnimationEventReceiver>())
            {
                r.OnAnimationEvent(e);
                if (!ReferenceEquals(_current, state)) return;
            }
        }
    }

    private void Bind(AnimatorState state)
    {
        _bindings.Clear();
        foreach (AnimationClipCurve c in state.clip.curves)
        {
            Transform? target = c.path.Length == 0 ? transform : transform.Find(c.path);
            if (target is null) continue;
            var b = new Binding { Curve = c, Target = target };
            string p = c.property;
            if (p.StartsWith("material.", StringComparison.Ordinal))
            {
                string rest = p["material.".Length..];
                int dot = rest.LastIndexOf('.');
                string channel = dot < 0 ? "" : rest[(dot + 1)..];
                if (channel is "r" or "g" or "b" or "a")
                {
                    b.Kind = Kind.MaterialColor;
                    b.MaterialProperty = rest[..dot];
                    b.Component = channel switch { "r" => 0, "g" => 1, "b" => 2, _ => 3 };
                }
                else
                {
                    b.Kind = Kind.MaterialFloat;
                    b.MaterialProperty = rest;
                }
            }
            else
            {
                int dot = p.LastIndexOf('.');
                b.Component = p[dot + 1] - 'x';
                (b.Kind, b.Base) = p[..dot] switch
                {
                    "localPosition" => (Kind.Position, target.localPosition),
                    "localScale" => (Kind.Scale, target.localScale),
                    _ => (Kind.Euler, target.localEulerAngles),
                };
                // Curves of one vector share one base: the first binding's reading.
                foreach (Binding other in _bindings)
                    if (ReferenceEquals(other.Target, target) && other.Kind == b.Kind) { b.Base = other.Base; break; }
            }
            _bindings.Add(b);
        }
    }

    // Puts the transforms the last state moved back where they started, so a new state begins from them.
    private void RestoreBase()
    {
        foreach (Binding b in _bindings)
        {
            if (b.Target.IsDestroyed) continue;
            switch (b.Kind)
            {
                case Kind.Position: b.Target.localPosition = b.Base; break;
                case Kind.Scale: b.Target.localScale = b.Base; break;
                case Kind.Euler: b.Target.localEulerAngles = b.Base; break;
            }
        }
        _bindings.Clear();
    }

    private void Pose(float t)
    {
        for (int i = 0; i < _bindings.Count; i++)
        {
            Binding b = _bindings[i];
            if (b.Target.IsDestroyed) continue;
            float v = b.Curve.curve.Evaluate(t);
            switch (b.Kind)
            {
                case Kind.Position: b.Target.localPosition = With(b.Target.localPosition, b, v); break;
                case Kind.Scale: b.Target.localScale = With(b.Target.localScale, b, v); break;
                case Kind.Euler: b.Target.localEulerAngles = With(EulerSoFar(i, b), b, v); break;
                case Kind.MaterialFloat:
                    if (MaterialOf(b) is { } mf) mf.SetFloat(b.MaterialProperty, v);
                    break;
                case Kind.MaterialColor:
                    if (MaterialOf(b) is { } mc)
                    {
                        Color c = mc.GetColor(b.MaterialProperty);
                        switch (b.Component)
                        {
                            case 0: c.r = v; break;
                            case 1: c.g = v; break;
                            case 2: c.b = v; break;
                            default: c.a = v; break;
                        }
                        mc.SetColor(b.MaterialProperty, c);
                    }
                    break;
            }
        }
    }

    // Euler angles read back from a rotation may come out as another triple; the pose builds the
    // triple from the base and the curves written before it in this pass instead.
    private Vector3 EulerSoFar(int index, Binding b)
    {
        Vector3 e = b.Base;
        for (int j = 0; j < index; j++)
        {
            Binding o = _bindings[j];
            if (o.Kind == Kind.Euler && ReferenceEquals(o.Target, b.Target))
                e = With(e, o, o.Curve.curve.Evaluate(LocalTime(_time)));
        }
        return e;
    }

    private static Vector3 With(Vector3 v, Binding b, float value) => b.Component switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    private static Material? MaterialOf(Binding b) => b.Target.GetComponent<IMaterialOwner>()?.material;
}

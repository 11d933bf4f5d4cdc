namespace DiceHost.Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks played as one tween. A tween added to a sequence stops
/// playing on its own (its delay moves its place on the timeline) and reads its start values when the
/// timeline first reaches it, so a move appended after another starts where the first one ended. The
/// sequence's ease (Linear unless set) bends its whole timeline; its loops replay the timeline.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> _children = new();
    private readonly List<float> _starts = new();
    private readonly List<(float at, Action callback)> _callbacks = new();
    private float _lastAppendStart;
    private float _lastTime = -1f;
    private int _lastLoop = -1;

    public Sequence() => isSequence = true;

    /// <summary>The tweens on the timeline, in the order they were added.</summary>
    public IReadOnlyList<Tween> Children => _children;

    /// <summary>Adds <paramref name="t"/> at the end of the timeline.</summary>
    public Sequence Append(Tween t)
    {
        float at = duration;
        if (Add(at, t)) _lastAppendStart = at;
        return this;
    }

    /// <summary>Adds <paramref name="t"/> where the last appended tween starts, playing alongside it.</summary>
    public Sequence Join(Tween t)
    {
        Add(_lastAppendStart, t);
        return this;
    }

    /// <summary>Adds <paramref name="t"/> at <paramref name="atPosition"/> seconds (0: with the start).</summary>
    public Sequence Insert(float atPosition, Tween t)
    {
        Add(System.Math.Max(0f, atPosition), t);
        return this;
    }

    /// <summary>Adds <paramref name="t"/> at the start, moving everything already there later by its length.</summary>
    public Sequence Prepend(Tween t)
    {
        if (!CanAdd(t)) return this;
        float shift = t.delay + t.FullDurationInSequence;
        Shift(shift);
        Add(0f, t);
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        if (!active || started || interval <= 0f) return this;
        duration += interval;
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        if (!active || started || interval <= 0f) return this;
        Shift(interval);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence PrependCallback(Action callback) => InsertCallback(0f, callback);

    /// <summary>Calls <paramref name="callback"/> when the timeline passes <paramref name="atPosition"/> going forward.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (!active || started) return this;
        atPosition = System.Math.Max(0f, atPosition);
        _callbacks.Add((atPosition, callback));
        if (atPosition > duration) duration = atPosition;
        return this;
    }

    private void Shift(float by)
    {
        for (int i = 0; i < _starts.Count; i++) _starts[i] += by;
        for (int i = 0; i < _callbacks.Count; i++) _callbacks[i] = (_callbacks[i].at + by, _callbacks[i].callback);
        _lastAppendStart += by;
        duration += by;
    }

    private bool CanAdd(Tween t) =>
        active && !started && t.active && t.parent is null && !t.started && !ReferenceEquals(t, this);

    private bool Add(float at, Tween t)
    {
        if (!CanAdd(t)) return false;
        // A tween that loops forever plays once inside a timeline.
        if (t.loops < 0) t.loops = 1;
        at += t.delay;
        t.delay = 0f;
        t.delayComplete = true;
        t.parent = this;
        t.playing = false;
        manager?.OnSequenced(t);
        _children.Add(t);
        _starts.Add(at);
        float end = at + t.FullDurationInSequence;
        if (end > duration) duration = end;
        return true;
    }

    internal override bool Startup() => true;

    internal override void Apply(float timeInLoop, int loopIndex, bool forward)
    {
        float line = easeType == Ease.Linear || duration <= 0f ? timeInLoop : EaseAt(timeInLoop) * duration;
        if (_lastLoop >= 0 && loopIndex != _lastLoop)
        {
            if (loopType == LoopType.Yoyo)
            {
                // Reach the turning point before coming back.
                Timeline((_lastLoop & 1) == 0 ? duration : 0f);
            }
            else if (loopIndex > _lastLoop)
            {
                Timeline(duration);
                Timeline(0f);
                _lastTime = -1f;
            }
        }
        _lastLoop = loopIndex;
        Timeline(line);
    }

    private void Timeline(float t)
    {
        bool forward = t >= _lastTime;
        int n = _children.Count;
        if (forward)
        {
            for (int i = 0; i < n && active; i++) Drive(_children[i], t - _starts[i], true);
            for (int i = 0; i < _callbacks.Count && active; i++)
            {
                float at = _callbacks[i].at;
                if (at > _lastTime && at <= t) Fire(_callbacks[i].callback);
            }
        }
        else
        {
            for (int i = n - 1; i >= 0 && active; i--) Drive(_children[i], t - _starts[i], false);
        }
        _lastTime = t;
    }

    private static void Drive(Tween child, float local, bool forward)
    {
        if (!child.active) return;
        if (local < 0f)
        {
            if (!child.started) return;
            local = 0f;
        }
        float end = child.FullDurationInSequence;
        if (local > end) local = end;
        if (child.started && local == child.fullPosition && child.duration > 0f) return;
        if (!child.started)
        {
            if (!child.EnsureStarted()) return;
            child.started = true;
            child.Fire(child.onStart);
            child.Fire(child.onPlay);
            if (!child.active) return;
        }
        child.GotoFull(local, fireEvents: forward);
    }

    internal override void Reset()
    {
        base.Reset();
        isSequence = true;
        _children.Clear();
        _starts.Clear();
        _callbacks.Clear();
        _lastAppendStart = 0f;
        _lastTime = -1f;
        _lastLoop = -1;
    }

    internal void ReleaseChildren(TweenManager pool)
    {
        foreach (Tween c in _children)
        {
            c.active = false;
            pool.Despawn(c);
        }
        _children.Clear();
        _starts.Clear();
    }

    internal override void OnRewound()
    {
        _lastLoop = -1;
        _lastTime = -1f;
    }
}

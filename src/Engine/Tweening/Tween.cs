using DiceHost.Engine.Animation;
using DiceHost.Engine.Core;

namespace DiceHost.Engine.Tweening;

/// <summary>
/// What every tween and sequence shares: timing (delay, duration, loops), ease, playback state and the
/// events. A tween plays on its own from the update after it is made; with auto-kill on (the default) it
/// is discarded when it completes and goes back to its engine's pool, so a reference kept past that
/// points at a recycled object: keep <see cref="generation"/> beside it and compare before using it.
/// Events, in the order they fire within one update: start (once, first update after the delay), play,
/// update, step complete (each finished loop), complete (once); pause and rewind when asked; kill last.
/// A tween whose target is a destroyed engine object is killed without any event.
/// </summary>
public abstract class Tween
{
    internal TweenManager? manager;
    internal Sequence? parent;
    internal bool isSequence;

    // Playback state.
    internal bool active;
    internal bool playing;
    internal bool complete;
    internal bool started;
    internal bool startupDone;
    internal bool delayComplete;
    internal float delayElapsed;
    internal float fullPosition;
    internal int completedLoops;
    // Its slot in the manager's lane while a packed step drives it, else -1 (then fullPosition is current).
    internal int laneSlot = -1;

    // Settings.
    internal float duration;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease easeType;
    internal AnimationCurve? easeCurve;
    internal float easeOvershootOrAmplitude = EaseFunctions.DefaultOvershoot;
    internal float easePeriod;
    internal bool autoKill = true;
    internal bool isIndependentUpdate;

    internal Action? onStart, onPlay, onUpdate, onStepComplete, onComplete, onPause, onRewind, onKill;

    /// <summary>Counts the times this object went back to the pool: a handle that saw another value is stale.</summary>
    public int generation { get; internal set; }

    /// <summary>What <see cref="Tweens.Kill(object, bool)"/> and friends find the tween by (the shortcuts set the object they animate).</summary>
    public object? target { get; set; }

    /// <summary>An identifier of the caller's choosing, also matched by the kill-by-target calls.</summary>
    public object? id { get; set; }

    /// <summary>Multiplies the time this tween receives.</summary>
    public float timeScale
    {
        get => _timeScale;
        set
        {
            LeaveLane();
            _timeScale = value;
        }
    }

    private float _timeScale = 1f;

    /// <summary>Brings the position back from the manager's lane before anything reads or changes the tween.</summary>
    internal void LeaveLane()
    {
        if (laneSlot >= 0) manager?.LeaveLane(laneSlot);
    }

    /// <summary>Packs a steady tween into the manager's lane (see <see cref="TweenLaneSlot"/>); most kinds never go.</summary>
    internal virtual void TryEnterLane(ref TweenLaneSlot slot, int index) { }

    public bool IsActive() => active;

    public bool IsPlaying() => active && playing;

    public bool IsComplete() => active && complete;

    /// <summary>The length of one loop (default) or of all loops, delay excluded; infinite loops give +inf.</summary>
    public float Duration(bool includeLoops = true)
    {
        if (!includeLoops) return duration;
        return loops < 0 ? float.PositiveInfinity : duration * loops;
    }

    /// <summary>Time played, delay excluded: within the current loop, or over all loops.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        LeaveLane();
        if (includeLoops) return fullPosition;
        return duration <= 0f ? 0f : fullPosition - completedLoops * duration;
    }

    public int CompletedLoops()
    {
        LeaveLane();
        return completedLoops;
    }

    public int Loops() => loops;

    public float Delay() => delay;

    // Inside a timeline a tween always has an end.
    internal float FullDurationInSequence => duration * System.Math.Max(1, loops);

    /// <summary>After the tween went back to its start (rewind, restart).</summary>
    internal virtual void OnRewound() { }

    internal float FullDuration => loops < 0 ? float.PositiveInfinity : duration * System.Math.Max(1, loops);

    /// <summary>Plays a paused or new tween; fires play when it resumes after having started.</summary>
    public void Play()
    {
        LeaveLane();
        if (!active || playing || parent is not null) return;
        if (complete) return;
        playing = true;
        if (started) Fire(onPlay);
    }

    public void Pause()
    {
        LeaveLane();
        if (!active || !playing || parent is not null) return;
        playing = false;
        Fire(onPause);
    }

    public void TogglePause()
    {
        if (playing) Pause();
        else Play();
    }

    /// <summary>Jumps to the end (all loops) and completes; a tween that loops forever cannot complete.</summary>
    public void Complete()
    {
        LeaveLane();
        if (!active || parent is not null || loops < 0 || complete) return;
        if (!EnsureStarted()) return;
        delayComplete = true;
        GotoFull(FullDuration, fireEvents: true);
        KillIfDone();
    }

    /// <summary>Back to the start, delay included, paused; fires rewind.</summary>
    public void Rewind(bool includeDelay = true)
    {
        LeaveLane();
        if (!active || parent is not null) return;
        bool wasAtStart = fullPosition == 0f && !complete && (!includeDelay || delayElapsed == 0f);
        if (startupDone) GotoFull(0f, fireEvents: false);
        OnRewound();
        complete = false;
        playing = false;
        if (includeDelay)
        {
            delayElapsed = 0f;
            delayComplete = delay <= 0f;
        }
        if (!wasAtStart) Fire(onRewind);
    }

    /// <summary>Plays again from the start, the delay included and unchanged.</summary>
    public void Restart(bool includeDelay = true)
    {
        LeaveLane();
        if (!active || parent is not null) return;
        if (startupDone) GotoFull(0f, fireEvents: false);
        OnRewound();
        complete = false;
        if (includeDelay)
        {
            delayElapsed = 0f;
            delayComplete = delay <= 0f;
        }
        playing = true;
        if (started) Fire(onPlay);
    }

    /// <summary>Moves to <paramref name="position"/> seconds (loops included, delay excluded), optionally playing on.</summary>
    public void Goto(float position, bool andPlay = false)
    {
        LeaveLane();
        if (!active || parent is not null) return;
        if (!EnsureStarted()) return;
        delayComplete = true;
        delayElapsed = delay;
        if (position < 0f) position = 0f;
        complete = false;
        GotoFull(position, fireEvents: false);
        playing = andPlay && !complete;
        KillIfDone();
    }

    /// <summary>Discards the tween (completing it first when asked): fires complete then, and kill always.</summary>
    public void Kill(bool complete = false)
    {
        LeaveLane();
        if (!active) return;
        if (parent is not null) return;
        if (complete && loops >= 0 && !this.complete && EnsureStarted())
        {
            delayComplete = true;
            GotoFull(FullDuration, fireEvents: true);
        }
        if (!active) return;
        KillNow(fireKill: true);
    }

    internal void KillNow(bool fireKill)
    {
        LeaveLane();
        if (!active) return;
        active = false;
        playing = false;
        if (fireKill) Fire(onKill);
        manager?.OnKilled(this);
    }

    internal void KillIfDone()
    {
        if (active && complete && autoKill) KillNow(fireKill: true);
    }

    /// <summary>One frame for a tween the manager drives (not one inside a sequence).</summary>
    internal void Update(float dt)
    {
        dt *= timeScale;
        if (!delayComplete)
        {
            delayElapsed += dt;
            if (delayElapsed < delay) return;
            dt = delayElapsed - delay;
            delayElapsed = delay;
            delayComplete = true;
        }
        if (!started)
        {
            if (!EnsureStarted()) return;
            started = true;
            Fire(onStart);
            if (!active) return;
            Fire(onPlay);
            if (!active || !playing) return;
        }
        GotoFull(fullPosition + dt, fireEvents: true);
        KillIfDone();
    }

    // Start values are read once, when the tween first moves.
    internal bool EnsureStarted()
    {
        if (startupDone) return true;
        if (!TargetAlive() || !Startup())
        {
            KillNow(fireKill: false);
            return false;
        }
        startupDone = true;
        return true;
    }

    internal bool TargetAlive() => target is not Core.Object o || !Core.Object.IsNull(o);

    /// <summary>Reads start values; false when the tween cannot run (its target is gone).</summary>
    internal abstract bool Startup();

    /// <summary>Shows the tween at <paramref name="timeInLoop"/> of loop number <paramref name="loopIndex"/> (from 0; yoyo already folded in).</summary>
    internal abstract void Apply(float timeInLoop, int loopIndex, bool forward);

    /// <summary>Goes to <paramref name="position"/> over all loops (delay excluded), firing update, step complete and complete on the way.</summary>
    internal void GotoFull(float position, bool fireEvents)
    {
        if (!TargetAlive())
        {
            KillNow(fireKill: false);
            return;
        }
        bool forward = position >= fullPosition;
        int loopsTotal = loops;
        float d = duration;
        int newCompleted;
        float inLoop;
        bool reachesEnd;
        if (d <= 0f)
        {
            // A tween of no length is at its end once it plays (or a position past 0 is asked).
            int n = loopsTotal < 0 ? 1 : System.Math.Max(1, loopsTotal);
            reachesEnd = position > 0f || fireEvents;
            newCompleted = reachesEnd ? n : 0;
            inLoop = reachesEnd ? 1f : 0f;
            position = 0f;
        }
        else if (loopsTotal >= 0 && position >= d * System.Math.Max(1, loopsTotal))
        {
            newCompleted = System.Math.Max(1, loopsTotal);
            position = d * newCompleted;
            inLoop = d;
            reachesEnd = true;
        }
        else
        {
            newCompleted = (int)(position / d);
            inLoop = position - newCompleted * d;
            if (inLoop < 0f) inLoop = 0f;
            reachesEnd = false;
        }
        int crossed = newCompleted - completedLoops;
        completedLoops = newCompleted;
        fullPosition = position;

        // The loop being shown: the last one when at the end.
        int shownLoop = reachesEnd ? newCompleted - 1 : newCompleted;
        if (shownLoop < 0) shownLoop = 0;
        float shownTime = inLoop;
        bool reversed = d > 0f && loopType == LoopType.Yoyo && (shownLoop & 1) == 1;
        if (reversed) shownTime = d - shownTime;
        Apply(shownTime, shownLoop, forward);
        if (!active) return;

        if (!fireEvents)
        {
            complete = reachesEnd;
            return;
        }
        Fire(onUpdate);
        for (int i = 0; i < crossed && active; i++) Fire(onStepComplete);
        if (!active) return;
        if (reachesEnd && !complete)
        {
            complete = true;
            playing = false;
            Fire(onComplete);
        }
        else if (!reachesEnd) complete = false;
    }

    /// <summary>The eased fraction at <paramref name="time"/> of one loop.</summary>
    internal float EaseAt(float time)
    {
        if (duration <= 0f) return time > 0f ? 1f : 0f;
        if (easeType == Ease.INTERNAL_Custom) return EaseFunctions.Evaluate(easeCurve, time, duration);
        return EaseFunctions.Evaluate(easeType, time, duration, easeOvershootOrAmplitude, easePeriod);
    }

    internal void Fire(Action? callback)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Back to the state of a fresh tween before it returns to the pool.</summary>
    internal virtual void Reset()
    {
        LeaveLane();
        laneSlot = -1;
        manager = null;
        parent = null;
        active = playing = complete = started = startupDone = delayComplete = false;
        delayElapsed = fullPosition = 0f;
        completedLoops = 0;
        duration = delay = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        easeType = Ease.Unset;
        easeCurve = null;
        easeOvershootOrAmplitude = EaseFunctions.DefaultOvershoot;
        easePeriod = 0f;
        autoKill = true;
        isIndependentUpdate = false;
        onStart = onPlay = onUpdate = onStepComplete = onComplete = onPause = onRewind = onKill = null;
        target = null;
        id = null;
        _timeScale = 1f;
        generation++;
    }
}

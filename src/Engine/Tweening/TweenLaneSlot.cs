namespace DiceHost.Engine.Tweening;

/// <summary>
/// The packed state of one steady float tween (started, inside a loop, no per-update event, a plain ease, its
/// own time scale 1): what its frame step reads and writes, in one cache line beside the manager's list, so
/// stepping many of them touches neither the tween objects nor their virtual methods. The tween's own position
/// and loop count are stale while it is here: every call on the tween takes it out first. The few eases that
/// read an overshoot, amplitude or period take them from the tween itself, which keeps the slot at 48 bytes.
/// </summary>
internal struct TweenLaneSlot
{
    public const byte CheckedRun = 0xFF;
    // A run code is the ease code + 1 in the low bits; for the eases with a loop of their own, the high bits
    // say which way the loop is shown (none: forward).
    public const int EaseBits = 0x3F;
    public const int ReversedRun = 0x40;
    public const int IncrementalRun = 0x80;
    // Packed through a typed accessor: call is the run (see TweenManager.AccessorRuns) that steps it.
    public const byte AccessorRun = 0xFE;

    // The setter and what it is called with: a plain setter rides as the subject of a forwarding delegate,
    // so the step makes one kind of call whichever form the tween was made with. call is that delegate
    // (an Action<object?, float>), or for AccessorRun the run that stores through the typed accessor.
    public object? subject;
    public object? call;
    public float position;
    // A step that reaches this leaves the lane (or wraps, see Wrap): a little before the loop's end (so the
    // division of the full update could not yet have counted the next loop) or the tween's end, whichever is first.
    public float exitAt;
    public float duration;
    // The current loop's start (loop × duration, as the full update computes it); the position is never below it.
    public float loopStart;
    public float start;
    public float change;
    // The current loop, from 0 (what incremental loops add to the eased fraction).
    public float loop;
    public byte ease;
    // What the step dispatches on, one compare for "packed, and of this run": 0 when not packed, the ease
    // code + 1 (with the loop's way for the eases of their own loop) when packed without a target to check,
    // CheckedRun when its target must be checked each frame.
    public byte run;
    public byte loopType;
    // An endless tween without a step-complete event: it goes on into its next loop inside the lane.
    public bool wraps;

    /// <summary>The run code of a tween of <paramref name="ease"/> shown in loop <paramref name="loop"/>.</summary>
    public static byte RunCode(Ease ease, LoopType loopType, int loop, bool checkTarget)
    {
        if (checkTarget) return CheckedRun;
        int code = (int)ease + 1;
        if (!TweenManager.HasOwnRun(code)) return (byte)code;
        if (loopType == LoopType.Incremental) return (byte)(code | IncrementalRun);
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) return (byte)(code | ReversedRun);
        return (byte)code;
    }

    /// <summary>
    /// Moves a wrapping slot into the loop <paramref name="newPosition"/> falls in, as the full update and the
    /// lane's entry after it would (same loop count, start, end and way); false when that position is too close
    /// to the next loop's end to stay, or below the start the division gave it (the full update takes it then).
    /// Returns the new run code in <paramref name="runCode"/> (for an accessor slot, the delegate run code its
    /// accessor's run is chosen by).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public bool Wrap(float newPosition, out byte runCode)
    {
        runCode = 0;
        if (!EnterLoopOf(newPosition)) return false;
        runCode = run == CheckedRun ? CheckedRun : RunCode((Ease)ease, (LoopType)loopType, (int)loop, checkTarget: false);
        if (run != AccessorRun) run = runCode;
        return true;
    }

    /// <summary>
    /// <see cref="Wrap"/> for the slots whose run stays the same in the next loop (all but yoyo loops, whose way
    /// turns), written into the steady steps so that they go on into the next loop without leaving their loop.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool WrapInPlace(float newPosition) => wraps && loopType != (byte)LoopType.Yoyo && EnterLoopOf(newPosition);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool EnterLoopOf(float newPosition)
    {
        float d = duration;
        int k = (int)(newPosition / d);
        float newStart = k * d;
        float nextLoop = (k + 1) * d * (1f - 1e-6f);
        if (newPosition >= nextLoop || newPosition < newStart) return false;
        loopStart = newStart;
        exitAt = nextLoop;
        loop = k;
        return true;
    }
}

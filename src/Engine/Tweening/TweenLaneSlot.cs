namespace DiceHost.Engine.Tweening;

/// <summary>
/// The packed state of one steady float tween (started, inside a loop, no per-update event, a plain ease, its
/// own time scale 1): what its frame step reads and writes, in one cache line beside the manager's list, so
/// stepping many of them touches neither the tween objects nor their virtual methods. The tween's own position
/// is stale while it is here: every call on the tween takes it out first. The few eases that read an overshoot,
/// amplitude or period take them from the tween itself, which keeps the slot at 48 bytes.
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
    // A step that reaches this leaves the lane: a little before the loop's end (so the division of the full
    // update could not yet have counted the next loop) or the tween's end, whichever is first.
    public float exitAt;
    public float duration;
    // The current loop's start (loop × duration, as the full update computes it).
    public float loopStart;
    public float start;
    public float change;
    // Added to the eased fraction: the loop number for incremental loops, else 0.
    public float loopOffset;
    public byte ease;
    // What the step dispatches on, one compare for "packed, and of this run": 0 when not packed, the ease
    // code + 1 (with the loop's way for the eases of their own loop) when packed without a target to check,
    // CheckedRun when its target must be checked each frame.
    public byte run;
    // Read by the general run only (the others have it in their run code).
    public bool reversed;
}

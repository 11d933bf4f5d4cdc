namespace DiceHost.Engine.Tweening;

/// <summary>
/// The packed state of one steady float tween (started, inside a loop, no per-update event, a plain ease, its
/// own time scale 1): what its frame step reads and writes, in one cache line beside the manager's list, so
/// stepping many of them touches neither the tween objects nor their virtual methods. The tween's own position
/// is stale while it is here: every call on the tween takes it out first.
/// </summary>
internal struct TweenLaneSlot
{
    public object? subject;
    public Action<object?, float>? subjectSetter;
    public Action<float>? plainSetter;
    public float position;
    public float duration;
    // The current loop's start (loop × duration, as the full update computes it).
    public float loopStart;
    // A step that reaches this leaves the lane: a little before the loop's end (so the division of the full
    // update could not yet have counted the next loop) or the tween's end, whichever is first.
    public float exitAt;
    public float start;
    public float change;
    public float overshootOrAmplitude;
    public float period;
    public int loop;
    public byte ease;
    public bool inLane;
    public bool reversed;
    public bool incremental;
    public bool checkTarget;
}

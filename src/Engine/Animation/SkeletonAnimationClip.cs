namespace DiceHost.Engine.Animation;

/// <summary>A named animation: timelines over bones and slots; its duration is the last key's time.</summary>
public sealed class SkeletonAnimationClip
{
    public SkeletonAnimationClip(string name, IReadOnlyList<SkeletonTimeline> timelines)
    {
        this.name = name;
        this.timelines = timelines;
        duration = timelines.Count == 0 ? 0f : timelines.Max(t => t.Duration);
    }

    public string name { get; }
    public IReadOnlyList<SkeletonTimeline> timelines { get; }
    public float duration { get; }

    /// <summary>Poses <paramref name="skeleton"/> at <paramref name="time"/> seconds; looping wraps the time, otherwise the last pose holds.</summary>
    public void Apply(Skeleton skeleton, float time, bool loop)
    {
        if (!float.IsFinite(time) || time < 0f) time = 0f;
        if (duration > 0f) time = loop ? time % duration : MathF.Min(time, duration);
        // A looping animation's first keys apply again at the wrap, not the last pose of the previous cycle.
        foreach (SkeletonTimeline t in timelines) t.Apply(skeleton, time);
    }
}

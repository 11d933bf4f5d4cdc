using DiceHost.Engine.Math;

namespace DiceHost.Engine.Animation;

/// <summary>
/// Keys of one bone or slot property: times ascending; numeric kinds interpolate linearly between
/// keys (rotation the short way round), attachments switch at their key. Before the first key the
/// setup value stays.
/// </summary>
public sealed class SkeletonTimeline
{
    public required SkeletonTimelineKind kind { get; init; }
    /// <summary>The bone index (rotate, translate, scale) or slot index (attachment, color).</summary>
    public required int target { get; init; }
    public required float[] times { get; init; }
    /// <summary>Per key: 1 value (rotate), 2 (translate, scale x and y) or 4 (colour r, g, b, a).</summary>
    public float[] values { get; init; } = [];
    /// <summary>Per key, attachment timelines: the attachment's name, null for none.</summary>
    public string?[] names { get; init; } = [];

    public int Stride => kind switch
    {
        SkeletonTimelineKind.Rotate => 1,
        SkeletonTimelineKind.Translate or SkeletonTimelineKind.Scale => 2,
        SkeletonTimelineKind.Color => 4,
        _ => 0,
    };

    public float Duration => times.Length == 0 ? 0f : times[^1];

    public void Apply(Skeleton skeleton, float time)
    {
        if (times.Length == 0 || time < times[0]) return;
        int k = Array.BinarySearch(times, time);
        if (k < 0) k = ~k - 1;
        // Keys at the same time: the last one holds.
        while (k + 1 < times.Length && times[k + 1] <= time) k++;
        if (kind == SkeletonTimelineKind.Attachment)
        {
            SkeletonSlot slot = skeleton.slots[target];
            string? name = names[k];
            slot.attachment = name is null ? null : skeleton.GetAttachment(target, name);
            return;
        }
        int s = Stride;
        Span<float> v = stackalloc float[4];
        if (k + 1 >= times.Length)
            for (int i = 0; i < s; i++) v[i] = values[k * s + i];
        else
        {
            float span = times[k + 1] - times[k];
            float f = span <= 0f ? 1f : (time - times[k]) / span;
            for (int i = 0; i < s; i++)
            {
                float a = values[k * s + i], b = values[(k + 1) * s + i];
                if (kind == SkeletonTimelineKind.Rotate) b = a + ShortestDelta(a, b);
                v[i] = a + (b - a) * f;
            }
        }
        switch (kind)
        {
            case SkeletonTimelineKind.Rotate:
            {
                SkeletonBone bone = skeleton.bones[target];
                bone.rotation = bone.data.rotation + v[0];
                break;
            }
            case SkeletonTimelineKind.Translate:
            {
                SkeletonBone bone = skeleton.bones[target];
                bone.x = bone.data.x + v[0];
                bone.y = bone.data.y + v[1];
                break;
            }
            case SkeletonTimelineKind.Scale:
            {
                SkeletonBone bone = skeleton.bones[target];
                bone.scaleX = bone.data.scaleX * v[0];
                bone.scaleY = bone.data.scaleY * v[1];
                break;
            }
            case SkeletonTimelineKind.Color:
                skeleton.slots[target].color = new Color(v[0], v[1], v[2], v[3]);
                break;
        }
    }

    private static float ShortestDelta(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}

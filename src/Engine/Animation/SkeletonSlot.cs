using DiceHost.Engine.Math;

namespace DiceHost.Engine.Animation;

/// <summary>A posed slot: the attachment it shows now (null for none) and its tint.</summary>
public sealed class SkeletonSlot
{
    public SkeletonSlot(SkeletonSlotData data, SkeletonBone bone)
    {
        this.data = data;
        this.bone = bone;
        color = data.color;
    }

    public SkeletonSlotData data { get; }
    public SkeletonBone bone { get; }
    public SkeletonRegionAttachment? attachment { get; set; }
    public Color color { get; set; }
}

namespace DiceHost.Engine.Animation;

/// <summary>
/// One posable instance of a <see cref="SkeletonData"/>: bones, slots and the current skin. Animations
/// pose it; <see cref="UpdateWorldTransform"/> then places every bone in skeleton space.
/// </summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        this.data = data;
        bones = new SkeletonBone[data.bones.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            SkeletonBoneData b = data.bones[i];
            bones[i] = new SkeletonBone(b, b.parent >= 0 ? bones[b.parent] : null);
        }
        slots = data.slots.Select(s => new SkeletonSlot(s, bones[s.bone])).ToArray();
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData data { get; }
    public SkeletonBone[] bones { get; }
    public SkeletonSlot[] slots { get; }
    /// <summary>The skin looked in before the default skin; null for the default skin alone.</summary>
    public SkeletonSkin? skin { get; private set; }

    public SkeletonBone? FindBone(string name) => bones.FirstOrDefault(b => b.data.name == name);
    public SkeletonSlot? FindSlot(string name) => slots.FirstOrDefault(s => s.data.name == name);

    /// <summary>The attachment of that name for a slot: the current skin's, else the default skin's.</summary>
    public SkeletonRegionAttachment? GetAttachment(int slot, string name) =>
        skin?.GetAttachment(slot, name) ?? data.defaultSkin?.GetAttachment(slot, name);

    /// <summary>
    /// Switches skin; slots showing an attachment take the new skin's attachment of the same name, so
    /// a skin change keeps the pose. An unknown name throws and changes nothing.
    /// </summary>
    public void SetSkin(string? name)
    {
        SkeletonSkin? next = null;
        if (!string.IsNullOrEmpty(name) && name != SkeletonSkin.DefaultName)
            next = data.FindSkin(name) ?? throw new ArgumentException($"skeleton '{data.name}' has no skin '{name}'", nameof(name));
        skin = next;
        foreach (SkeletonSlot slot in slots)
            if (slot.attachment is { } current && GetAttachment(slot.data.index, current.name) is { } replaced)
                slot.attachment = replaced;
    }

    /// <summary>Shows the named attachment on a slot (null clears it); false when the slot or attachment is unknown.</summary>
    public bool SetAttachment(string slotName, string? attachmentName)
    {
        if (FindSlot(slotName) is not { } slot) return false;
        if (attachmentName is null)
        {
            slot.attachment = null;
            return true;
        }
        if (GetAttachment(slot.data.index, attachmentName) is not { } a) return false;
        slot.attachment = a;
        return true;
    }

    public void SetToSetupPose()
    {
        foreach (SkeletonBone b in bones) b.SetToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        foreach (SkeletonSlot s in slots)
        {
            s.color = s.data.color;
            s.attachment = s.data.attachment is { } n ? GetAttachment(s.data.index, n) : null;
        }
    }

    public void UpdateWorldTransform()
    {
        foreach (SkeletonBone b in bones) b.UpdateWorldTransform();
    }
}

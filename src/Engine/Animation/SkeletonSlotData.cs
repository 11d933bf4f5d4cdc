using DiceHost.Engine.Math;

namespace DiceHost.Engine.Animation;

/// <summary>A slot's setup: the bone it hangs on, the attachment it shows first and its tint. Slots draw in list order.</summary>
public sealed class SkeletonSlotData
{
    public required string name { get; init; }
    public required int index { get; init; }
    public required int bone { get; init; }
    /// <summary>The setup attachment's name, or null for an empty slot.</summary>
    public string? attachment { get; init; }
    public Color color { get; init; } = Color.white;
}

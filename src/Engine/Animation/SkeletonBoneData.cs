namespace DiceHost.Engine.Animation;

/// <summary>A bone's setup pose: its parent (always an earlier bone) and its transform relative to it.</summary>
public sealed class SkeletonBoneData
{
    public required string name { get; init; }
    public required int index { get; init; }
    /// <summary>The parent's index, -1 for the root.</summary>
    public int parent { get; init; } = -1;
    public float x { get; init; }
    public float y { get; init; }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float rotation { get; init; }
    public float scaleX { get; init; } = 1f;
    public float scaleY { get; init; } = 1f;
    public float length { get; init; }
}

namespace DiceHost.Engine.Animation;

/// <summary>What a timeline keys: a bone's rotation (added to the setup), translation (added) or scale (multiplied); a slot's attachment or tint.</summary>
public enum SkeletonTimelineKind
{
    Rotate,
    Translate,
    Scale,
    Attachment,
    Color,
}

using DiceHost.Engine.Animation;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Loop;
using DiceHost.Engine.UI;
using DiceHost.Log;

namespace DiceHost.Media;

/// <summary>
/// Sprites shown on skeleton slots: a region attachment made from the sprite (named after it, its
/// pixel size, centred on the slot's bone) replaces the slot's attachment. Regions are cached per
/// sprite and scale for the engine; <see cref="ClearAttachmentCache"/> empties the cache.
/// </summary>
public static class SpineUtils
{
    private sealed class Cache
    {
        public readonly Dictionary<(Sprite sprite, float scale), SkeletonRegionAttachment> regions = new();
    }

    private static Cache S => EngineLoop.Current.GetService<Cache>();

    internal static int CachedCount => S.regions.Count;

    /// <summary>Shows <paramref name="sprite"/> on the slot; false when the animation has no skeleton or no such slot.</summary>
    public static bool AttachSpriteToSpine(SkeletonGraphic? animation, Sprite? sprite, string slotName, float scale)
    {
        if (animation?.skeleton is not { } skeleton || sprite is null) return false;
        if (skeleton.FindSlot(slotName) is not { } slot)
        {
            LogManager.Warning($"[SpineUtils] {animation.name} has no slot {slotName}");
            return false;
        }
        if (!float.IsFinite(scale) || scale <= 0f) scale = 1f;
        if (!S.regions.TryGetValue((sprite, scale), out SkeletonRegionAttachment? region))
        {
            region = new SkeletonRegionAttachment
            {
                name = sprite.name, spriteName = sprite.name, sprite = sprite,
                width = sprite.rect.width, height = sprite.rect.height,
            };
            if (scale != 1f)
            {
                // Scaled both ways; its offsets scale with it, so it stays centred where it was.
                region.width *= scale;
                region.height *= scale;
                region.x *= scale;
                region.y *= scale;
            }
            S.regions[(sprite, scale)] = region;
        }
        slot.attachment = region;
        LogManager.Log($"[SpineUtils] animation {animation.name} slot {slotName} attachment {region.name} ({region.width}x{region.height})");
        animation.Pose();
        return true;
    }

    /// <summary>Clears the slot's attachment; false when there is no such slot.</summary>
    public static bool DettachSpriteFromSpine(SkeletonGraphic? animation, string slotName)
    {
        if (animation?.skeleton?.FindSlot(slotName) is not { } slot) return false;
        slot.attachment = null;
        animation.Pose();
        return true;
    }

    public static void ClearAttachmentCache() => S.regions.Clear();
}

using System.Numerics;
using DiceHost.Engine.Assets;

namespace DiceHost.Engine.Animation;

/// <summary>
/// A textured rectangle placed on a slot's bone: its centre offset, rotation and scale in the bone's
/// space. <see cref="spriteName"/> names the picture in the skeleton's sprite list; <see cref="sprite"/>
/// is set for attachments made from a sprite at run time.
/// </summary>
public sealed class SkeletonRegionAttachment
{
    public required string name { get; init; }
    public string spriteName { get; init; } = "";
    public Sprite? sprite { get; set; }
    public float x { get; set; }
    public float y { get; set; }
    public float rotation { get; set; }
    public float width { get; set; }
    public float height { get; set; }
    public float scaleX { get; set; } = 1f;
    public float scaleY { get; set; } = 1f;

    /// <summary>The rectangle's corners in skeleton space on <paramref name="bone"/>: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] WorldCorners(SkeletonBone bone)
    {
        float r = rotation * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
        float hw = width * scaleX / 2f, hh = height * scaleY / 2f;
        Vector2[] corners = [new(-hw, -hh), new(-hw, hh), new(hw, hh), new(hw, -hh)];
        for (int i = 0; i < 4; i++)
        {
            Vector2 c = corners[i];
            var local = new Vector2(x + c.X * cos - c.Y * sin, y + c.X * sin + c.Y * cos);
            corners[i] = bone.LocalToWorld(local);
        }
        return corners;
    }
}

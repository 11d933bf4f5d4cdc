/*
 * Tests an axis-aligned rectangle against points, other rectangles and circles, working out its
 * world corners afresh on each read.
 */
using System.Numerics;

namespace DiceHost.Engine.Physics;

/// <summary>An axis-aligned rectangle of <see cref="size"/> (times the world scale) around its centre.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    public (Vector2 min, Vector2 max) worldBounds
    {
        get
        {
            // Size (2, 1) at world scale (3, 1) gives half extents (3, 0.5).
            Vector2 half = size * worldScale * 0.5f, c = worldCenter;
            return (c - half, c + half);
        }
    }

    public override bool OverlapPoint(Vector2 point)
    {
        var (min, max) = worldBounds;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y;
    }

    internal override bool Overlaps(Collider2D other)
    {
        var (min, max) = worldBounds;
        switch (other)
        {
            case BoxCollider2D box:
                var (omin, omax) = box.worldBounds;
                // Two rectangles overlap when their ranges meet on both axes; touching edges
                // count.
                return min.X <= omax.X && omin.X <= max.X && min.Y <= omax.Y && omin.Y <= max.Y;
            case CircleCollider2D circle:
                // The circle does the mixed test itself, so this call does not come back here.
                return circle.Overlaps(this);
            default:
                return false;
        }
    }
}

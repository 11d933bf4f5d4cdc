/*
 * Tests a circle against points, other circles and rectangles, comparing squared distances so that
 * no square root is needed.
 */
using System.Numerics;

namespace DiceHost.Engine.Physics;

/// <summary>A circle of <see cref="radius"/> (times the larger world scale of x and y) around its centre.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    public float worldRadius
    {
        get
        {
            Vector2 s = worldScale;
            return radius * MathF.Max(s.X, s.Y);
        }
    }

    public override bool OverlapPoint(Vector2 point) => Vector2.DistanceSquared(point, worldCenter) <= worldRadius * worldRadius;

    internal override bool Overlaps(Collider2D other)
    {
        Vector2 c = worldCenter;
        float r = worldRadius;
        switch (other)
        {
            case CircleCollider2D circle:
                float sum = r + circle.worldRadius;
                // Radii 0.5 and 0.5 with centres 1 apart give 1 <= 1, so touching circles overlap.
                return Vector2.DistanceSquared(c, circle.worldCenter) <= sum * sum;
            case BoxCollider2D box:
                var (min, max) = box.worldBounds;
                // For a circle at (2, 0) of radius 1 and a box from -1 to 1, the nearest point is
                // (1, 0), which just touches.
                return Vector2.DistanceSquared(c, Clamp(c, min, max)) <= r * r;
            default:
                return false;
        }
    }
}

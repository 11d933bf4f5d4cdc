using System.Numerics;

namespace DiceHost.Engine.Animation;

/// <summary>A posed bone: its local transform and the world (skeleton-space) transform computed from its parent's.</summary>
public sealed class SkeletonBone
{
    public SkeletonBone(SkeletonBoneData data, SkeletonBone? parent)
    {
        this.data = data;
        this.parent = parent;
        SetToSetupPose();
    }

    public SkeletonBoneData data { get; }
    public SkeletonBone? parent { get; }
    public float x, y, rotation, scaleX, scaleY;

    /// <summary>World transform: the 2x2 part (a b / c d) and the origin.</summary>
    public float a, b, c, d, worldX, worldY;

    public void SetToSetupPose()
    {
        x = data.x;
        y = data.y;
        rotation = data.rotation;
        scaleX = data.scaleX;
        scaleY = data.scaleY;
    }

    /// <summary>Computes the world transform; the parent's must be current (bones update in list order).</summary>
    public void UpdateWorldTransform()
    {
        float r = rotation * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
        float la = cos * scaleX, lb = -sin * scaleY, lc = sin * scaleX, ld = cos * scaleY;
        if (parent is not { } p)
        {
            (a, b, c, d, worldX, worldY) = (la, lb, lc, ld, x, y);
            return;
        }
        worldX = p.a * x + p.b * y + p.worldX;
        worldY = p.c * x + p.d * y + p.worldY;
        a = p.a * la + p.b * lc;
        b = p.a * lb + p.b * ld;
        c = p.c * la + p.d * lc;
        d = p.c * lb + p.d * ld;
    }

    public Vector2 LocalToWorld(Vector2 local) => new(a * local.X + b * local.Y + worldX, c * local.X + d * local.Y + worldY);

    /// <summary>The world rotation of the bone's x axis, degrees.</summary>
    public float WorldRotation => MathF.Atan2(c, a) * 180f / MathF.PI;

    public float WorldScaleX => MathF.Sqrt(a * a + c * c);
    public float WorldScaleY => MathF.Sqrt(b * b + d * d);
}

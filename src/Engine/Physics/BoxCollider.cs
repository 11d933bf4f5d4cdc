/*
 * Gives a box to the simulation as a solid shape and to queries as bounds and ray hits. Changing
 * the centre or size reports a shape change to the base class, which leads to a rebuild. Queries
 * read the current fields instead, so they see a change at once.
 */
using System.Numerics;
using DiceHost.Engine.Math;
using Jitter2.Collision.Shapes;

namespace DiceHost.Engine.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, in local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override Vector3 shapeCenter => _center;

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        // The absolute value lets a mirrored scale work: size (1, 2, 1) at scale (-2, 1, 1) gives
        // (2, 2, 1). An axis of zero gives no shape.
        Vector3 s = Vector3.Abs(_size * scale);
        return s.X > 0f && s.Y > 0f && s.Z > 0f ? new BoxShape(s.X, s.Y, s.Z) : null;
    }

    public override Bounds bounds
    {
        get
        {
            Vector3 e = size * 0.5f;
            Matrix4x4 m = transform.localToWorldMatrix;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                // The three bits of i pick the corner's signs: i = 5 gives +x, -y, +z.
                var corner = new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
                Vector3 w = Vector3.Transform(center + corner, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    protected override bool LocalRaycast(Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        Vector3 min = center - size * 0.5f, max = center + size * 0.5f;
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        normal = Vector3.Zero;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], lo = min[axis], hi = max[axis];
            // A ray parallel to this pair of faces never crosses them, so it either misses or the
            // axis sets no limit.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) { t = 0; return false; }
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            // The latest entry over the axes is where the ray enters the box, so its face gives
            // the normal.
            if (t1 > tNear)
            {
                tNear = t1;
                normal = Vector3.Zero;
                normal[axis] = sign;
            }
            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar) { t = 0; return false; }
        }
        if (tFar < 0) { t = 0; return false; }
        // Starting inside the box counts as a hit at the origin.
        t = MathF.Max(tNear, 0f);
        if (tNear < 0) normal = -Vector3.Normalize(d);
        return true;
    }
}

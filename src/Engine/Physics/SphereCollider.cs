/*
 * Serves one local center and radius to the simulation, to bounds queries and to raycasts. Both
 * setters store the value before calling ShapeChanged. CreateShape and bounds stay round under
 * uneven scale by taking the largest axis, while LocalRaycast solves against the unscaled radius.
 */
using System.Numerics;
using DiceHost.Engine.Math;
using Jitter2.Collision.Shapes;

namespace DiceHost.Engine.Physics;

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/>, in local space.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override Vector3 shapeCenter => _center;

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        // Absolute values let mirrored axes count: radius 0.5 at scale (1, -3, 2) gives 1.5.
        float r = _radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return r > 0f ? new SphereShape(r) : null;
    }

    public override Bounds bounds
    {
        get
        {
            Vector3 s = transform.lossyScale;
            float r = radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return new Bounds(transform.TransformPoint(center), new Vector3(2 * r));
        }
    }

    protected override bool LocalRaycast(Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        Vector3 oc = o - center;
        float a = Vector3.Dot(d, d), b = Vector3.Dot(oc, d), c = Vector3.Dot(oc, oc) - radius * radius;
        // Quarter discriminant of a·t² + 2b·t + c = 0; d need not be unit length, so t counts
        // multiples of d.
        float disc = b * b - a * c;
        t = 0;
        normal = Vector3.Zero;
        if (a <= 0 || disc < 0) return false;
        float sq = MathF.Sqrt(disc);
        float t0 = (-b - sq) / a, t1 = (-b + sq) / a;
        if (t1 < 0) return false;
        // From inside, t0 is negative and t1 is not, so the hit is at the start, t = 0.
        t = t0 >= 0 ? t0 : 0f;
        Vector3 p = o + d * t - center;
        // A ray starting exactly at the center has no outward direction, so the normal faces back
        // along it.
        normal = p.LengthSquared() > 0 ? Vector3.Normalize(p) : -Vector3.Normalize(d);
        return true;
    }
}

using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;
using Jitter2.Collision.Shapes;

namespace DiceHost.Engine.Physics;

/// <summary>
/// The shape of an object for queries and collisions, in the object's local space (so it follows
/// the transform, scale included). Enabled colliders on active objects take part.
/// </summary>
public abstract class Collider : Behaviour
{
    // This engine's share of the state below (a new engine starts empty).
    private sealed class State
    {
        public readonly List<Collider> enabled = [];
    }

    private static State S => EngineLoop.Current.GetService<State>();

    internal static IReadOnlyList<Collider> enabledColliders => S.enabled;

    public bool isTrigger { get; set; }

    /// <summary>The body whose shape this collider is part of, once a step has placed it; null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => attachedBody;

    internal Rigidbody? attachedBody;
    // Bumped when the shape's settings change, so the simulation rebuilds it.
    internal int shapeVersion, attachedVersion;

    /// <summary>The simulation's shape at <paramref name="scale"/>, centred on the collider's origin; null when it has none.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale);

    /// <summary>Where the shape's origin sits in local space (before scale).</summary>
    internal virtual Vector3 shapeCenter => Vector3.Zero;

    /// <summary>Call after a change of the shape's settings.</summary>
    protected void ShapeChanged()
    {
        shapeVersion++;
        if (isActiveAndEnabled) gameObject.engine.FindService<PhysicsWorld>()?.MarkShapesDirty();
    }

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>The nearest hit of <paramref name="ray"/> (world space) within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!isActiveAndEnabled) return false;
        // Test in local space, where the shape is axis-aligned; distances go back to world units.
        Matrix4x4 toLocal = transform.worldToLocalMatrix;
        Vector3 o = Vector3.Transform(ray.origin, toLocal);
        Vector3 d = Vector3.TransformNormal(ray.direction, toLocal);
        if (!LocalRaycast(o, d, out float t, out Vector3 localNormal) || t < 0) return false;
        Vector3 point = Vector3.Transform(o + d * t, transform.localToWorldMatrix);
        float distance = Vector3.Distance(ray.origin, point);
        if (distance > maxDistance) return false;
        Matrix4x4.Invert(transform.localToWorldMatrix, out Matrix4x4 inv);
        Vector3 n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(inv));
        hit = new RaycastHit { collider = this, point = point, distance = distance, normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : localNormal };
        return true;
    }

    /// <summary>Ray parameter t of the first hit along o + d·t (d not normalized), with the local normal there.</summary>
    protected abstract bool LocalRaycast(Vector3 o, Vector3 d, out float t, out Vector3 normal);

    protected override void OnEnable()
    {
        if (!S.enabled.Contains(this)) S.enabled.Add(this);
        gameObject.engine.FindService<PhysicsWorld>()?.MarkShapesDirty();
    }

    protected override void OnDisable()
    {
        S.enabled.Remove(this);
        gameObject.engine.FindService<PhysicsWorld>()?.MarkShapesDirty();
    }
}

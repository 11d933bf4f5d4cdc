/*
 * Keeps scene transforms and the physics library's bodies in step. Each step first repairs which
 * collider belongs to which body, then copies moved transforms in, applies gathered accelerations,
 * advances the library, copies poses out and lastly calls the contact handlers. Adding or removing
 * a body, or changing a collider, only sets a flag; the repair waits for the next step. The synced
 * poses tell a move made by a script from one made by the simulation.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace DiceHost.Engine.Physics;

/// <summary>
/// One engine's simulation: the physics library's world, the bodies of the enabled
/// <see cref="Rigidbody"/> components and one static body per collider that no body owns.
/// Steps run single-threaded in a fixed order, so the same inputs give bit-identical poses.
/// </summary>
internal sealed class PhysicsWorld : IDisposable
{
    /// <summary>
    /// Remembers where a collider's shape was put, so that a later repair can compare owners and
    /// bodies and remove exactly that shape.
    /// </summary>
    private sealed class Attachment
    {
        public required JBody body;
        public required RigidBodyShape shape;
        public Rigidbody? owner;        // null: a static body made for this collider alone
        public Vector3 staticPosition;  // a static body's last synced pose
        public Quaternion staticRotation;
    }

    private readonly World _world = new();
    private readonly List<Rigidbody> _bodies = [];
    /// <summary>
    /// Holds the same colliders as the order list beside it; Attach and Forget must change both
    /// together.
    /// </summary>
    private readonly Dictionary<Collider, Attachment> _attached = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Gives loops a defined order, which a dictionary does not promise and which repeatable
    /// results depend on.
    /// </summary>
    private readonly List<Collider> _attachOrder = [];
    private readonly List<Arbiter> _begun = [];
    private readonly HashSet<Arbiter> _begunSet = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// One stored delegate serves each subscribe and unsubscribe, so no new one is made per body.
    /// </summary>
    private readonly Action<Arbiter> _onBegin;
    private bool _shapesDirty;

    private PhysicsWorld(EngineLoop engine)
    {
        _world.Gravity = new JVector(0f, -9.81f, 0f);
        _onBegin = OnBeginCollide;
        engine.PhysicsStep += () =>
        {
            // The switch is read at each engine step, so a change counts from the next one.
            if (autoSimulation) Simulate(Time.fixedDeltaTime);
        };
    }

    public static PhysicsWorld Of(EngineLoop engine) => engine.GetService(static e => new PhysicsWorld(e));

    public bool autoSimulation { get; set; } = true;

    public Vector3 gravity
    {
        get => _world.Gravity.V();
        set => _world.Gravity = value.J();
    }

    public int bodyCount => _bodies.Count;

    internal void AddBody(Rigidbody rb)
    {
        if (_bodies.Contains(rb)) return;
        JBody b = _world.CreateRigidBody();
        Transform t = rb.transform;
        b.Position = t.position.J();
        b.Orientation = t.rotation.J();
        // Recording the starting pose keeps the next push from taking it for a move.
        rb.syncedPosition = t.position;
        rb.syncedRotation = t.rotation;
        rb.Configure(b);
        b.BeginCollide += _onBegin;
        _bodies.Add(rb);
        // The body has no shapes yet; the next repair also moves over colliders that had a static
        // body until now.
        _shapesDirty = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!_bodies.Remove(rb) || rb.body is not { } b) return;
        // Its shapes go with it; the colliders find a new home at the next step.
        for (int i = _attachOrder.Count - 1; i >= 0; i--)
        {
            Collider c = _attachOrder[i];
            if (ReferenceEquals(_attached[c].body, b)) Forget(c, i);
        }
        // The local b is still needed after Release, because the library's body is removed last.
        b.BeginCollide -= _onBegin;
        rb.Release();
        _world.Remove(b);
        _shapesDirty = true;
    }

    internal void MarkShapesDirty() => _shapesDirty = true;

    /// <summary>Advances the simulation by <paramref name="step"/> seconds and raises the new contacts.</summary>
    public void Simulate(float step)
    {
        // The negated comparison refuses NaN as well as zero and negative steps.
        if (!(step > 0f)) throw new ArgumentOutOfRangeException(nameof(step), step, "the step must be positive");
        // Repair comes before the push, so that bodies made here take part in this same step.
        if (_shapesDirty) Reconcile();
        PushTransforms();
        foreach (Rigidbody rb in _bodies) ApplyForces(rb, step);
        _world.Step(step, false);
        foreach (Rigidbody rb in _bodies) PullTransform(rb);
        // Handlers run last: they see the new poses, and they may add or remove bodies without
        // disturbing the loops above.
        RaiseContacts();
    }

    private static void ApplyForces(Rigidbody rb, float step)
    {
        JBody? b = rb.body;
        Vector3 acc = rb.pendingAcceleration, angAcc = rb.pendingAngularAcceleration;
        // Cleared before the early return, so a kinematic body does not save up acceleration for
        // later.
        rb.pendingAcceleration = rb.pendingAngularAcceleration = Vector3.Zero;
        if (b is null || rb.isKinematic) return;
        // Drag goes through the library's per-step damping: writing velocities every step would
        // restart its rest timer and no body would ever fall asleep.
        (float linear, float angular) damping = (1f - 1f / (1f + step * rb.drag), 1f - 1f / (1f + step * rb.angularDrag));
        // Drag 5 with a step of 0.02 gives 1 - 1 / 1.1, a damping of about 0.091.
        if (b.Damping != damping) b.Damping = damping;
        if (!b.IsActive || (acc == Vector3.Zero && angAcc == Vector3.Zero)) return;
        // An acceleration of 10 over a step of 0.02 adds 0.2 to the velocity.
        b.Velocity = (b.Velocity.V() + acc * step).J();
        b.AngularVelocity = rb.ClampAngular(b.AngularVelocity.V() + angAcc * step).J();
    }

    // A script (or the scene) moved the object since the last step: the body jumps there.
    private void PushTransforms()
    {
        foreach (Rigidbody rb in _bodies)
        {
            Transform t = rb.transform;
            Vector3 p = t.position;
            Quaternion q = t.rotation;
            // Exact comparison works because the pull stores what the transform itself reports.
            if (p == rb.syncedPosition && q == rb.syncedRotation) continue;
            JBody b = rb.body!;
            b.Position = p.J();
            b.Orientation = q.J();
            rb.syncedPosition = p;
            rb.syncedRotation = q;
        }
        foreach (Collider c in _attachOrder)
        {
            Attachment a = _attached[c];
            // A collider with an owner is carried by that body, which the loop above has already
            // placed.
            if (a.owner is not null) continue;
            Transform t = c.transform;
            Vector3 p = t.position;
            Quaternion q = t.rotation;
            if (p == a.staticPosition && q == a.staticRotation) continue;
            a.body.Position = p.J();
            a.body.Orientation = q.J();
            a.staticPosition = p;
            a.staticRotation = q;
        }
    }

    private static void PullTransform(Rigidbody rb)
    {
        JBody? b = rb.body;
        // A kinematic body is led by its transform, so nothing is copied back.
        if (b is null || rb.isKinematic) return;
        // Contacts can add spin during the step, so the limit is applied again here, writing only
        // when it changes the value.
        if (b.IsActive && b.AngularVelocity.V() is var w && rb.ClampAngular(w) != w) b.AngularVelocity = rb.ClampAngular(w).J();
        Transform t = rb.transform;
        t.SetPositionAndRotation(b.Position.V(), b.Orientation.Q());
        // Read back: a parent's transform may round the values, and the next push compares these.
        rb.syncedPosition = t.position;
        rb.syncedRotation = t.rotation;
    }

    /// <summary>Gives every enabled collider its shape on the right body, in the order they were enabled.</summary>
    private void Reconcile()
    {
        // Cleared first, so a mark set while this runs is kept for the next step.
        _shapesDirty = false;
        var enabled = new HashSet<Collider>(Collider.enabledColliders, ReferenceEqualityComparer.Instance);
        for (int i = _attachOrder.Count - 1; i >= 0; i--)
        {
            Collider c = _attachOrder[i];
            Attachment a = _attached[c];
            Rigidbody? owner = OwnerOf(c);
            // A collider is detached when it is disabled or destroyed, has another owner, its
            // owner has a new body, or its settings changed. Setting a size twice raises the
            // version by two but causes one rebuild.
            bool stale = !enabled.Contains(c) || c.IsDestroyed || !ReferenceEquals(owner, a.owner)
                || (owner is not null && !ReferenceEquals(owner.body, a.body)) || c.shapeVersion != c.attachedVersion;
            if (stale) Detach(c, i);
        }
        // A collider that gave no shape has no entry, so each later repair tries it again.
        foreach (Collider c in Collider.enabledColliders)
            if (!_attached.ContainsKey(c) && !c.IsDestroyed) Attach(c);
    }

    private static Rigidbody? OwnerOf(Collider c)
    {
        Rigidbody? rb = c.GetComponentInParent<Rigidbody>();
        // A Rigidbody without a body does not count as owner, so the collider gets a static body
        // of its own.
        return rb is not null && rb.body is not null ? rb : null;
    }

    private void Attach(Collider c)
    {
        Transform t = c.transform;
        RigidBodyShape? raw = c.CreateShape(t.lossyScale);
        if (raw is null) return;
        Rigidbody? owner = OwnerOf(c);
        // The shape's centre is given before scale, so it is scaled here to match the shape.
        Vector3 center = c.shapeCenter * t.lossyScale;
        RigidBodyShape shape;
        JBody body;
        if (owner is not null)
        {
            Transform bt = owner.transform;
            Quaternion inv = Quaternion.Inverse(bt.rotation);
            Quaternion rel = inv * t.rotation;
            // The collider's origin in the body's frame, plus the centre turned into that frame.
            // Without rotation, a body at (1, 0, 0), a collider at (3, 0, 0) and a centre of (0,
            // 1, 0) give (2, 1, 0).
            Vector3 offset = Vector3.Transform(t.position - bt.position, inv) + Vector3.Transform(center, rel);
            shape = offset == Vector3.Zero && rel == Quaternion.Identity
                ? raw
                : new TransformedShape(raw, offset.J(), JMatrix.CreateFromQuaternion(rel.J()));
            body = owner.body!;
            body.AddShape(shape);
            // The mass is applied again because the body's set of shapes has changed.
            owner.ApplyMass();
        }
        else
        {
            // The static body takes the collider's own pose, so only the centre needs an offset.
            shape = center == Vector3.Zero ? raw : new TransformedShape(raw, center.J());
            body = _world.CreateRigidBody();
            // The tag is how SideOf finds the collider again when a contact names only the body.
            body.Tag = c;
            body.MotionType = MotionType.Static;
            body.Position = t.position.J();
            body.Orientation = t.rotation.J();
            body.AddShape(shape);
            body.BeginCollide += _onBegin;
        }
        _attached[c] = new Attachment { body = body, shape = shape, owner = owner, staticPosition = t.position, staticRotation = t.rotation };
        _attachOrder.Add(c);
        // Marks these settings as built; the next change makes the versions differ.
        c.attachedVersion = c.shapeVersion;
        c.attachedBody = owner;
    }

    private void Detach(Collider c, int orderIndex)
    {
        Attachment a = _attached[c];
        // A static body serves this collider alone, so it goes as a whole; a shared body loses
        // just the one shape, if it still holds it.
        if (a.owner is null)
        {
            a.body.BeginCollide -= _onBegin;
            _world.Remove(a.body);
        }
        else if (a.body.IsValid && a.body.Shapes.Contains(a.shape))
        {
            a.body.RemoveShape(a.shape);
            a.owner.ApplyMass();
        }
        Forget(c, orderIndex);
    }

    /// <summary>
    /// Drops the bookkeeping only, leaving the library's world alone. The index must be the
    /// collider's place in the order list, and callers loop backwards so that removal does not
    /// shift entries still to come.
    /// </summary>
    private void Forget(Collider c, int orderIndex)
    {
        _attached.Remove(c);
        _attachOrder.RemoveAt(orderIndex);
        c.attachedBody = null;
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Both bodies may raise the same pair: keep it once, in the order first seen.
        if (_begunSet.Add(arbiter)) _begun.Add(arbiter);
    }

    private void RaiseContacts()
    {
        if (_begun.Count == 0) return;
        // Copied and cleared before any handler runs, so a handler that steps the simulation
        // starts with empty lists.
        Arbiter[] begun = _begun.ToArray();
        _begun.Clear();
        _begunSet.Clear();
        foreach (Arbiter a in begun)
        {
            Side s1 = SideOf(a.Body1), s2 = SideOf(a.Body2);
            // Sides are looked up just before each call, so an object destroyed by an earlier
            // handler is passed over.
            if (s1.gameObject is null || s2.gameObject is null) continue;
            Vector3 rel = a.Body1.Velocity.V() - a.Body2.Velocity.V();
            Raise(s1, new Collision(s2.collider, s2.rigidbody, s2.gameObject, -rel));
            Raise(s2, new Collision(s1.collider, s1.rigidbody, s1.gameObject, rel));
        }
    }

    private readonly record struct Side(GameObject? gameObject, Collider? collider, Rigidbody? rigidbody);

    private Side SideOf(JBody b)
    {
        switch (b.Tag)
        {
            case Collider c when !c.IsDestroyed:
                return new Side(c.gameObject, c, null);
            case Rigidbody rb when !rb.IsDestroyed:
                Collider? first = null;
                // A body may carry several colliders; the first in attach order is reported, or
                // null when it has none.
                foreach (Collider c in _attachOrder)
                    if (ReferenceEquals(_attached[c].body, b)) { first = c; break; }
                return new Side(rb.gameObject, first, rb);
            default:
                return default;
        }
    }

    private static void Raise(Side side, Collision collision)
    {
        foreach (ICollisionEnterHandler h in side.gameObject!.GetComponents<ICollisionEnterHandler>())
        {
            // Handlers that are not a Behaviour have no enabled state and are called regardless.
            if (h is Behaviour { isActiveAndEnabled: false }) continue;
            try
            {
                h.OnCollisionEnter(collision);
            }
            catch (Exception e)
            {
                // An exception is logged here, so the remaining handlers and contacts are still
                // served.
                Debug.LogException(e);
            }
        }
    }

    public void Dispose() => _world.Dispose();
}

using System.Numerics;
using DiceHost.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace DiceHost.Engine.Physics;

/// <summary>
/// Puts its object under the physics simulation: the enabled colliders on the object and below it
/// (up to the next body) form its shape. Between steps the body follows its transform when a script
/// moves it; after a step a dynamic body writes its pose back to the transform. A body at rest falls
/// asleep and then reports exactly zero speed.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _maxAngularVelocity = 7f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private float _friction = 0.6f;
    private float _bounciness;
    // Kept while the object is inactive and applied when its body is made.
    private Vector3 _velocity, _angularVelocity;
    // Force and torque added since the last step, applied over the next one (engine units, per second).
    internal Vector3 pendingAcceleration, pendingAngularAcceleration;

    internal JBody? body;
    internal PhysicsWorld? world;
    // The transform pose this body last wrote or read, to tell a script's move from the body's own.
    internal Vector3 syncedPosition;
    internal Quaternion syncedRotation;

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive");
            _mass = value;
            ApplyMass();
        }
    }

    /// <summary>Linear damping per second: each step scales velocity by 1 / (1 + step × drag).</summary>
    public float drag { get => _drag; set => _drag = System.Math.Max(0f, value); }

    /// <summary>Angular damping per second, like <see cref="drag"/>.</summary>
    public float angularDrag { get => _angularDrag; set => _angularDrag = System.Math.Max(0f, value); }

    /// <summary>Angular speed cap in radians per second.</summary>
    public float maxAngularVelocity { get => _maxAngularVelocity; set => _maxAngularVelocity = System.Math.Max(0f, value); }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (body is not null) body.AffectedByGravity = value; }
    }

    /// <summary>A kinematic body is moved by its transform only and pushes dynamic ones aside.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            if (body is null) return;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (!value) ApplyMass();
        }
    }

    public float friction
    {
        get => _friction;
        set { _friction = System.Math.Max(0f, value); if (body is not null) body.Friction = _friction; }
    }

    /// <summary>Restitution of contacts, 0 (no bounce) to 1.</summary>
    public float bounciness
    {
        get => _bounciness;
        set { _bounciness = System.Math.Clamp(value, 0f, 1f); if (body is not null) body.Restitution = _bounciness; }
    }

    /// <summary>World velocity; exactly zero while asleep.</summary>
    public Vector3 velocity
    {
        get => body is null ? _velocity : body.IsActive ? body.Velocity.V() : Vector3.Zero;
        set
        {
            _velocity = value;
            if (body is null) return;
            body.Velocity = value.J();
            if (value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    /// <summary>World angular velocity in radians per second; exactly zero while asleep.</summary>
    public Vector3 angularVelocity
    {
        get => body is null ? _angularVelocity : body.IsActive ? body.AngularVelocity.V() : Vector3.Zero;
        set
        {
            Vector3 w = ClampAngular(value);
            _angularVelocity = w;
            if (body is null) return;
            body.AngularVelocity = w.J();
            if (w != Vector3.Zero) body.SetActivationState(true);
        }
    }

    /// <summary>The body's world position (the transform's between steps).</summary>
    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    public bool IsSleeping() => body is not null && !body.IsActive;

    public void WakeUp() => body?.SetActivationState(true);

    public void Sleep()
    {
        if (body is null) return;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.SetActivationState(false);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: velocity += force / _mass; break;
            case ForceMode.VelocityChange: velocity += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
        body?.SetActivationState(true);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds torque about the world axes; mass modes go through the body's inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingAngularAcceleration += ByInverseInertia(torque); break;
            case ForceMode.Acceleration: pendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: angularVelocity += ByInverseInertia(torque); break;
            case ForceMode.VelocityChange: angularVelocity += torque; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
        body?.SetActivationState(true);
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    private Vector3 ByInverseInertia(Vector3 worldTorque)
    {
        if (body is null) return worldTorque / _mass;
        // Into body space, through the local inverse inertia, and back.
        Quaternion q = transform.rotation;
        Vector3 local = Vector3.Transform(worldTorque, Quaternion.Inverse(q));
        JVector l = local.J();
        JSymmetricMatrix inv = body.InverseInertia;
        return Vector3.Transform(JVector.Transform(l, inv).V(), q);
    }

    internal Vector3 ClampAngular(Vector3 w)
    {
        float len = w.Length();
        return len > _maxAngularVelocity && len > 0f ? w * (_maxAngularVelocity / len) : w;
    }

    internal void ApplyMass()
    {
        if (body is null || _isKinematic) return;
        if (body.Shapes.Count > 0) body.SetMassInertia(_mass);
        else body.SetMassInertia(JSymmetricMatrix.Identity, _mass);
    }

    /// <summary>Applies the settings to a body just made for this component.</summary>
    internal void Configure(JBody b)
    {
        body = b;
        b.Tag = this;
        b.Damping = (0f, 0f);
        b.Friction = _friction;
        b.Restitution = _bounciness;
        b.AffectedByGravity = _useGravity;
        b.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        ApplyMass();
        b.Velocity = _velocity.J();
        b.AngularVelocity = _angularVelocity.J();
    }

    /// <summary>Keeps the speeds of a body about to be removed.</summary>
    internal void Release()
    {
        if (body is null) return;
        _velocity = body.IsActive ? body.Velocity.V() : Vector3.Zero;
        _angularVelocity = body.IsActive ? body.AngularVelocity.V() : Vector3.Zero;
        body = null;
    }

    protected override void OnEnable()
    {
        world = PhysicsWorld.Of(gameObject.engine);
        world.AddBody(this);
    }

    protected override void OnDisable()
    {
        world?.RemoveBody(this);
        pendingAcceleration = pendingAngularAcceleration = Vector3.Zero;
    }
}

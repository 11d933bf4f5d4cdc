using System.Numerics;
using DiceHost.Engine.Core;

namespace DiceHost.Engine.Physics;

/// <summary>A new contact, seen from one of its two objects: the fields describe the other one.</summary>
public sealed class Collision
{
    internal Collision(Collider? collider, Rigidbody? rigidbody, GameObject gameObject, Vector3 relativeVelocity)
    {
        this.collider = collider;
        this.rigidbody = rigidbody;
        this.gameObject = gameObject;
        this.relativeVelocity = relativeVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider? collider { get; }

    /// <summary>The other object's body; null for a static collider.</summary>
    public Rigidbody? rigidbody { get; }

    /// <summary>The other object (the collider's, or the body's when it has no collider).</summary>
    public GameObject gameObject { get; }

    public Transform transform => gameObject.transform;

    /// <summary>Velocity of this body relative to the other one when the contact began.</summary>
    public Vector3 relativeVelocity { get; }
}

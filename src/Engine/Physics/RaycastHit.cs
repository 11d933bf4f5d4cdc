/*
 * Plain result of a ray query; the transform is read through the collider, so without one it is
 * null.
 */
using System.Numerics;
using DiceHost.Engine.Core;

namespace DiceHost.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Collider? collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;

    public readonly Transform? transform => collider?.transform;
}

/*
 * Copies a spawn point's values at construction, so DiceSpawnPoint.ApplyParam works from a fixed
 * set even if the source point changes afterwards.
 */
using System.Numerics;

namespace DiceHost.Dice;

/// <summary>A snapshot of one spawn point's throw settings and world pose.</summary>
public struct DiceSpawnPointParam
{
    public float throwForce;
    public Vector3 angular;
    public float angularForce;
    public Vector3 initRotation;
    public float delay;
    public Quaternion transformRotation;
    public Vector3 transformPosition;
    public bool canChangeMesh;

    /// <summary>
    /// The countdown state, remainTime and isShooted, is left out, so applying a snapshot does not
    /// touch it.
    /// </summary>
    public DiceSpawnPointParam(DiceSpawnPoint point)
    {
        throwForce = point.throwForce;
        angular = point.angular;
        angularForce = point.angularForce;
        initRotation = point.initRotation;
        delay = point.delay;
        canChangeMesh = point.canChangeMesh;
        transformRotation = point.transform.rotation;
        transformPosition = point.transform.position;
    }
}

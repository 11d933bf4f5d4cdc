using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;

namespace DiceHost.Dice;

/// <summary>Where one die starts (its world position) and where it is thrown (its forward axis), with the throw's settings.</summary>
public sealed class DiceSpawnPoint : Behaviour
{
    public float throwForce = 700f;
    /// <summary>Direction of the starting angular velocity (normalized before use).</summary>
    public Vector3 angular = new(90f, 150f, 0f);
    public float angularForce = 500f;
    /// <summary>Euler degrees of the die root at rest and at the throw.</summary>
    public Vector3 initRotation;
    /// <summary>Simulated seconds before this die is thrown.</summary>
    public float delay;
    /// <summary>Countdown to the throw during a simulation.</summary>
    public float remainTime;
    public bool isShooted;
    /// <summary>This point's die takes the special shape in a special roll.</summary>
    public bool canChangeMesh;

    public void ApplyParam(DiceSpawnPoint other) => ApplyParam(new DiceSpawnPointParam(other));

    /// <summary>
    /// Takes the other point's throw settings, height and depth and mirrored yaw; keeps its own
    /// sideways position, pitch and roll.
    /// </summary>
    public void ApplyParam(DiceSpawnPointParam p)
    {
        angular = p.angular;
        angularForce = p.angularForce;
        delay = p.delay;
        initRotation = p.initRotation;
        throwForce = p.throwForce;
        canChangeMesh = p.canChangeMesh;
        Vector3 pos = transform.position;
        transform.position = new Vector3(pos.X, p.transformPosition.Y, p.transformPosition.Z);
        Vector3 own = transform.eulerAngles;
        Vector3 theirs = p.transformRotation.ToEuler();
        transform.rotation = VectorEx.Euler(own.X, -theirs.Y, own.Z);
    }
}

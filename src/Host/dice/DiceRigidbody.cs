using DiceHost.Engine.Core;
using DiceHost.Engine.Physics;

namespace DiceHost.Dice;

/// <summary>On a die's physics body: forwards each collision-enter of the body to <see cref="onColliderEnterCallback"/>.</summary>
public sealed class DiceRigidbody : Behaviour, ICollisionEnterHandler
{
    public Rigidbody? rig;
    public Action<Collision>? onColliderEnterCallback;

    protected override void Awake() => rig ??= GetComponent<Rigidbody>();

    public void OnCollisionEnter(Collision collision) => onColliderEnterCallback?.Invoke(collision);
}

using DiceHost.Engine.Animation;
using DiceHost.Engine.Core;
using DiceHost.Engine.Physics;

namespace DiceHost.Dice;

/// <summary>
/// The root of a die (named "Dice_{i}"): playback moves it. Below it the physics body
/// (<see cref="rig"/>, turned by playback) and below that the visible body (<see cref="diceBody"/>,
/// turned by the face mapping).
/// </summary>
public sealed class DiceController : Behaviour
{
    public Rigidbody? rig;
    public DiceRigidbody? diceRig;
    public Transform? diceBody;
    public Animator? animator;
    public Action<DiceController>? _hitBottomCallback;
    public Collider? _collider;

    protected override void Awake() => Wire();

    /// <summary>Finds the parts a template left unset and hooks the body's contacts; idempotent.</summary>
    internal void Wire()
    {
        rig ??= GetComponentInChildren<Rigidbody>(true);
        if (rig is null) return;
        diceRig ??= rig.GetComponent<DiceRigidbody>() ?? rig.gameObject.AddComponent<DiceRigidbody>();
        diceRig.rig ??= rig;
        if (diceBody is null && rig.transform.childCount > 0) diceBody = rig.transform.GetChild(0);
        animator ??= diceBody?.GetComponent<Animator>();
        diceRig.onColliderEnterCallback = OnDiceCollision;
        if (_collider is null)
        {
            _collider = rig.GetComponent<Collider>();
            if (_collider is not null) _collider.enabled = false;
        }
    }

    private void OnDiceCollision(Collision collision)
    {
        if (collision.gameObject.name == "Bottom") _hitBottomCallback?.Invoke(this);
    }
}

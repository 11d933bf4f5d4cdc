using DiceHost.Engine.Animation;
using DiceHost.Engine.Core;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Anim;

/// <summary>Destroys its object in the first frame in which its particle system has stopped (a puff that has played out).</summary>
public sealed class ParticleSystemAutoDestroy : Behaviour
{
    public ParticleSystem? _ps;

    protected override void Awake() => _ps ??= GetComponent<ParticleSystem>();

    protected override void Update()
    {
        if (_ps is not null && _ps.isStopped) Object.Destroy(gameObject);
    }
}

using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Anim;

/// <summary>Destroys its object once <see cref="lifetime"/> seconds have run out (0 or less: never).</summary>
public sealed class AutoDestroy : Behaviour
{
    public float lifetime;
    private float _remainLifetime;

    protected override void Start() => _remainLifetime = lifetime;

    protected override void Update()
    {
        if (lifetime <= 0f) return;
        _remainLifetime -= Time.deltaTime;
        if (_remainLifetime <= 0f) Object.Destroy(gameObject);
    }
}

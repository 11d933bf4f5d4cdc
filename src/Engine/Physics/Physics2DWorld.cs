using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Physics;

/// <summary>
/// One engine's 2D areas and the overlapping trigger pairs: checked after each physics step while
/// <see cref="autoSimulation"/> (independent of the 3D world's), or by hand with <see cref="Simulate"/>.
/// New pairs are announced in the order found (areas in the order they were enabled), then ended ones.
/// </summary>
internal sealed class Physics2DWorld
{
    private readonly record struct Pair(Collider2D A, Collider2D B);

    private readonly List<Collider2D> _areas = [];
    private HashSet<Pair> _touching = [];
    private HashSet<Pair> _next = [];
    private readonly List<Pair> _entered = [];
    private readonly List<Pair> _exited = [];

    private Physics2DWorld(EngineLoop engine) => engine.PhysicsStep += () =>
    {
        if (autoSimulation) Simulate();
    };

    public static Physics2DWorld Current => EngineLoop.Current.GetService(static e => new Physics2DWorld(e));

    public bool autoSimulation { get; set; } = true;

    public IReadOnlyList<Collider2D> areas => _areas;

    public void Add(Collider2D c) { if (!_areas.Contains(c)) _areas.Add(c); }

    // A disabled area leaves its pairs without an exit call.
    public void Remove(Collider2D c)
    {
        _areas.Remove(c);
        _touching.RemoveWhere(p => ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c));
    }

    public void Simulate()
    {
        _next.Clear();
        _entered.Clear();
        _exited.Clear();
        for (int i = 0; i < _areas.Count; i++)
        {
            Collider2D a = _areas[i];
            for (int j = i + 1; j < _areas.Count; j++)
            {
                Collider2D b = _areas[j];
                if (!a.isTrigger && !b.isTrigger) continue;
                if (ReferenceEquals(a.gameObject, b.gameObject) || !a.Overlaps(b)) continue;
                Pair p = a.GetInstanceID() < b.GetInstanceID() ? new Pair(a, b) : new Pair(b, a);
                _next.Add(p);
                if (!_touching.Contains(p)) _entered.Add(p);
            }
        }
        foreach (Pair p in _touching)
            if (!_next.Contains(p)) _exited.Add(p);
        (_touching, _next) = (_next, _touching);
        foreach (Pair p in _entered)
        {
            Enter(p.A, p.B);
            Enter(p.B, p.A);
        }
        foreach (Pair p in _exited)
        {
            Exit(p.A, p.B);
            Exit(p.B, p.A);
        }
    }

    private static void Enter(Collider2D self, Collider2D other)
    {
        if (self.IsDestroyed || other.IsDestroyed || !self.isActiveAndEnabled) return;
        foreach (ITriggerEnter2DHandler h in self.gameObject.GetComponents<ITriggerEnter2DHandler>()) h.OnTriggerEnter2D(other);
    }

    private static void Exit(Collider2D self, Collider2D other)
    {
        if (self.IsDestroyed || other.IsDestroyed || !self.isActiveAndEnabled) return;
        foreach (ITriggerExit2DHandler h in self.gameObject.GetComponents<ITriggerExit2DHandler>()) h.OnTriggerExit2D(other);
    }
}

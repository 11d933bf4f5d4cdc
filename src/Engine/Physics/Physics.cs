using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.Physics;

/// <summary>Scene queries against the enabled colliders, and the simulation's settings and hand stepping.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~(1 << 2);   // everything but "Ignore Raycast"
    public const int AllLayers = -1;

    // This engine's values of the settings below.
    private sealed class State
    {
        public bool queriesHitTriggers = true;
    }

    private static State S => EngineLoop.Current.GetService<State>();

    /// <summary>
    /// Whether each fixed step advances the simulation (the default). Off, only <see cref="Simulate"/> does.
    /// </summary>
    public static bool autoSimulation
    {
        get => World.autoSimulation;
        set => World.autoSimulation = value;
    }

    /// <summary>World gravity; (0, -9.81, 0) at first.</summary>
    public static System.Numerics.Vector3 gravity
    {
        get => World.gravity;
        set => World.gravity = value;
    }

    /// <summary>Advances the simulation by <paramref name="step"/> seconds now, raising the contacts it begins.</summary>
    public static void Simulate(float step) => World.Simulate(step);

    private static PhysicsWorld World => PhysicsWorld.Of(EngineLoop.Current);

    /// <summary>Whether queries report trigger colliders.</summary>
    public static bool queriesHitTriggers
    {
        get => S.queriesHitTriggers;
        set => S.queriesHitTriggers = value;
    }

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        bool found = false;
        foreach (Collider c in Collider.enabledColliders)
        {
            if (!Eligible(c, layerMask)) continue;
            if (c.Raycast(ray, out RaycastHit h, maxDistance) && (!found || h.distance < hitInfo.distance))
            {
                hitInfo = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (Collider c in Collider.enabledColliders)
            if (Eligible(c, layerMask) && c.Raycast(ray, out RaycastHit h, maxDistance)) hits.Add(h);
        hits.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }

    private static bool Eligible(Collider c, int layerMask) =>
        (layerMask & (1 << c.gameObject.layer)) != 0 && (queriesHitTriggers || !c.isTrigger) && !c.IsDestroyed;
}

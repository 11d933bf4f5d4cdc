using System.Numerics;

namespace DiceHost.Engine.Physics;

/// <summary>The current engine's 2D trigger areas (<see cref="Collider2D"/>): their own stepping switch, a check by hand and point queries.</summary>
public static class Physics2D
{
    /// <summary>Whether overlaps are checked after every physics step; independent of <see cref="Physics.autoSimulation"/>.</summary>
    public static bool autoSimulation
    {
        get => Physics2DWorld.Current.autoSimulation;
        set => Physics2DWorld.Current.autoSimulation = value;
    }

    /// <summary>Checks the overlaps now and calls the enter and exit handlers.</summary>
    public static void Simulate() => Physics2DWorld.Current.Simulate();

    /// <summary>The first enabled area, in the order they were enabled, holding the world point; null when none does.</summary>
    public static Collider2D? OverlapPoint(Vector2 point)
    {
        foreach (Collider2D c in Physics2DWorld.Current.areas)
            if (c.OverlapPoint(point)) return c;
        return null;
    }
}

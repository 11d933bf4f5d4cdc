using DiceHost.Engine.Text;

namespace DiceHost.Fuzz.Targets;

/// <summary>Checks the targets share: what any layout must give, whatever the input.</summary>
public static class Checks
{
    public const float MaxCoordinate = 1e7f;

    /// <summary>Four vertices per character, each one a finite point of sane size (a quad of 1e30 is a fault, not a layout).</summary>
    public static void FiniteVerts(TextGenerator gen)
    {
        if (gen.vertexCount % 4 != 0) throw new FuzzCheckException($"{gen.vertexCount} vertices is no whole number of quads");
        foreach (var v in gen.verts)
        {
            var p = v.position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || System.Math.Abs(p.X) > MaxCoordinate || System.Math.Abs(p.Y) > MaxCoordinate)
                throw new FuzzCheckException($"vertex at {p} is not a finite on-screen point");
        }
    }
}

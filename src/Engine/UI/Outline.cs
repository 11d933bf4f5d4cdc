using System.Numerics;

namespace DiceHost.Engine.UI;

/// <summary>A shadow in four diagonal directions (±x, ±y of the effect distance), drawn behind the original.</summary>
public class Outline : Shadow
{
    protected override IEnumerable<Vector2> Offsets()
    {
        Vector2 d = effectDistance;
        yield return new Vector2(d.X, d.Y);
        yield return new Vector2(d.X, -d.Y);
        yield return new Vector2(-d.X, d.Y);
        yield return new Vector2(-d.X, -d.Y);
    }
}

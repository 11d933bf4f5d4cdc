namespace DiceHost.Anim;

/// <summary>A float range authored in templates and configured by the scripts; draws are uniform with both ends included.</summary>
public struct RangeFloat
{
    public float min;
    public float max;

    public RangeFloat(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public readonly float Random() => Engine.Math.Random.Range(min, max);

    public override readonly string ToString() => $"[{min}, {max}]";
}

using DiceHost.Engine.Animation;

namespace DiceHost.Script;

/// <summary>A named curve authored with an object.</summary>
public sealed class CurveDict
{
    public string Name { get; set; } = "";
    public AnimationCurve? Curve { get; set; }
}

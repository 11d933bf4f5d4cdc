namespace DiceHost.Engine.Rendering;

/// <summary>Kinds of light; the lit shader uses one directional light.</summary>
public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

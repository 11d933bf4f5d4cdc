namespace DiceHost.Widgets;

/// <summary>The colour styles of a <see cref="UICustomButton"/>.</summary>
public enum BtnColorType
{
    Green = 1,
    Red = 2,
    Yellow = 3,
}

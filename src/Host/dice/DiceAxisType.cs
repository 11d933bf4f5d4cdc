namespace DiceHost.Dice;

/// <summary>The local axis of a die that points up.</summary>
public enum DiceAxisType
{
    PositiveX = 0,
    NegativeX = 1,
    PositiveY = 2,
    NegativeY = 3,
    PositiveZ = 4,
    NegativeZ = 5,
}

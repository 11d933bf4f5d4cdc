namespace DiceHost.Dice;

/// <summary>The recording of one die's throw: one Transform frame per step, contact frames behind their step's.</summary>
public sealed class DicePhysicAnim(DiceController diceController)
{
    public DiceController diceController = diceController;
    public readonly List<DicePhysicAnimFrame> frames = [];
    /// <summary>The axis found on top when the simulation ended.</summary>
    public DiceAxisType lastAxisType = DiceAxisType.PositiveY;
    /// <summary>The axis whose face number the roll asks for.</summary>
    public DiceAxisType wantToBeAxisType = DiceAxisType.PositiveY;
}

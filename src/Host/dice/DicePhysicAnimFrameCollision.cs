namespace DiceHost.Dice;

/// <summary>The collision event of a floor contact.</summary>
public sealed class DicePhysicAnimFrameCollision(int index) : DicePhysicAnimFrame(index)
{
    public override void Excute(DiceSceneController sceneController, DiceController diceController) =>
        sceneController.OnDiceCollision(diceController);
}

/*
 * Spawns the puff through the scene controller at the die root's playback position, with a name
 * like Dice_0_Smoke[42].
 */
namespace DiceHost.Dice;

/// <summary>The smoke puff of a floor contact.</summary>
public sealed class DicePhysicAnimFrameSmoke(int index) : DicePhysicAnimFrame(index)
{
    public override void Excute(DiceSceneController sceneController, DiceController diceController) =>
        sceneController.GenerateSmoke(diceController.transform.position, string.Format("{0}_Smoke[{1}]", diceController.name, index));
}

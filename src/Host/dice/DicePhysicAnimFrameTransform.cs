using System.Numerics;

namespace DiceHost.Dice;

/// <summary>The world pose of a die's physics body at the start of step <see cref="DicePhysicAnimFrame.index"/>.</summary>
public sealed class DicePhysicAnimFrameTransform(int index, Vector3 position, Quaternion rotation) : DicePhysicAnimFrame(index)
{
    public Vector3 position = position;
    public Quaternion rotation = rotation;

    public override void Excute(DiceSceneController sceneController, DiceController diceController)
    {
        // The root carries the position, the physics body the turn: the face mapping sits below both.
        diceController.transform.position = position;
        diceController.rig!.transform.rotation = rotation;
    }
}

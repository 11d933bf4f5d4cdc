namespace DiceHost.Dice;

/// <summary>One recorded event of a die's throw, taking effect at simulation step <see cref="index"/>.</summary>
public class DicePhysicAnimFrame
{
    public int index;
    protected bool _isExcute;

    public DicePhysicAnimFrame(int index) => this.index = index;

    /// <summary>Set when the frame first takes effect; never cleared.</summary>
    public bool isExcuted => _isExcute;

    /// <summary>Takes effect once; later calls do nothing.</summary>
    internal void Run(DiceSceneController sceneController, DiceController diceController)
    {
        if (_isExcute) return;
        _isExcute = true;
        Excute(sceneController, diceController);
    }

    public virtual void Excute(DiceSceneController sceneController, DiceController diceController) { }
}

namespace DiceHost.Engine.UI;

/// <summary>A control event without a value (a button's click).</summary>
public sealed class UIEvent : UIEventBase<Action>
{
    public void Invoke() => InvokeEach(static l => l());
}

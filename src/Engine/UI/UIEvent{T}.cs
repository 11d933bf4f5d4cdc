namespace DiceHost.Engine.UI;

/// <summary>A control event carrying a value (a toggle's state, a slider's value, a field's text).</summary>
public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        // One closure per invoke keeps the base free of per-type state; these events fire at input rate.
        InvokeEach(l => l(value));
    }
}

namespace DiceHost.Engine.UI;

/// <summary>A control event carrying a value (a toggle's state, a slider's value, a field's text).</summary>
public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        // No closure over the value: a scroll view raises its event every frame it moves.
        Action<T>[] listeners = Snapshot();
        for (int i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i](value);
            }
            catch (Exception e)
            {
                Core.Debug.LogException(e);
            }
        }
    }
}

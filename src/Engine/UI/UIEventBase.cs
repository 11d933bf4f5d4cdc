using DiceHost.Engine.Core;

namespace DiceHost.Engine.UI;

/// <summary>
/// The listener list behind a control's event. Listeners run in the order they were added; one
/// that throws is logged and the rest still run. Adding or removing during an invoke takes effect
/// from the next invoke.
/// </summary>
public abstract class UIEventBase<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> _listeners = new();
    private TDelegate[] _snapshot = Array.Empty<TDelegate>();
    private bool _dirty;

    public int listenerCount => _listeners.Count;

    public void AddListener(TDelegate call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
        _dirty = true;
    }

    /// <summary>Removes the most recently added registration of <paramref name="call"/>, if any.</summary>
    public void RemoveListener(TDelegate call)
    {
        if (call is null) return;
        int i = _listeners.LastIndexOf(call);
        if (i < 0) return;
        _listeners.RemoveAt(i);
        _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    /// <summary>The listeners as of this invoke (a copy taken only after the list changed).</summary>
    protected TDelegate[] Snapshot()
    {
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        return _snapshot;
    }

    protected void InvokeEach(Action<TDelegate> call)
    {
        TDelegate[] listeners = Snapshot();
        for (int i = 0; i < listeners.Length; i++)
        {
            try
            {
                call(listeners[i]);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}

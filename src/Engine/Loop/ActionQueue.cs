namespace DiceHost.Engine.Loop;

/// <summary>
/// A queue of actions that any thread may append to and that the main thread drains once per
/// frame. Draining an empty queue takes no lock.
/// </summary>
public sealed class ActionQueue
{
    private readonly object _lock = new();
    private List<Action> _pending = new();
    private List<Action> _draining = new();
    private volatile int _count;

    public int Count => _count;

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_lock)
        {
            _pending.Add(action);
            _count = _pending.Count;
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Waits until an action is queued or <paramref name="timeout"/> has passed; true when one is waiting.</summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        lock (_lock)
        {
            if (_pending.Count > 0) return true;
            if (timeout > TimeSpan.Zero) Monitor.Wait(_lock, timeout);
            return _pending.Count > 0;
        }
    }

    /// <summary>Runs every action queued before the call; actions they queue wait for the next drain.</summary>
    public void Drain()
    {
        if (_count == 0) return;
        List<Action> batch;
        lock (_lock)
        {
            batch = _pending;
            _pending = _draining;
            _draining = batch;
            _count = 0;
        }
        foreach (Action a in batch)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Core.Debug.LogException(e);
            }
        }
        batch.Clear();
    }

    public void Clear()
    {
        lock (_lock)
        {
            _pending.Clear();
            _count = 0;
        }
    }
}

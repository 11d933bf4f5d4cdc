using System.Collections;
using DiceHost.Engine.Core;

namespace DiceHost.Engine.Loop;

/// <summary>
/// A component that other threads hand work to; its queue is drained on the main thread once per
/// frame, right after time advances. <see cref="Instance"/> is the current engine's first live dispatcher.
/// </summary>
public class MainThreadDispatcher : Behaviour
{
    private readonly ActionQueue _queue = new();
    private EngineLoop? _engine;

    public static MainThreadDispatcher? Instance
    {
        get
        {
            EngineLoop? engine = EngineLoop.CurrentOrNull;
            if (engine is null) return null;
            List<MainThreadDispatcher> live = engine.dispatchers;
            lock (live)
            {
                foreach (MainThreadDispatcher d in live)
                    if (d.GetType() == typeof(MainThreadDispatcher)) return d;
                return null;
            }
        }
    }

    public static bool Exists() => Instance is not null;

    internal ActionQueue Queue => _queue;

    protected override void Awake()
    {
        _engine = gameObject.engine;
        lock (_engine.dispatchers) _engine.dispatchers.Add(this);
        _engine.AddDrainedQueue(_queue);
    }

    protected override void OnDestroy()
    {
        if (_engine is null) return;
        lock (_engine.dispatchers) _engine.dispatchers.Remove(this);
        _engine.RemoveDrainedQueue(_queue);
    }

    public void Enqueue(Action action) => _queue.Enqueue(action);

    /// <summary>Starts the routine on the main thread at the next drain.</summary>
    public void Enqueue(IEnumerator routine) => _queue.Enqueue(() => StartCoroutine(routine));
}

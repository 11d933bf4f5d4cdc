using System.Collections;
using DiceHost.Engine.Core;

namespace DiceHost.Engine.Loop;

/// <summary>
/// A component that other threads hand work to; its queue is drained on the main thread once per
/// frame, right after time advances. <see cref="Instance"/> is the first live dispatcher.
/// </summary>
public class MainThreadDispatcher : Behaviour
{
    private static readonly List<MainThreadDispatcher> s_live = new();
    private readonly ActionQueue _queue = new();

    public static MainThreadDispatcher? Instance
    {
        get
        {
            lock (s_live)
            {
                foreach (MainThreadDispatcher d in s_live)
                    if (d.GetType() == typeof(MainThreadDispatcher)) return d;
                return null;
            }
        }
    }

    public static bool Exists() => Instance is not null;

    internal ActionQueue Queue => _queue;

    protected override void Awake()
    {
        lock (s_live) s_live.Add(this);
        EngineLoop.Current.AddDrainedQueue(_queue);
    }

    protected override void OnDestroy()
    {
        lock (s_live) s_live.Remove(this);
        EngineLoop.Current.RemoveDrainedQueue(_queue);
    }

    public void Enqueue(Action action) => _queue.Enqueue(action);

    /// <summary>Starts the routine on the main thread at the next drain.</summary>
    public void Enqueue(IEnumerator routine) => _queue.Enqueue(() => StartCoroutine(routine));

    internal static void ResetAll()
    {
        lock (s_live) s_live.Clear();
    }
}

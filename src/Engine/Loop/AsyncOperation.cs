using System.Collections;

namespace DiceHost.Engine.Loop;

/// <summary>
/// An operation that completes later (web request, bundle or asset load, file write). It may
/// complete on any thread; routines waiting on it and its <see cref="completed"/> handlers resume
/// on the main thread at the next frame.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private volatile bool _isDone;
    private float _progress;
    private Action<AsyncOperation>? _completed;

    // The engine whose main thread runs the handlers: the one that started the operation.
    private readonly EngineLoop? _engine = EngineLoop.CurrentOrNull;

    private EngineLoop Engine => _engine ?? EngineLoop.Current;

    public bool isDone => _isDone;
    public float progress { get => _isDone ? 1f : _progress; protected set => _progress = value; }
    public int priority { get; set; }
    public bool allowSceneActivation { get; set; } = true;

    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (value is null) return;
            if (_isDone) Engine.Dispatcher.Enqueue(() => value(this));
            else lock (this) _completed += value;
        }
        remove { lock (this) _completed -= value; }
    }

    public void SetProgress(float value) => _progress = value;

    /// <summary>Marks the operation done; safe from any thread, handlers run on the main thread.</summary>
    public void Complete()
    {
        Action<AsyncOperation>? handlers;
        lock (this)
        {
            if (_isDone) return;
            _progress = 1f;
            _isDone = true;
            handlers = _completed;
            _completed = null;
        }
        OnCompleted();
        if (handlers is not null) Engine.Dispatcher.Enqueue(() => handlers(this));
    }

    protected virtual void OnCompleted() { }
}

using DiceHost.Engine.Core;

namespace DiceHost.Engine.Loop;

/// <summary>
/// One engine instance: the object registry, the routines, the main-thread queue, the frame and a
/// table of per-engine services (the state of higher rooms: input, screen, prefs, UI registries...).
/// A frame runs these stages in order, each a method below; higher rooms join a stage through its hook:
/// <list type="number">
/// <item>AdvanceTime and SampleInput (<see cref="InputSampler"/>, then <see cref="InputSampled"/>);</item>
/// <item>DrainQueues (main-thread dispatcher queues);</item>
/// <item>RunFixedSteps: while the accumulator holds a step (0.02 s by default), FixedUpdate, the
/// physics step (<see cref="PhysicsStep"/>) and routines waiting for it; at most 5 steps a frame,
/// the backlog past that is dropped;</item>
/// <item>RunUpdate: Start for new behaviours, Update, <see cref="UpdateStage"/> (tweens), then routines
/// waiting on the next frame, a time, a routine or an operation;</item>
/// <item>RunLateUpdate: LateUpdate, then UI layout and mesh rebuild (<see cref="LayoutRebuild"/>,
/// <see cref="GraphicRebuild"/>);</item>
/// <item>Render (<see cref="RenderStage"/>: cameras, then canvases);</item>
/// <item>EndOfFrame: routines waiting for the end of the frame, <see cref="FrameEnding"/> (input
/// edges cleared), then the destroy queue, then <see cref="FrameEnded"/> (prefs autosave).</item>
/// </list>
/// Static facades (<see cref="Time"/>, Input, Screen, PlayerPrefs...) reach the engine of the calling
/// flow through <see cref="Current"/>; several engines may live in one process.
/// </summary>
public sealed class EngineLoop : IDisposable
{
    public const int MaxFixedStepsPerFrame = 5;

    private static readonly AsyncLocal<EngineLoop?> s_flow = new();

    // The engine whose frame this thread is running: the facades' fast path inside a frame
    // (a thread-static read is far cheaper than the flow's value, and behaviours read Time often).
    [ThreadStatic] private static EngineLoop? t_inFrame;

    // The only live engine, or null when there are none or several. With one engine every flow's
    // engine is that one, so the facades (read many times a frame) skip the lookups below.
    private static EngineLoop? s_sole;
    private static readonly List<EngineLoop> s_live = new();
    private static int s_serviceTypes;

    private readonly Dictionary<int, GameObject> _objects = new();
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    private readonly List<Behaviour> _fixedUpdaters = new();
    private readonly HashSet<Behaviour> _inLists = new(ReferenceEqualityComparer.Instance);
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<(Core.Object obj, float due)> _destroyQueue = new();
    private readonly List<ActionQueue> _drainedQueues = new();
    private readonly object _servicesLock = new();
    private volatile object?[] _services = new object?[16];
    private readonly List<IDisposable> _disposables = new();
    private bool _listsDirty;
    private double _accumulator;
    private bool _disposed;

    internal readonly TimeState time = new();
    internal readonly List<MainThreadDispatcher> dispatchers = new();
    internal MainThreadQueue? mainThreadQueue;

    static EngineLoop()
    {
        Math.Random.currentStream = static () => CurrentOrNull?.GetService<Math.Random.Stream>();
    }

    public EngineLoop(IClock? clock = null)
    {
        Clock = clock ?? new VirtualClock();
        Routines = new RoutineScheduler(Clock, time);
        MainThreadId = Environment.CurrentManagedThreadId;
        lock (s_live)
        {
            s_live.Add(this);
            Volatile.Write(ref s_sole, s_live.Count == 1 ? this : null);
        }
        s_flow.Value = this;
    }

    /// <summary>
    /// The engine of the calling flow (set by the constructor and by <see cref="Enter"/>); when the
    /// flow has none, the only live engine. Throws when there is none or the choice is ambiguous.
    /// </summary>
    public static EngineLoop Current
    {
        get
        {
            EngineLoop? e = s_sole;
            return e is not null && !e._disposed ? e : CurrentSlow();
        }
    }

    /// <summary>The current engine's timing: <see cref="Time"/>'s read, the most frequent of all.</summary>
    internal static TimeState CurrentTime => (s_sole ?? CurrentSlow()).time;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static EngineLoop CurrentSlow()
    {
        EngineLoop? e = t_inFrame ?? s_flow.Value;
        if (e is not null && !e._disposed) return e;
        return SoleLive() ?? throw new InvalidOperationException(NoEngineMessage());
    }

    /// <summary>Like <see cref="Current"/>, but null instead of throwing.</summary>
    public static EngineLoop? CurrentOrNull
    {
        get
        {
            EngineLoop? e = s_sole ?? t_inFrame ?? s_flow.Value;
            if (e is not null && !e._disposed) return e;
            return SoleLive();
        }
    }

    private static EngineLoop? SoleLive()
    {
        lock (s_live) return s_live.Count == 1 ? s_live[0] : null;
    }

    private static string NoEngineMessage()
    {
        int live;
        lock (s_live) live = s_live.Count;
        return live == 0
            ? "no engine is running on this flow: create a HeadlessHost/EngineLoop first"
            : $"no engine is running on this flow and {live} engines are live: call Enter() on the one to use";
    }

    /// <summary>Makes this the engine of the calling flow (hosts call it at the start of each frame).</summary>
    public void Enter()
    {
        // Setting an AsyncLocal allocates, so only when it changes.
        if (!ReferenceEquals(s_flow.Value, this)) s_flow.Value = this;
    }

    /// <summary>
    /// The engine's service of type <typeparamref name="T"/>, made on first use; an
    /// <see cref="IDisposable"/> service is disposed with the engine (last made, first disposed).
    /// </summary>
    public T GetService<T>() where T : class, new() => FindService<T>() ?? AddService(static _ => new T());

    /// <inheritdoc cref="GetService{T}()"/>
    public T GetService<T>(Func<EngineLoop, T> create) where T : class => FindService<T>() ?? AddService(create);

    /// <summary>The service of type <typeparamref name="T"/> when one was made, without making it.</summary>
    public T? FindService<T>() where T : class
    {
        object?[] table = _services;
        int slot = ServiceSlot<T>.Index;
        return slot < table.Length ? (T?)table[slot] : null;
    }

    /// <summary>Installs a service the host made (options, a backend); replaces none already made.</summary>
    public void SetService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_servicesLock)
        {
            if (FindService<T>() is not null) throw new InvalidOperationException($"The engine already has a {typeof(T).Name}.");
            Store(service);
        }
    }

    private T AddService<T>(Func<EngineLoop, T> create) where T : class
    {
        lock (_servicesLock)
        {
            if (FindService<T>() is { } made) return made;
            ObjectDisposedException.ThrowIf(_disposed, this);
            T service = create(this);
            // The factory may itself have installed it (a service that registers on creation).
            if (FindService<T>() is { } raced) return raced;
            Store(service);
            return service;
        }
    }

    private void Store<T>(T service) where T : class
    {
        int slot = ServiceSlot<T>.Index;
        object?[] table = _services;
        if (slot >= table.Length)
        {
            var grown = new object?[System.Math.Max(slot + 1, table.Length * 2)];
            table.CopyTo(grown, 0);
            table = grown;
        }
        table[slot] = service;
        _services = table;
        if (service is IDisposable d) _disposables.Add(d);
    }

    private static class ServiceSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_serviceTypes) - 1;
    }

    public IClock Clock { get; }
    public RoutineScheduler Routines { get; }

    /// <summary>The thread that created the engine and runs its frames.</summary>
    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>The engine's own main-thread queue, drained first in stage 2.</summary>
    public ActionQueue Dispatcher { get; } = new();

    /// <summary>Reads the window's or a test's input at the start of a frame.</summary>
    public Action? InputSampler { get; set; }

    /// <summary>Stage 1, after <see cref="InputSampler"/>: input services derive gestures and keyboard state.</summary>
    public event Action? InputSampled;

    /// <summary>The physics step of each fixed step, when physics runs automatically.</summary>
    public event Action? PhysicsStep;

    /// <summary>Stage 4, after every behaviour's Update and before the routines: the tween service steps its tweens.</summary>
    public event Action? UpdateStage;

    /// <summary>After LateUpdate: the UI rebuilds dirty layouts first, then dirty meshes.</summary>
    public event Action? LayoutRebuild;

    public event Action? GraphicRebuild;

    /// <summary>Stage 6: draws the frame (the rendering service subscribes).</summary>
    public event Action? RenderStage;

    /// <summary>Stage 7, after the end-of-frame routines and before the destroy queue.</summary>
    public event Action? FrameEnding;

    /// <summary>Stage 7, last: after the destroy queue.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised before behaviours see OnApplicationPause.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised before behaviours see OnApplicationFocus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The quit sequence's first step, before OnApplicationQuit.</summary>
    public event Action? Quitting;

    /// <summary>The quit sequence's last step, after OnApplicationQuit.</summary>
    public event Action? Quitted;

    /// <summary>Every message of <see cref="Debug"/>, on the thread that logged it.</summary>
    public event Action<string, string, LogType>? LogMessage;

    internal bool HasLogListeners => LogMessage is not null;

    internal void RaiseLog(string message, string stackTrace, LogType type)
    {
        Action<string, string, LogType>? log = LogMessage;
        if (log is null) return;
        try
        {
            log(message, stackTrace, type);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("log listener failed: " + e.Message);
        }
    }

    public bool IsPaused { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public bool QuitRequested { get; internal set; }
    public int ObjectCount => _objects.Count;

    internal void Register(GameObject go) => _objects[go.GetInstanceID()] = go;

    internal IEnumerable<GameObject> AllGameObjects() => _objects.Values.ToArray();

    internal void AddDrainedQueue(ActionQueue q)
    {
        lock (_drainedQueues) _drainedQueues.Add(q);
    }

    internal void RemoveDrainedQueue(ActionQueue q)
    {
        lock (_drainedQueues) _drainedQueues.Remove(q);
    }

    internal void OnBehaviourEnabled(Behaviour b)
    {
        if (!b.started) _pendingStart.Add(b);
        if (!_inLists.Add(b)) return;
        if (b.kind.HasUpdate) _updaters.Add(b);
        if (b.kind.HasLateUpdate) _lateUpdaters.Add(b);
        if (b.kind.HasFixedUpdate) _fixedUpdaters.Add(b);
    }

    internal void OnBehaviourDisabled(Behaviour b) => _listsDirty = true;

    /// <summary>Runs one whole frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public void RunFrame(float unscaledDelta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Enter();
        EngineLoop? outer = t_inFrame;
        t_inFrame = this;
        try
        {
            AdvanceTime(unscaledDelta);
            SampleInput();
            DrainQueues();
            RunFixedSteps();
            RunUpdate();
            RunLateUpdate();
            Render();
            EndOfFrame();
        }
        finally
        {
            t_inFrame = outer;
        }
    }

    private void AdvanceTime(float unscaledDelta)
    {
        if (unscaledDelta < 0f) unscaledDelta = 0f;
        time.frameCount++;
        time.unscaledDeltaTime = unscaledDelta;
        time.unscaledTime += unscaledDelta;
        float scaled = System.Math.Min(unscaledDelta, time.maximumDeltaTime) * time.timeScale;
        time.frameDeltaTime = scaled;
        time.time += scaled;
        time.smoothDeltaTime = time.frameCount == 1 ? scaled : time.smoothDeltaTime + (scaled - time.smoothDeltaTime) * 0.2f;
    }

    private void SampleInput()
    {
        InputSampler?.Invoke();
        Raise(InputSampled);
    }

    private void DrainQueues()
    {
        Dispatcher.Drain();
        ActionQueue[] queues;
        lock (_drainedQueues)
        {
            if (_drainedQueues.Count == 0) return;
            queues = _drainedQueues.ToArray();
        }
        foreach (ActionQueue q in queues) q.Drain();
    }

    private void RunFixedSteps()
    {
        float step = time.fixedDeltaTime;
        _accumulator += time.frameDeltaTime;
        if (_accumulator < step) return;
        RunPendingStarts();
        int steps = 0;
        while (_accumulator >= step && steps < MaxFixedStepsPerFrame)
        {
            time.inFixedTimeStep = true;
            time.fixedTime += step;
            time.fixedUnscaledTime += step;
            int n = _fixedUpdaters.Count;
            for (int i = 0; i < n; i++)
            {
                Behaviour b = _fixedUpdaters[i];
                if (b.enabledInLoop && b.started) b.RunFixedUpdate();
            }
            try
            {
                PhysicsStep?.Invoke();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            time.inFixedTimeStep = false;
            Routines.RunFixedPass();
            _accumulator -= step;
            steps++;
        }
        time.inFixedTimeStep = false;
        // Past the cap the backlog is dropped, so one long stall does not replay for seconds.
        if (_accumulator >= step) _accumulator %= step;
    }

    private void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            Behaviour[] batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (Behaviour b in batch)
                if (!b.started && b.enabledInLoop && !b.IsDestroyed) b.RunStart();
        }
    }

    private void RunUpdate()
    {
        RunPendingStarts();
        int n = _updaters.Count;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = _updaters[i];
            if (b.enabledInLoop && b.started) b.RunUpdate();
        }
        Raise(UpdateStage);
        Routines.RunUpdatePass();
    }

    private void RunLateUpdate()
    {
        int n = _lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = _lateUpdaters[i];
            if (b.enabledInLoop && b.started) b.RunLateUpdate();
        }
        Raise(LayoutRebuild);
        Raise(GraphicRebuild);
    }

    private static void Raise(Action? stage)
    {
        if (stage is null) return;
        try
        {
            stage();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void Render() => Raise(RenderStage);

    private void EndOfFrame()
    {
        Routines.RunEndOfFramePass();
        Raise(FrameEnding);
        ProcessDestroyQueue();
        CompactLists();
        Raise(FrameEnded);
    }

    private void CompactLists()
    {
        if (!_listsDirty) return;
        _listsDirty = false;
        Predicate<Behaviour> gone = b => !b.enabledInLoop;
        _updaters.RemoveAll(gone);
        _lateUpdaters.RemoveAll(gone);
        _fixedUpdaters.RemoveAll(gone);
        _inLists.RemoveWhere(gone);
    }

    internal void QueueDestroy(Core.Object obj, float delay)
    {
        if (delay <= 0f)
        {
            if (obj.destroyQueued) return;
            obj.destroyQueued = true;
        }
        _destroyQueue.Add((obj, time.time + System.Math.Max(0f, delay)));
    }

    private void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        float now = time.time;
        var due = new List<Core.Object>();
        for (int i = _destroyQueue.Count - 1; i >= 0; i--)
        {
            // An object destroyed another way before its time leaves too: a far-off time would
            // otherwise hold it (and all it references) for the rest of the run.
            if (_destroyQueue[i].obj.destroyed) _destroyQueue.RemoveAt(i);
            else if (_destroyQueue[i].due <= now)
            {
                due.Add(_destroyQueue[i].obj);
                _destroyQueue.RemoveAt(i);
            }
        }
        for (int i = due.Count - 1; i >= 0; i--) DestroyNow(due[i]);
    }

    internal void DestroyNow(Core.Object obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                Debug.LogError($"Destroying the transform component of '{t.name}' is not permitted. Destroy the game object instead.");
                obj.destroyQueued = false;
                break;
            case Component c:
                c.DestroyInternal();
                c.gameObject.RemoveComponent(c);
                break;
            default:
                obj.DestroyInternal();
                break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        go.destroyQueued = true;
        Transform t = go.transform;
        if (t.parent is not null) t.SetParentRaw(null);
        else SceneManager.RemoveRoot(go);
        go.attachedToScene = false;
        DestroyTree(go);
    }

    private void DestroyTree(GameObject go)
    {
        Transform t = go.transform;
        for (int i = t.childCount - 1; i >= 0; i--) DestroyTree(t.GetChild(i).gameObject);
        List<Component> comps = go.GetComponentsRaw();
        for (int i = comps.Count - 1; i >= 0; i--)
            if (!comps[i].destroyed) comps[i].DestroyInternal();
        go.DestroyInternal();
        _objects.Remove(go.GetInstanceID());
    }

    /// <summary>Raises OnApplicationPause on every awake behaviour (the app went to or came back from the background).</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        Enter();
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
        foreach (Behaviour b in AwakeBehaviours()) b.RunApplicationPause(paused);
    }

    public void SetFocus(bool focus)
    {
        if (HasFocus == focus) return;
        Enter();
        HasFocus = focus;
        FocusChanged?.Invoke(focus);
        foreach (Behaviour b in AwakeBehaviours()) b.RunApplicationFocus(focus);
    }

    /// <summary>The quit sequence: <see cref="Quitting"/>, OnApplicationQuit everywhere, <see cref="Quitted"/> (prefs saved, log flushed).</summary>
    public void Quit()
    {
        Enter();
        Quitting?.Invoke();
        foreach (Behaviour b in AwakeBehaviours()) b.RunApplicationQuit();
        Quitted?.Invoke();
    }

    private List<Behaviour> AwakeBehaviours()
    {
        var list = new List<Behaviour>();
        foreach (GameObject go in _objects.Values)
        {
            if (!go.activeInHierarchy) continue;
            foreach (Component c in go.GetComponentsRaw())
                if (c is Behaviour { awoken: true, destroyed: false } b) list.Add(b);
        }
        return list;
    }

    /// <summary>Destroys every object and stops every routine; the engine cannot run frames after this.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        // OnDestroy handlers and closing services see this engine, whichever flow disposes it.
        EngineLoop? caller = s_flow.Value;
        Enter();
        foreach (GameObject go in _objects.Values.ToArray())
            if (!go.destroyed && go.transform.parent is null) DestroyGameObject(go);
        Routines.StopEverything();
        IDisposable[] services;
        lock (_servicesLock)
        {
            _disposed = true;
            services = _disposables.ToArray();
            _disposables.Clear();
            // A disposed engine may stay reachable (a flow, a stale component); its services may not.
            _services = [];
        }
        for (int i = services.Length - 1; i >= 0; i--)
        {
            try
            {
                services[i].Dispose();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine("engine service failed to close: " + e.Message);
            }
        }
        lock (s_live)
        {
            s_live.Remove(this);
            Volatile.Write(ref s_sole, s_live.Count == 1 ? s_live[0] : null);
        }
        s_flow.Value = ReferenceEquals(caller, this) ? null : caller;
    }
}

using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.Loop;

/// <summary>
/// One engine instance: the object registry, the routines, the main-thread queue and the frame.
/// A frame runs these stages in order, each a method below:
/// <list type="number">
/// <item>AdvanceTime and SampleInput;</item>
/// <item>DrainQueues (main-thread dispatcher queues);</item>
/// <item>RunFixedSteps: while the accumulator holds a step (0.02 s by default), FixedUpdate, the
/// physics step and routines waiting for it; at most 5 steps a frame, the backlog past that is dropped;</item>
/// <item>RunUpdate: Start for new behaviours, Update, then routines waiting on the next frame, a time,
/// a routine or an operation;</item>
/// <item>RunLateUpdate: LateUpdate, then UI layout and mesh rebuild;</item>
/// <item>Render (cameras, then canvases);</item>
/// <item>EndOfFrame: routines waiting for the end of the frame, then the destroy queue.</item>
/// </list>
/// </summary>
public sealed class EngineLoop : IDisposable
{
    public const int MaxFixedStepsPerFrame = 5;

    private static EngineLoop? s_current;

    private readonly Dictionary<int, GameObject> _objects = new();
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    private readonly List<Behaviour> _fixedUpdaters = new();
    private readonly HashSet<Behaviour> _inLists = new(ReferenceEqualityComparer.Instance);
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<(Core.Object obj, float due)> _destroyQueue = new();
    private readonly List<ActionQueue> _drainedQueues = new();
    private bool _listsDirty;
    private double _accumulator;
    private double _lastPrefsSave;
    private bool _disposed;

    public EngineLoop(EngineOptions? options = null, IClock? clock = null)
    {
        s_current?.Dispose();
        Options = options ?? new EngineOptions();
        Clock = clock ?? new VirtualClock();
        Routines = new RoutineScheduler(Clock);
        s_current = this;
        Time.Reset();
        Time.fixedDeltaTime = Options.FixedDeltaTime;
        MainThreadDispatcher.ResetAll();
        Debug.Configure(Options.LogToConsole);
        Application.Configure(Options);
        Screen.Configure(Options);
        SystemInfo.Configure(Options);
        PlayerPrefs.Configure(Application.persistentDataPath);
        Resources.Reset();
        InputState.Reset();
        TouchGestures.Reset();
        TouchScreenKeyboard.Reset();
        UI.EventSystems.EventSystem.ResetAll();
        UI.EventSystems.BaseRaycaster.ResetAll();
        Rendering.Camera.ResetAll();
        Physics.Collider.ResetAll();
        UI.GraphicRaycaster.blockingRaycast = UI.PhysicsSceneRaycast.Cast;
        SceneManager.Reset();
    }

    /// <summary>The running engine; a default headless one is made on first use when no host made one.</summary>
    public static EngineLoop Current => s_current ??= new EngineLoop();

    internal static EngineLoop? CurrentOrNull => s_current;

    public EngineOptions Options { get; }
    public IClock Clock { get; }
    public RoutineScheduler Routines { get; }

    /// <summary>The engine's own main-thread queue, drained first in stage 2.</summary>
    public ActionQueue Dispatcher { get; } = new();

    public IRenderer Renderer { get; set; } = new NullRenderer();

    /// <summary>Reads the window's or a test's input into <see cref="InputState"/> at the start of a frame.</summary>
    public Action? InputSampler { get; set; }

    /// <summary>The physics step of each fixed step, when physics runs automatically.</summary>
    public event Action? PhysicsStep;

    /// <summary>After LateUpdate: the UI rebuilds dirty layouts first, then dirty meshes.</summary>
    public event Action? LayoutRebuild;

    public event Action? GraphicRebuild;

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
        AdvanceTime(unscaledDelta);
        SampleInput();
        DrainQueues();
        RunFixedSteps();
        RunUpdate();
        RunLateUpdate();
        Render();
        EndOfFrame();
    }

    private void AdvanceTime(float unscaledDelta)
    {
        if (unscaledDelta < 0f) unscaledDelta = 0f;
        Time.frameCount++;
        Time.unscaledDeltaTime = unscaledDelta;
        Time.unscaledTime += unscaledDelta;
        float scaled = System.Math.Min(unscaledDelta, Time.maximumDeltaTime) * Time.timeScale;
        Time.frameDeltaTime = scaled;
        Time.time += scaled;
        Time.smoothDeltaTime = Time.frameCount == 1 ? scaled : Time.smoothDeltaTime + (scaled - Time.smoothDeltaTime) * 0.2f;
    }

    private void SampleInput()
    {
        InputSampler?.Invoke();
        try
        {
            TouchGestures.Update();
            TouchScreenKeyboard.Update();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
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
        float step = Time.fixedDeltaTime;
        _accumulator += Time.frameDeltaTime;
        if (_accumulator < step) return;
        RunPendingStarts();
        int steps = 0;
        while (_accumulator >= step && steps < MaxFixedStepsPerFrame)
        {
            Time.inFixedTimeStep = true;
            Time.fixedTime += step;
            Time.fixedUnscaledTime += step;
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
            Time.inFixedTimeStep = false;
            Routines.RunFixedPass();
            _accumulator -= step;
            steps++;
        }
        Time.inFixedTimeStep = false;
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

    private void Render()
    {
        try
        {
            Renderer.Render();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void EndOfFrame()
    {
        Routines.RunEndOfFramePass();
        InputState.EndFrame();
        ProcessDestroyQueue();
        CompactLists();
        if (PlayerPrefs.IsDirty && Clock.Now - _lastPrefsSave >= 1.0)
        {
            _lastPrefsSave = Clock.Now;
            PlayerPrefs.Save();
        }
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
        _destroyQueue.Add((obj, Time.time + System.Math.Max(0f, delay)));
    }

    private void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        float now = Time.time;
        var due = new List<Core.Object>();
        for (int i = _destroyQueue.Count - 1; i >= 0; i--)
        {
            if (_destroyQueue[i].due <= now)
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
        IsPaused = paused;
        if (paused) PlayerPrefs.Save();
        foreach (Behaviour b in AwakeBehaviours()) b.RunApplicationPause(paused);
    }

    public void SetFocus(bool focus)
    {
        if (HasFocus == focus) return;
        HasFocus = focus;
        Application.isFocused = focus;
        Application.RaiseFocusChanged(focus);
        foreach (Behaviour b in AwakeBehaviours()) b.RunApplicationFocus(focus);
    }

    /// <summary>The quit sequence: the quitting event, OnApplicationQuit everywhere, prefs saved.</summary>
    public void Quit()
    {
        Application.RaiseQuitting();
        foreach (Behaviour b in AwakeBehaviours()) b.RunApplicationQuit();
        PlayerPrefs.Save();
        Debug.Flush();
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
        foreach (GameObject go in _objects.Values.ToArray())
            if (!go.destroyed && go.transform.parent is null) DestroyGameObject(go);
        Routines.StopEverything();
        PlayerPrefs.Save();
        Debug.Flush();
        _disposed = true;
        if (s_current == this) s_current = null;
    }
}

using System.Collections;
using System.Reflection;
using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Core;

/// <summary>
/// A component with the engine lifecycle: Awake (when first active), OnEnable, Start (before its
/// first update), FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy and the application
/// events. Exceptions thrown by a lifecycle method are logged and never stop the frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledInLoop;
    internal readonly BehaviourKind kind;

    protected Behaviour()
    {
        kind = BehaviourKind.Of(GetType());
    }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (destroyed || !gameObject.activeInHierarchy) return;
            if (value) EnterEnabled();
            else ExitEnabled(stopRoutines: false);
        }
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject.activeInHierarchy;

    internal void OnHierarchyActivated()
    {
        if (destroyed) return;
        if (!awoken)
        {
            awoken = true;
            Guard(Awake);
            if (destroyed || !gameObject.activeInHierarchy) return;
        }
        if (_enabled) EnterEnabled();
    }

    internal void OnHierarchyDeactivated()
    {
        if (_enabled && enabledInLoop) ExitEnabled(stopRoutines: true);
        else gameObject.engine.Routines.StopAll(this);
    }

    private void EnterEnabled()
    {
        if (enabledInLoop) return;
        enabledInLoop = true;
        gameObject.engine.OnBehaviourEnabled(this);
        // Enabling and disabling happen whenever a recycled list item is shown or let go of: called
        // directly, not through a delegate, so they allocate nothing.
        try { OnEnable(); } catch (Exception e) { Debug.LogException(e); }
    }

    private void ExitEnabled(bool stopRoutines)
    {
        if (!enabledInLoop) return;
        enabledInLoop = false;
        gameObject.engine.OnBehaviourDisabled(this);
        if (stopRoutines) gameObject.engine.Routines.StopAll(this);
        try { OnDisable(); } catch (Exception e) { Debug.LogException(e); }
    }

    internal void RunDestroy()
    {
        if (enabledInLoop) ExitEnabled(stopRoutines: true);
        gameObject.engine.Routines.StopAll(this);
        if (awoken) Guard(OnDestroy);
    }

    internal void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal void RunStart()
    {
        started = true;
        Guard(Start);
    }

    // The per-frame calls skip Guard's delegate so a frame allocates nothing per behaviour.
    internal void RunUpdate()
    {
        try { Update(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void RunLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void RunFixedUpdate()
    {
        try { FixedUpdate(); }
        catch (Exception e) { Debug.LogException(e); }
    }
    internal void RunApplicationPause(bool paused) => Guard(() => OnApplicationPause(paused));
    internal void RunApplicationFocus(bool focus) => Guard(() => OnApplicationFocus(focus));
    internal void RunApplicationQuit() => Guard(OnApplicationQuit);
    internal void RunParentChanged() => Guard(OnTransformParentChanged);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool pauseStatus) { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnTransformParentChanged() { }

    /// <summary>Starts a frame-sliced routine owned by this behaviour; it runs at once up to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (destroyed || !gameObject.activeInHierarchy)
            throw new InvalidOperationException($"Coroutine couldn't be started because the game object '{name}' is inactive.");
        return gameObject.engine.Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) gameObject.engine.Routines.Stop(routine);
    }

    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null) gameObject.engine.Routines.Stop(this, routine);
    }

    public void StopAllCoroutines() => gameObject.engine.Routines.StopAll(this);

    internal override void DestroyInternal()
    {
        RunDestroy();
        base.DestroyInternal();
    }
}

/// <summary>Which per-frame methods a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourKind
{
    private static readonly Dictionary<Type, BehaviourKind> s_kinds = new();
    public bool HasUpdate, HasLateUpdate, HasFixedUpdate;

    public static BehaviourKind Of(Type type)
    {
        lock (s_kinds)
        {
            if (s_kinds.TryGetValue(type, out BehaviourKind? k)) return k;
            k = new BehaviourKind
            {
                HasUpdate = Overrides(type, "Update"),
                HasLateUpdate = Overrides(type, "LateUpdate"),
                HasFixedUpdate = Overrides(type, "FixedUpdate"),
            };
            s_kinds[type] = k;
            return k;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}

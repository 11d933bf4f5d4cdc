/*
 * Connects the engine's gesture service to a script table, one bridge at a time being reachable
 * through a per-engine slot. The input layer sets GestureSource, then Initialize takes the script
 * table and subscribes; from there each gesture event runs a small handler that calls Send, which
 * calls the method of that name on the table. The bridge owns the table it was given and disposes
 * it when it is replaced, on OnManagerDestroy or when the component is destroyed.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Lua;

namespace DiceHost.Script;

/// <summary>
/// Forwards screen gestures to one script table as method calls (table:onFingerDown(pos) ...).
/// The calls are not guarded.
/// </summary>
public sealed class TouchBridge : Behaviour
{
    public static TouchBridge? Instance => EngineSlot<TouchBridge>.Value;

    /// <summary>The gesture service; the input layer sets it once gestures exist.</summary>
    public static ITouchGestureSource? GestureSource
    {
        // Reading copes with having no current engine or no registered service and gives null,
        // while setting needs a current engine.
        get => EngineLoop.CurrentOrNull?.FindService<Source>()?.gestures;
        set => EngineLoop.Current.GetService<Source>().gestures = value;
    }

    /// <summary>One engine's gesture service.</summary>
    private sealed class Source
    {
        public ITouchGestureSource? gestures;
    }

    private LuaTable? _touchManager;
    /// <summary>
    /// The service the handlers are attached to, kept apart from GestureSource so that detaching
    /// reaches the same object even after the source has been replaced.
    /// </summary>
    private ITouchGestureSource? _subscribed;

    public TouchBridge()
    {
        EngineSlot<TouchBridge>.Set(this);
    }

    public bool IsInitialized => _touchManager is not null;

    protected override void Awake() => EngineSlot<TouchBridge>.Set(this);

    public void Initialize(LuaTable? touchManager)
    {
        // Detaching first keeps a repeated Initialize from delivering each gesture twice.
        Unsubscribe();
        // Passing the same table again must not dispose it, since it stays in use.
        if (_touchManager is not null && !ReferenceEquals(_touchManager, touchManager)) _touchManager.Dispose();
        _touchManager = touchManager;
        // Subscribing happens only in this method, so the source has to be set before it is
        // called; the table is kept either way, and IsInitialized reports the table, not the
        // subscription.
        if (touchManager is null || GestureSource is null) return;
        _subscribed = GestureSource;
        _subscribed.FingerDown += OnFingerDown;
        _subscribed.FingerUp += OnFingerUp;
        _subscribed.FingerTap += OnFingerTap;
        _subscribed.FingerHeldDown += OnFingerHeldDown;
        _subscribed.FingerHeldUp += OnFingerHeldUp;
        _subscribed.FingerSwipe += OnFingerSwipe;
        _subscribed.Pinch += OnPinch;
    }

    /// <summary>
    /// Can be called repeatedly: the second call finds nothing subscribed and no table, which is
    /// why OnDestroy can run it again.
    /// </summary>
    public void OnManagerDestroy()
    {
        Unsubscribe();
        _touchManager?.Dispose();
        _touchManager = null;
    }

    private void Unsubscribe()
    {
        if (_subscribed is null) return;
        // Removal works because delegates made from the same method and instance compare equal;
        // this list has to mirror the one in Initialize.
        _subscribed.FingerDown -= OnFingerDown;
        _subscribed.FingerUp -= OnFingerUp;
        _subscribed.FingerTap -= OnFingerTap;
        _subscribed.FingerHeldDown -= OnFingerHeldDown;
        _subscribed.FingerHeldUp -= OnFingerHeldUp;
        _subscribed.FingerSwipe -= OnFingerSwipe;
        _subscribed.Pinch -= OnPinch;
        _subscribed = null;
    }

    private void Send(string method, params object?[] args)
    {
        LuaTable? t = _touchManager;
        // The table may have been disposed elsewhere while gestures still arrive; those are
        // dropped.
        if (t is null || t.IsDisposed) return;
        t.CallMethod(method, args);
    }

    private void OnFingerDown(Vector2 p) => Send("onFingerDown", p);
    private void OnFingerUp(Vector2 p) => Send("onFingerUp", p);
    private void OnFingerTap(Vector2 p) => Send("onFingerTap", p);
    private void OnFingerHeldDown(Vector2 p) => Send("onFingerHeldDown", p);
    private void OnFingerHeldUp(Vector2 p) => Send("onFingerHeldUp", p);
    private void OnFingerSwipe(Vector2 p, Vector2 delta) => Send("onFingerSwipe", p, delta);
    private void OnPinch(float scale) => Send("onPinch", scale);

    protected override void OnDestroy()
    {
        OnManagerDestroy();
        EngineSlot<TouchBridge>.Clear(this);
    }
}

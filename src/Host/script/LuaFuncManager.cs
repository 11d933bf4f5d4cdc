using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Log;
using DiceHost.Lua;

namespace DiceHost.Script;

/// <summary>
/// Custom events: any thread queues (name, data) under one lock; once per frame the main thread
/// delivers bytes, then booleans, then texts to the one script listener of each name. An event
/// without a listener is dropped. Listener calls are not guarded: an error ends this frame's pass.
/// </summary>
public sealed class LuaFuncManager : Behaviour
{
    public static LuaFuncManager? Instance => EngineSlot<LuaFuncManager>.Value;

    /// <summary>
    /// The engine's queued events. A sender on another thread reaches its engine through the flow it
    /// was started from (or the only live engine); the manager keeps the queues of the engine it was made in.
    /// </summary>
    private sealed class Queues
    {
        public readonly object m_lockObject = new();
        public readonly Queue<(string name, byte[] data)> mByteEvents = new();
        public readonly Queue<(string name, bool data)> mBoolEvents = new();
        public readonly Queue<(string name, string data)> mStringEvents = new();
    }

    private static Queues Q => EngineLoop.Current.GetService<Queues>();

    private readonly Dictionary<string, LuaFunction> luaFuncDic = new(StringComparer.Ordinal);
    private readonly Queues _queues;

    public LuaFuncManager()
    {
        _queues = Q;
        EngineSlot<LuaFuncManager>.Set(this);
    }

    public int ListenerCount => luaFuncDic.Count;

    public static int PendingCount
    {
        get
        {
            Queues q = Q;
            lock (q.m_lockObject) return q.mByteEvents.Count + q.mBoolEvents.Count + q.mStringEvents.Count;
        }
    }

    public void addCustomListener(string eventName, LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(func);
        luaFuncDic[eventName] = func;
    }

    public void removeCustomListener(string eventName) => luaFuncDic.Remove(eventName);

    public static void dispatchCustomEvent(string eventName, string data)
    {
        Queues q = Q;
        lock (q.m_lockObject) q.mStringEvents.Enqueue((eventName, data));
    }

    public static void dispatchCustomEvent(string eventName, byte[] data)
    {
        Queues q = Q;
        lock (q.m_lockObject) q.mByteEvents.Enqueue((eventName, data));
    }

    public static void dispatchCustomEvent(string eventName, bool data)
    {
        Queues q = Q;
        lock (q.m_lockObject) q.mBoolEvents.Enqueue((eventName, data));
    }

    /// <summary>Drops every queued event (for tests and a process that closes its state).</summary>
    internal static void ClearQueues()
    {
        // An engine that never queued anything (or is gone) has nothing to drop.
        if (EngineLoop.CurrentOrNull?.FindService<Queues>() is not { } q) return;
        lock (q.m_lockObject)
        {
            q.mByteEvents.Clear();
            q.mBoolEvents.Clear();
            q.mStringEvents.Clear();
        }
    }

    protected override void Awake()
    {
        EngineSlot<LuaFuncManager>.Set(this);
    }

    protected override void OnDestroy()
    {
        EngineSlot<LuaFuncManager>.Clear(this);
    }

    protected override void Update()
    {
        try
        {
            DispatchEvents();
        }
        catch (Exception e)
        {
            LogManager.Error("[LuaFuncManager] " + e.Message);
        }
    }

    /// <summary>One per-frame pass: each queue is drained until empty, bytes, booleans, texts.</summary>
    public void DispatchEvents()
    {
        Drain(_queues.mByteEvents);
        Drain(_queues.mBoolEvents);
        Drain(_queues.mStringEvents);
    }

    private void Drain<T>(Queue<(string name, T data)> queue)
    {
        while (true)
        {
            (string name, T data) e;
            lock (_queues.m_lockObject)
            {
                if (queue.Count == 0) return;
                e = queue.Dequeue();
            }
            if (string.IsNullOrEmpty(e.name) || !luaFuncDic.TryGetValue(e.name, out LuaFunction? f) || f.IsDisposed) continue;
            f.Call(e.data);
        }
    }
}

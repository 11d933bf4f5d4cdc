using DiceHost.Engine.Core;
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
    public static LuaFuncManager? Instance { get; private set; }

    private static readonly object m_lockObject = new();
    private static readonly Queue<(string name, byte[] data)> mByteEvents = new();
    private static readonly Queue<(string name, bool data)> mBoolEvents = new();
    private static readonly Queue<(string name, string data)> mStringEvents = new();

    private readonly Dictionary<string, LuaFunction> luaFuncDic = new(StringComparer.Ordinal);

    public LuaFuncManager()
    {
        Instance = this;
    }

    public int ListenerCount => luaFuncDic.Count;

    public static int PendingCount
    {
        get
        {
            lock (m_lockObject) return mByteEvents.Count + mBoolEvents.Count + mStringEvents.Count;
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
        lock (m_lockObject) mStringEvents.Enqueue((eventName, data));
    }

    public static void dispatchCustomEvent(string eventName, byte[] data)
    {
        lock (m_lockObject) mByteEvents.Enqueue((eventName, data));
    }

    public static void dispatchCustomEvent(string eventName, bool data)
    {
        lock (m_lockObject) mBoolEvents.Enqueue((eventName, data));
    }

    /// <summary>Drops every queued event (for tests and a process that closes its state).</summary>
    internal static void ClearQueues()
    {
        lock (m_lockObject)
        {
            mByteEvents.Clear();
            mBoolEvents.Clear();
            mStringEvents.Clear();
        }
    }

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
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
        Drain(mByteEvents);
        Drain(mBoolEvents);
        Drain(mStringEvents);
    }

    private void Drain<T>(Queue<(string name, T data)> queue)
    {
        while (true)
        {
            (string name, T data) e;
            lock (m_lockObject)
            {
                if (queue.Count == 0) return;
                e = queue.Dequeue();
            }
            if (string.IsNullOrEmpty(e.name) || !luaFuncDic.TryGetValue(e.name, out LuaFunction? f) || f.IsDisposed) continue;
            f.Call(e.data);
        }
    }
}

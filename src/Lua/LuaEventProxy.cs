using System.Reflection;

namespace DiceHost.Lua;

/// <summary>
/// A host event as scripts see it: AddListener, RemoveListener and RemoveAllListeners with Lua
/// functions. RemoveAllListeners removes what scripts added, never host subscribers. Proxies
/// belong to one state (they hold its functions): two states see the same event through two.
/// </summary>
public sealed class LuaEventProxy
{

    private readonly object _target;
    private readonly EventInfo _event;
    private readonly List<(LuaFunction fn, Delegate handler)> _added = new();

    private LuaEventProxy(object target, EventInfo evt)
    {
        _target = target;
        _event = evt;
    }

    internal static LuaEventProxy For(LuaState state, object target, EventInfo evt)
    {
        Dictionary<EventInfo, LuaEventProxy> map = state.EventProxies.GetOrCreateValue(target);
        if (!map.TryGetValue(evt, out LuaEventProxy? p)) map[evt] = p = new LuaEventProxy(target, evt);
        return p;
    }

    public int Count => _added.Count;

    public void AddListener(LuaFunction fn)
    {
        ArgumentNullException.ThrowIfNull(fn);
        Delegate handler = fn.ToDelegate(_event.EventHandlerType!);
        _event.AddEventHandler(_target, handler);
        _added.Add((fn, handler));
    }

    public void RemoveListener(LuaFunction fn)
    {
        ArgumentNullException.ThrowIfNull(fn);
        for (int i = _added.Count - 1; i >= 0; i--)
        {
            if (!_added[i].fn.SameAs(fn)) continue;
            _event.RemoveEventHandler(_target, _added[i].handler);
            _added[i].fn.Dispose();
            _added.RemoveAt(i);
            break;
        }
        fn.Dispose();
    }

    public void RemoveAllListeners()
    {
        foreach (var (fn, handler) in _added)
        {
            _event.RemoveEventHandler(_target, handler);
            fn.Dispose();
        }
        _added.Clear();
    }
}

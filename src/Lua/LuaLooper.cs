using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;

namespace DiceHost.Lua;

/// <summary>
/// The per-frame driver: calls the scripts' global Update(deltaTime, unscaledDeltaTime),
/// LateUpdate() and FixedUpdate(fixedDeltaTime) when they are defined, and drains the releases
/// queued by finalizers once per frame. A script error is reported and the next frame runs again.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    private LuaState? _state;

    public LuaState? luaState
    {
        get => _state;
        set => _state = value;
    }

    protected override void Update()
    {
        LuaState? s = _state;
        if (s is null || s.IsDisposed) return;
        s.DrainReleases();
        CallGlobal(s, "Update", Time.deltaTime, Time.unscaledDeltaTime, 2);
    }

    protected override void LateUpdate()
    {
        LuaState? s = _state;
        if (s is null || s.IsDisposed) return;
        CallGlobal(s, "LateUpdate", 0, 0, 0);
    }

    protected override void FixedUpdate()
    {
        LuaState? s = _state;
        if (s is null || s.IsDisposed) return;
        CallGlobal(s, "FixedUpdate", Time.fixedDeltaTime, 0, 1);
    }

    private static unsafe void CallGlobal(LuaState s, string name, float a, float b, int nargs)
    {
        IntPtr l = s.L;
        int top = LuaApi.lua_gettop(l);
        if (LuaApi.lua_getglobal(l, LuaApi.Name(name)) != LuaApi.LUA_TFUNCTION)
        {
            LuaApi.lua_settop(l, top);
            return;
        }
        if (nargs > 0) LuaApi.lua_pushnumber(l, a);
        if (nargs > 1) LuaApi.lua_pushnumber(l, b);
        try
        {
            s.CallProtected(l, nargs, 0);
        }
        catch (LuaException e)
        {
            s.ErrorReporter("[Lua] " + name + ": " + e.Message);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }
}

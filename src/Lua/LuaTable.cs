using static DiceHost.Lua.LuaApi;

namespace DiceHost.Lua;

/// <summary>A handle to a Lua table: raw field access, length, and method calls with the table as self.</summary>
public sealed unsafe class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    public object? this[string key]
    {
        get
        {
            IntPtr l = State.L;
            Push(l);
            PushString(l, key);
            lua_rawget(l, -2);
            object? v = LuaMarshal.ToObject(State, l, -1);
            lua_pop(l, 2);
            return v;
        }
        set
        {
            IntPtr l = State.L;
            Push(l);
            PushString(l, key);
            LuaMarshal.PushAny(State, l, value);
            lua_rawset(l, -3);
            lua_pop(l, 1);
        }
    }

    public object? this[long index]
    {
        get
        {
            IntPtr l = State.L;
            Push(l);
            lua_rawgeti(l, -1, index);
            object? v = LuaMarshal.ToObject(State, l, -1);
            lua_pop(l, 2);
            return v;
        }
        set
        {
            IntPtr l = State.L;
            Push(l);
            LuaMarshal.PushAny(State, l, value);
            lua_rawseti(l, -2, index);
            lua_pop(l, 1);
        }
    }

    /// <summary>The raw length (border) of the table.</summary>
    public int Length
    {
        get
        {
            IntPtr l = State.L;
            Push(l);
            int n = (int)lua_rawlen(l, -1);
            lua_pop(l, 1);
            return n;
        }
    }

    /// <summary>The field as a function handle, or null when it is not a function.</summary>
    public LuaFunction? GetFunction(string key)
    {
        IntPtr l = State.L;
        Push(l);
        PushString(l, key);
        lua_rawget(l, -2);
        if (lua_type(l, -1) != LUA_TFUNCTION)
        {
            lua_pop(l, 2);
            return null;
        }
        var f = new LuaFunction(State, State.Ref(l));
        lua_pop(l, 1);
        return f;
    }

    /// <summary>Calls table:name(args...) when the field is a function; false when it is not. Lua errors throw.</summary>
    public bool CallMethod(string name, params object?[] args)
    {
        IntPtr l = State.L;
        int top = lua_gettop(l);
        Push(l);
        try
        {
            State.IndexProtected(l, -1, name);
        }
        catch
        {
            lua_settop(l, top);
            throw;
        }
        if (lua_type(l, -1) != LUA_TFUNCTION)
        {
            lua_settop(l, top);
            return false;
        }
        lua_pushvalue(l, -2);
        foreach (object? a in args) LuaMarshal.PushAny(State, l, a);
        try
        {
            State.CallProtected(l, args.Length + 1, 0);
        }
        finally
        {
            lua_settop(l, top);
        }
        return true;
    }

    /// <summary>Pops a key/value snapshot of the table (raw pairs).</summary>
    public Dictionary<object, object?> ToDictionary()
    {
        IntPtr l = State.L;
        var d = new Dictionary<object, object?>();
        int top = lua_gettop(l);
        Push(l);
        lua_pushnil(l);
        while (lua_next(l, -2) != 0)
        {
            object? k = LuaMarshal.ToObject(State, l, -2);
            if (k is not null) d[k] = LuaMarshal.ToObject(State, l, -1);
            lua_pop(l, 1);
        }
        lua_settop(l, top);
        return d;
    }

    /// <summary>A host copy of the table's sequence part as a field of the registry (for later reads).</summary>
    internal int RefField(string key)
    {
        IntPtr l = State.L;
        Push(l);
        lua_getfield(l, -1, Name(key));
        int r = State.Ref(l);
        lua_pop(l, 1);
        return r;
    }

    internal new void Push(IntPtr l) => base.Push(l);
}

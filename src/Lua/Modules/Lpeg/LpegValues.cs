using static DiceHost.Lua.LuaApi;

namespace DiceHost.Lua.Modules.Lpeg;

/// <summary>Lua values kept by patterns (constants, names, functions): strings as bytes, tables and functions as handles.</summary>
internal static unsafe class LpegValues
{
    public static object? Read(LuaState s, IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TNIL or LUA_TNONE => null,
        LUA_TBOOLEAN => lua_toboolean(L, idx) != 0,
        LUA_TNUMBER => lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : lua_tonumberx(L, idx, null),
        LUA_TSTRING => ToBytes(L, idx),
        LUA_TTABLE => LuaMarshal.ToTable(s, L, idx),
        LUA_TFUNCTION => LuaMarshal.ToFunction(s, L, idx),
        LUA_TLIGHTUSERDATA when lua_touserdata(L, idx) == null => LuaNull.Value,
        LUA_TUSERDATA when s.ToObjectAt(L, idx) is { } o => o,
        var t => throw new LuaArgumentException($"a pattern cannot keep a {TypeName(t)} value"),
    };

    public static void Push(LuaState s, IntPtr L, object? v) => LuaMarshal.PushAny(s, L, v is LpegName n ? n.Handle : v);

    /// <summary>A rule or group name as a dictionary key and for messages: text, or the number.</summary>
    public static object Key(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TSTRING => LuaApi.ToString(L, idx)!,
        LUA_TNUMBER when lua_isinteger(L, idx) != 0 => lua_tointegerx(L, idx, null),
        LUA_TNUMBER => lua_tonumberx(L, idx, null),
        LUA_TBOOLEAN => lua_toboolean(L, idx) != 0,
        var t => throw new LuaArgumentException($"a {TypeName(t)} cannot name a rule or group"),
    };

    /// <summary>A group name: any Lua value but nil (tables, functions and userdata by identity).</summary>
    public static object GroupName(LuaState s, IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TSTRING or LUA_TNUMBER or LUA_TBOOLEAN => Key(L, idx),
        var t => new LpegName(Read(s, L, idx) ?? throw new LuaArgumentException("a nil cannot name a group"), (IntPtr)lua_topointer(L, idx), TypeName(t)),
    };
}

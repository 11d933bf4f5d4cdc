using System.Collections;
using static DiceHost.Lua.LuaApi;

namespace DiceHost.Lua;

/// <summary>
/// The one metatable of host arrays and lists (any IList without a registered class of its own):
/// 0-based indexing with range checks, Length/Count and # for the size, ToTable for a Lua copy.
/// </summary>
internal static class LuaListMetatable
{
    /// <summary>Builds the metatable in <paramref name="state"/>; returns its registry reference.</summary>
    public static int Build(LuaState state, IntPtr l)
    {
        int top = lua_gettop(l);
        LuaState.PushRef(l, state.MakeListRef);
        state.PushRawCallback(l, (s, L) =>
        {
            var list = (IList)s.ToObjectAt(L, 1)!;
            long i = LuaMarshal.ToInt64(L, 2);
            if (i < 0 || i >= list.Count) throw new LuaArgumentException($"index {i} is out of range (0..{list.Count - 1})");
            LuaMarshal.PushAny(s, L, list[(int)i]);
            return 1;
        });
        state.PushRawCallback(l, (s, L) =>
        {
            var list = (IList)s.ToObjectAt(L, 1)!;
            long i = LuaMarshal.ToInt64(L, 2);
            if (i < 0 || i >= list.Count) throw new LuaArgumentException($"index {i} is out of range (0..{list.Count - 1})");
            Type elem = list.GetType().IsArray ? list.GetType().GetElementType()! : list.GetType().IsGenericType ? list.GetType().GetGenericArguments()[0] : typeof(object);
            object? v = LuaMarshal.ToObject(s, L, 3);
            list[(int)i] = v is null || elem.IsInstanceOfType(v) ? v : Convert.ChangeType(v, elem, System.Globalization.CultureInfo.InvariantCulture);
            return 0;
        });
        state.PushCallback(l, (s, L) =>
        {
            lua_pushinteger(L, ((IList)s.ToObjectAt(L, 1)!).Count);
            return 1;
        }, 1);
        LuaState.PushGc(l);
        lua_newtable(l);
        state.SetFunction(l, -1, "ToTable", (s, L) =>
        {
            var list = (IList)s.ToObjectAt(L, 1)!;
            lua_createtable(L, list.Count, 0);
            for (int i = 0; i < list.Count; i++)
            {
                LuaMarshal.PushAny(s, L, list[i]);
                lua_rawseti(L, -2, i + 1);
            }
            return 1;
        }, 1);
        state.CallProtected(l, 5, 1);
        int r = LuaState.KeepRef(l);
        lua_settop(l, top);
        return r;
    }
}

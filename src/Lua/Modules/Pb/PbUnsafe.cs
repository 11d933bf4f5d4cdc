using static DiceHost.Lua.LuaApi;

namespace DiceHost.Lua.Modules.Pb;

/// <summary>
/// "pb.unsafe" in its safe form: the same functions, over <see cref="PbMemory"/> handles instead of raw pointers.
/// touserdata copies a string's bytes into a handle; slice, decode and load read a handle with a length that must lie
/// inside it, so a wrong length is a Lua error, never a read of memory the script does not own. use("local") keeps the
/// types per state, as they always are here; use("global") (one set of types shared by every state in the process) is
/// refused: nil and the reason.
/// </summary>
internal static unsafe class PbUnsafe
{
    /// <summary>Puts the module in package.loaded["pb.unsafe"]; <paramref name="load"/> is pb.load's body.</summary>
    public static void Open(LuaState s, IntPtr l, PbContext ctx, Func<IntPtr, byte[], int> load)
    {
        s.RegisterRawMethods(typeof(PbMemory), "pb.Memory", new Dictionary<string, LuaCallback>());
        lua_getglobal(l, Name("package"));
        RawGetField(l, -1, Name("loaded"));
        lua_newtable(l);
        s.SetFunction(l, -1, "touserdata", (st, L) =>
        {
            byte[]? bytes = lua_type(L, 1) == LUA_TSTRING ? ToBytes(L, 1) : null;
            st.PushObject(L, new PbMemory(bytes));
            lua_pushinteger(L, bytes?.Length ?? 0);
            return 2;
        });
        s.SetFunction(l, -1, "slice", (st, L) =>
        {
            var (bytes, len) = Memory(st, L, 1, "slice");
            var sl = new PbSlice();
            sl.Reset(bytes, 0, len);
            st.PushObject(L, sl);
            return 1;
        }, 1);
        s.SetFunction(l, -1, "decode", (st, L) =>
        {
            var (bytes, len) = Memory(st, L, 2, "decode");
            string name = LuaApi.ToString(L, 1) ?? throw new LuaArgumentException($"bad argument #1 to 'decode' (string expected, got {TypeName(lua_type(L, 1))})");
            PbMessageType t = ctx.Db.FindMessage(name) ?? throw new LuaArgumentException($"bad argument #1 to 'decode' (type '{name}' does not exists)");
            PbDecoder.Decode(ctx, L, t, bytes, len, 0);
            return 1;
        }, 1);
        s.SetFunction(l, -1, "load", (st, L) =>
        {
            var (bytes, len) = Memory(st, L, 1, "load");
            return load(L, len == bytes.Length ? bytes : bytes[..len]);
        });
        s.SetFunction(l, -1, "use", (_, L) =>
        {
            string how = LuaApi.ToString(L, 1) ?? throw new LuaArgumentException($"bad argument #1 to 'use' (string expected, got {TypeName(lua_type(L, 1))})");
            switch (how)
            {
                case "local":
                    lua_pushboolean(L, 1);
                    return 1;
                case "global":
                    lua_pushnil(L);
                    PushString(L, "types are kept per Lua state; one set shared by every state is not offered");
                    return 2;
                default:
                    throw new LuaArgumentException($"bad argument #1 to 'use' (invalid option '{how}')");
            }
        }, 1);
        lua_setfield(l, -2, Name("pb.unsafe"));
        lua_pop(l, 2);
    }

    /// <summary>A handle's bytes and the length asked for (argument after it), which must not run past them.</summary>
    private static (byte[], int) Memory(LuaState s, IntPtr L, int idx, string fn)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TUSERDATA || s.ToObjectAt(L, idx) is not PbMemory m)
            throw new LuaArgumentException($"bad argument #{idx} to '{fn}' (userdata expected, got {TypeName(t)})");
        if (m.Bytes is null) throw new LuaArgumentException($"bad argument #{idx} to '{fn}' (userdata expected, got userdata holding no bytes)");
        long len = lua_type(L, idx + 1) <= LUA_TNIL ? m.Bytes.Length : LuaPbLength(L, idx + 1, fn);
        if (len < 0 || len > m.Bytes.Length)
            throw new LuaArgumentException($"bad argument #{idx + 1} to '{fn}' (length {len} outside the {m.Bytes.Length} bytes the userdata holds)");
        return (m.Bytes, (int)len);
    }

    private static long LuaPbLength(IntPtr L, int idx, string fn)
    {
        int isint;
        long n = lua_tointegerx(L, idx, &isint);
        return isint != 0 ? n : throw new LuaArgumentException($"bad argument #{idx} to '{fn}' (integer expected, got {TypeName(lua_type(L, idx))})");
    }
}

using static DiceHost.Lua.LuaApi;

namespace DiceHost.Lua.Modules;

/// <summary>The "socket.core" module: gettime, sleep and tcp() client objects.</summary>
internal static class SocketModule
{
    private const double MaxSleep = 60;

    public static unsafe void Open(LuaState s)
    {
        IntPtr l = s.L;
        s.RegisterRawMethods(typeof(LuaTcpSocket), "tcp{client}", new Dictionary<string, LuaCallback>
        {
            ["connect"] = (st, L) =>
            {
                string? err = Self(st, L).Connect(LuaMarshal.ToStr(L, 2) ?? "", LuaMarshal.ToInt32(L, 3));
                return Result(L, err);
            },
            ["send"] = (st, L) =>
            {
                byte[] data = LuaMarshal.ToByteArray(st, L, 2) ?? [];
                long i = lua_type(L, 3) <= LUA_TNIL ? 1 : LuaMarshal.ToInt64(L, 3);
                long j = lua_type(L, 4) <= LUA_TNIL ? -1 : LuaMarshal.ToInt64(L, 4);
                var (last, error) = Self(st, L).Send(data, i, j);
                if (error is null)
                {
                    lua_pushinteger(L, last);
                    return 1;
                }
                lua_pushnil(L);
                PushString(L, error);
                lua_pushinteger(L, last);
                return 3;
            },
            ["receive"] = (st, L) =>
            {
                object pattern = lua_type(L, 2) switch
                {
                    LUA_TNUMBER => LuaMarshal.ToInt64(L, 2),
                    LUA_TSTRING => LuaApi.ToString(L, 2)!,
                    _ => "*l",
                };
                if (pattern is string p && p is not ("*l" or "l" or "*a" or "a")) throw new LuaArgumentException("bad argument #1 to 'receive' (invalid receive pattern)");
                byte[] prefix = lua_type(L, 3) == LUA_TSTRING ? ToBytes(L, 3)! : [];
                var (data, error, partial) = Self(st, L).Receive(pattern);
                if (error is null)
                {
                    PushBytes(L, [.. prefix, .. data!]);
                    return 1;
                }
                lua_pushnil(L);
                PushString(L, error);
                PushBytes(L, [.. prefix, .. partial]);
                return 3;
            },
            ["settimeout"] = (st, L) =>
            {
                Self(st, L).SetTimeout(lua_type(L, 2) <= LUA_TNIL ? -1 : LuaMarshal.ToDouble(L, 2));
                lua_pushinteger(L, 1);
                return 1;
            },
            ["setoption"] = (st, L) =>
            {
                lua_pushinteger(L, 1);
                return 1;
            },
            ["getpeername"] = (st, L) =>
            {
                string? peer = Self(st, L).GetPeerName();
                if (peer is null)
                {
                    lua_pushnil(L);
                    PushString(L, "closed");
                    return 2;
                }
                int colon = peer.LastIndexOf(':');
                PushString(L, peer[..colon]);
                lua_pushinteger(L, long.Parse(peer[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture));
                return 2;
            },
            ["close"] = (st, L) =>
            {
                Self(st, L).Close();
                lua_pushinteger(L, 1);
                return 1;
            },
        });

        lua_newtable(l);
        s.SetFunction(l, -1, "gettime", (_, L) =>
        {
            lua_pushnumber(L, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0);
            return 1;
        }, 1);
        s.SetFunction(l, -1, "sleep", (_, L) =>
        {
            double secs = LuaMarshal.ToDouble(L, 1);
            // Not a background thread: LuaSocket's sleep blocks its caller by contract, so it stays, capped; no shipped script calls it.
#pragma warning disable RS0030
            if (secs > 0) Thread.Sleep(TimeSpan.FromSeconds(System.Math.Min(secs, MaxSleep)));
#pragma warning restore RS0030
            return 0;
        }, 0);
        s.SetFunction(l, -1, "tcp", (st, L) =>
        {
            st.PushObject(L, new LuaTcpSocket());
            return 1;
        }, 1);
        PushString(l, "LuaSocket 3.0");
        lua_setfield(l, -2, Name("_VERSION"));
        BitModule.Register(l, "socket.core");
    }

    private static LuaTcpSocket Self(LuaState s, IntPtr L) =>
        s.ToObjectAt(L, 1) as LuaTcpSocket ?? throw new LuaArgumentException("calling a tcp method needs the socket: use ':'");

    private static int Result(IntPtr L, string? error)
    {
        if (error is null)
        {
            lua_pushinteger(L, 1);
            return 1;
        }
        lua_pushnil(L);
        PushString(L, error);
        return 2;
    }
}

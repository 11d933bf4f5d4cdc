/*
 * Builds the "socket.core" table that Lua scripts use for networking and registers the methods of
 * its TCP and UDP socket objects. Each callback reads its arguments from the Lua stack, calls the
 * .NET socket object, and turns the outcome into Lua values: the results on success, or nil and an
 * error text on failure. The number a callback returns is how many values it left on top of the
 * stack for the script. Open must keep the stack balanced while it fills the module table, because
 * it addresses that table relative to the top.
 */
using System.Net;
using System.Net.Sockets;
using static DiceHost.Lua.LuaApi;

namespace DiceHost.Lua.Modules;

/// <summary>
/// The "socket.core" module: gettime, sleep, select, dns, tcp() and udp() objects. Every wait is
/// bounded by the socket's timeout; a blocking one (negative, luasocket's default) by the
/// state's <see cref="LuaSocketOptions.BlockingCap"/>.
/// </summary>
internal static class SocketModule
{
    /// <summary>
    /// In seconds. The cap also keeps the conversion in range: sleep(math.huge) becomes 60, where
    /// TimeSpan.FromSeconds of infinity would throw.
    /// </summary>
    private const double MaxSleep = 60;

    public static unsafe void Open(LuaState s)
    {
        IntPtr l = s.L;
        // In a method called with ':' the socket itself is stack index 1, so the script's first
        // argument is index 2. Tcp and Udp check index 1 before the socket is used.
        s.RegisterRawMethods(typeof(LuaTcpSocket), "tcp{client}", new Dictionary<string, LuaCallback>
        {
            ["connect"] = (st, L) => Result(L, Tcp(st, L).Connect(LuaMarshal.ToStr(L, 2) ?? "", LuaMarshal.ToInt32(L, 3))),
            ["bind"] = (st, L) => Result(L, Tcp(st, L).Bind(LuaMarshal.ToStr(L, 2) ?? "*", LuaMarshal.ToInt32(L, 3))),
            ["listen"] = (st, L) => Result(L, Tcp(st, L).Listen(lua_type(L, 2) <= LUA_TNIL ? 32 : LuaMarshal.ToInt32(L, 2))),
            ["accept"] = (st, L) =>
            {
                var (client, error) = Tcp(st, L).Accept();
                if (client is null) return Fail(L, error!);
                st.PushObject(L, client);
                return 1;
            },
            ["send"] = (st, L) =>
            {
                byte[] data = LuaMarshal.ToByteArray(st, L, 2) ?? [];
                // LUA_TNONE is -1 and LUA_TNIL is 0, so "<= LUA_TNIL" covers both a missing
                // argument and an explicit nil. The defaults 1 and -1 are the first and last byte
                // in Lua's string indexing, which selects the whole of data.
                long i = lua_type(L, 3) <= LUA_TNIL ? 1 : LuaMarshal.ToInt64(L, 3);
                long j = lua_type(L, 4) <= LUA_TNIL ? -1 : LuaMarshal.ToInt64(L, 4);
                var (last, error) = Tcp(st, L).Send(data, i, j);
                if (error is null)
                {
                    lua_pushinteger(L, last);
                    return 1;
                }
                // A failed send returns a third value, the index that Send reported, so the script
                // can tell how far it got.
                lua_pushnil(L);
                PushString(L, error);
                lua_pushinteger(L, last);
                return 3;
            },
            ["receive"] = (st, L) =>
            {
                // The type is tested rather than convertibility, so receive(5) is a byte count
                // while receive("5") is a string pattern and is rejected by the check below. A
                // missing argument, nil or a value of another type reads a line.
                object pattern = lua_type(L, 2) switch
                {
                    LUA_TNUMBER => LuaMarshal.ToInt64(L, 2),
                    LUA_TSTRING => LuaApi.ToString(L, 2)!,
                    _ => "*l",
                };
                if (pattern is string p && p is not ("*l" or "l" or "*a" or "a")) throw new LuaArgumentException("bad argument #1 to 'receive' (invalid receive pattern)");
                // The prefix goes in front of both a complete and a partial result. With prefix
                // "ab" and received "cd" the script gets "abcd", so it can pass the partial text
                // of a failed call back in and carry on.
                byte[] prefix = lua_type(L, 3) == LUA_TSTRING ? ToBytes(L, 3)! : [];
                var (data, error, partial) = Tcp(st, L).Receive(pattern);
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
                Tcp(st, L).SetTimeout(Timeout(L, 2));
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
                string? peer = Tcp(st, L).GetPeerName();
                if (peer is null) return Fail(L, "closed");
                int colon = peer.LastIndexOf(':');
                PushString(L, peer[..colon]);
                lua_pushinteger(L, long.Parse(peer[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture));
                return 2;
            },
            ["getsockname"] = (st, L) => PushEndPoint(L, Tcp(st, L).GetSockName()),
            ["close"] = (st, L) =>
            {
                Tcp(st, L).Close();
                lua_pushinteger(L, 1);
                return 1;
            },
        });

        s.RegisterRawMethods(typeof(LuaUdpSocket), "udp{unconnected}", new Dictionary<string, LuaCallback>
        {
            ["setsockname"] = (st, L) => Result(L, Udp(st, L).SetSockName(LuaMarshal.ToStr(L, 2) ?? "*", LuaMarshal.ToInt32(L, 3))),
            ["setpeername"] = (st, L) =>
                Result(L, Udp(st, L).SetPeerName(LuaMarshal.ToStr(L, 2) ?? "*", lua_type(L, 3) <= LUA_TNIL ? 0 : LuaMarshal.ToInt32(L, 3))),
            ["send"] = (st, L) => Sent(L, Udp(st, L).Send(LuaMarshal.ToByteArray(st, L, 2) ?? [])),
            ["sendto"] = (st, L) =>
                Sent(L, Udp(st, L).SendTo(LuaMarshal.ToByteArray(st, L, 2) ?? [], LuaMarshal.ToStr(L, 3) ?? "", LuaMarshal.ToInt32(L, 4))),
            ["receive"] = (st, L) =>
            {
                var (data, error, _) = Udp(st, L).ReceiveFrom(Size(L), connected: true);
                // The test is for null, not for length, so an empty array is pushed as an empty
                // string and does not count as a failure.
                if (data is null) return Fail(L, error!);
                PushBytes(L, data);
                return 1;
            },
            ["receivefrom"] = (st, L) =>
            {
                // Shares ReceiveFrom with receive, but asks for the unconnected form and also
                // returns the sender. The sender must be set whenever data is, because it is
                // dereferenced below.
                var (data, error, from) = Udp(st, L).ReceiveFrom(Size(L), connected: false);
                if (data is null) return Fail(L, error!);
                PushBytes(L, data);
                PushString(L, from!.Address.ToString());
                lua_pushinteger(L, from.Port);
                return 3;
            },
            ["settimeout"] = (st, L) =>
            {
                Udp(st, L).SetTimeout(Timeout(L, 2));
                lua_pushinteger(L, 1);
                return 1;
            },
            ["setoption"] = (st, L) =>
            {
                lua_pushinteger(L, 1);
                return 1;
            },
            ["getsockname"] = (st, L) => PushEndPoint(L, Udp(st, L).GetSockName()),
            ["getpeername"] = (st, L) => PushEndPoint(L, Udp(st, L).GetPeerName()),
            ["close"] = (st, L) =>
            {
                Udp(st, L).Close();
                lua_pushinteger(L, 1);
                return 1;
            },
        });

        // The module table stays on the stack until Register at the end. SetFunction with index -1
        // relies on it being on top.
        lua_newtable(l);
        s.SetFunction(l, -1, "gettime", (_, L) =>
        {
            lua_pushnumber(L, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0);
            return 1;
        }, 1);
        s.SetFunction(l, -1, "sleep", (_, L) =>
        {
            // Zero, negative and NaN values all fail the "> 0" test and return at once.
            double secs = LuaMarshal.ToDouble(L, 1);
            // Not a background thread: LuaSocket's sleep blocks its caller by contract, so it stays, capped; no shipped script calls it.
#pragma warning disable RS0030
            if (secs > 0) Thread.Sleep(TimeSpan.FromSeconds(System.Math.Min(secs, MaxSleep)));
#pragma warning restore RS0030
            return 0;
        }, 0);
        s.SetFunction(l, -1, "tcp", (st, L) =>
        {
            st.PushObject(L, new LuaTcpSocket(st.Sockets));
            return 1;
        }, 1);
        s.SetFunction(l, -1, "udp", (st, L) =>
        {
            st.PushObject(L, new LuaUdpSocket(st.Sockets));
            return 1;
        }, 1);
        s.SetFunction(l, -1, "select", Select);

        // From here -1 means the dns table, with the module table beneath it. The setfield of
        // "dns" pops it again, so -2 there is the module table.
        lua_newtable(l);
        s.SetFunction(l, -1, "toip", (st, L) =>
        {
            string name = LuaMarshal.ToStr(L, 1) ?? "";
            // The -1 requests a blocking lookup, which the state's cap bounds. A result that is
            // not null must hold at least one address, as found[0] is read without a check.
            IPAddress[]? found = LuaDns.Lookup(name, new SocketDeadline(st.Sockets, -1, "dns.toip"), out string? error);
            if (found is null) return Fail(L, error!);
            PushString(L, found[0].ToString());
            // The second result is a table with name, alias and ip. Each setfield pops the value
            // just pushed, which leaves this table on top for the next one; ip is filled from k +
            // 1 because Lua arrays start at 1.
            lua_newtable(L);
            PushString(L, name);
            lua_setfield(L, -2, Name("name"));
            lua_newtable(L);
            lua_setfield(L, -2, Name("alias"));
            lua_newtable(L);
            for (int k = 0; k < found.Length; k++)
            {
                PushString(L, found[k].ToString());
                lua_rawseti(L, -2, k + 1);
            }
            lua_setfield(L, -2, Name("ip"));
            return 2;
        });
        s.SetFunction(l, -1, "gethostname", (_, L) =>
        {
            PushString(L, Dns.GetHostName());
            return 1;
        }, 1);
        lua_setfield(l, -2, Name("dns"));

        PushString(l, "LuaSocket 3.0");
        lua_setfield(l, -2, Name("_VERSION"));
        BitModule.Register(l, "socket.core");
    }

    /// <summary>
    /// select(recvt, sendt[, timeout]): the sockets of each array ready to read (buffered data
    /// counts) and to write, each result indexed both by position and by socket; "timeout" when none.
    /// </summary>
    private static int Select(LuaState st, IntPtr L)
    {
        List<(object obj, Socket sock)> reads = ReadSet(st, L, 1), writes = ReadSet(st, L, 2);
        var deadline = new SocketDeadline(st.Sockets, Timeout(L, 3), "select");
        // Bytes already held in a LuaTcpSocket's buffer have left the operating system's socket,
        // which may then not report as readable. Without this check the call could wait out its
        // timeout while data is there to read.
        var readyRead = reads.Where(r => r.obj is LuaTcpSocket { HasBuffered: true }).Select(r => r.sock).ToList();
        var checkRead = reads.Select(r => r.sock).ToList();
        var checkWrite = writes.Select(r => r.sock).ToList();
        // With buffered data there is a result already, so nothing waits: the other sockets are
        // only polled with a zero timeout. Distinct drops a socket that is both buffered and
        // readable.
        if (readyRead.Count > 0) checkRead = readyRead.Concat(checkRead.Where(c => c.Poll(0, SelectMode.SelectRead))).Distinct().ToList();
        else if (checkRead.Count + checkWrite.Count > 0)
        {
            try
            {
                // Socket.Select removes the sockets that are not ready from the lists it is given.
                // It throws when it has no socket at all to check, which the count test above
                // prevents.
                System.Net.Sockets.Socket.Select(checkRead.Count > 0 ? checkRead : null, checkWrite.Count > 0 ? checkWrite : null, null,
                    TimeSpan.FromMilliseconds(deadline.RemainingMs));
            }
            catch (SocketException)
            {
                // After a failure the lists may still hold sockets that are not ready, so both are
                // emptied and the call ends as a timeout.
                checkRead.Clear();
                checkWrite.Clear();
            }
        }
        else checkRead.Clear();
        // Only the buffered path still has an unfiltered write list here; on the other path Select
        // has already reduced it.
        if (readyRead.Count > 0) checkWrite = checkWrite.Where(c => c.Poll(0, SelectMode.SelectWrite)).ToList();
        // The push order is the result order: readable sockets first, then writable ones. Both
        // tables are pushed even when empty, so a script can index them after a timeout.
        PushReady(st, L, reads, checkRead);
        PushReady(st, L, writes, checkWrite);
        if (checkRead.Count + checkWrite.Count > 0) return 2;
        // Two empty sets skip both the wait and this call, and report "timeout" straight away.
        if (reads.Count + writes.Count > 0) deadline.Expired();
        PushString(L, "timeout");
        return 3;
    }

    private static List<(object obj, Socket sock)> ReadSet(LuaState st, IntPtr L, int idx)
    {
        // A missing or non-table argument gives an empty set. Entries that are not sockets, or
        // whose Socket is null, are left out silently.
        var set = new List<(object, Socket)>();
        if (lua_type(L, idx) != LUA_TTABLE) return set;
        long n = (long)lua_rawlen(L, idx);
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(L, idx, i);
            object? o = st.ToObjectAt(L, -1);
            // Popping each turn keeps the stack from growing with the table's length; o is a .NET
            // reference and stays usable.
            lua_pop(L, 1);
            Socket? sock = o switch { LuaTcpSocket t => t.Socket, LuaUdpSocket u => u.Socket, _ => null };
            if (sock is not null) set.Add((o!, sock));
        }
        return set;
    }

    /// <summary>
    /// Walks the original set, so results keep the script's order. For A, B, C with A and C ready
    /// the table holds t[1]=A, t[2]=C, t[A]=1 and t[C]=2.
    /// </summary>
    private static void PushReady(LuaState st, IntPtr L, List<(object obj, Socket sock)> set, List<Socket> ready)
    {
        lua_newtable(L);
        int k = 0;
        foreach (var (obj, sock) in set)
        {
            if (!ready.Contains(sock)) continue;
            k++;
            st.PushObject(L, obj);
            lua_rawseti(L, -2, k);
            st.PushObject(L, obj);
            lua_pushinteger(L, k);
            lua_rawset(L, -3);
        }
    }

    /// <summary>A timeout argument in seconds; nil or negative blocks.</summary>
    private static double Timeout(IntPtr L, int idx) => lua_type(L, idx) <= LUA_TNIL ? -1 : LuaMarshal.ToDouble(L, idx);

    private static int Size(IntPtr L) => lua_type(L, 2) <= LUA_TNIL ? LuaUdpSocket.DefaultReceiveSize : LuaMarshal.ToInt32(L, 2);

    /// <summary>
    /// Calling sock.send(data) with a dot puts data at index 1; the cast then gives null and the
    /// message points to ':'.
    /// </summary>
    private static LuaTcpSocket Tcp(LuaState s, IntPtr L) =>
        s.ToObjectAt(L, 1) as LuaTcpSocket ?? throw new LuaArgumentException("calling a tcp method needs the socket: use ':'");

    private static LuaUdpSocket Udp(LuaState s, IntPtr L) =>
        s.ToObjectAt(L, 1) as LuaUdpSocket ?? throw new LuaArgumentException("calling a udp method needs the socket: use ':'");

    private static int Sent(IntPtr L, (long sent, string? error) r)
    {
        if (r.error is not null) return Fail(L, r.error);
        lua_pushinteger(L, r.sent);
        return 1;
    }

    private static int PushEndPoint(IntPtr L, IPEndPoint? ep)
    {
        if (ep is null) return Fail(L, "closed");
        PushString(L, ep.Address.ToString());
        lua_pushinteger(L, ep.Port);
        return 2;
    }

    private static int Fail(IntPtr L, string error)
    {
        lua_pushnil(L);
        PushString(L, error);
        return 2;
    }

    /// <summary>
    /// A null error means success and becomes 1, which is true in Lua, so scripts can wrap the call
    /// in assert.
    /// </summary>
    private static int Result(IntPtr L, string? error)
    {
        if (error is null)
        {
            lua_pushinteger(L, 1);
            return 1;
        }
        return Fail(L, error);
    }
}

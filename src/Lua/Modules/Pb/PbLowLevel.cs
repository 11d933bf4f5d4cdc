using System.Text;
using static DiceHost.Lua.LuaApi;

namespace DiceHost.Lua.Modules.Pb;

/// <summary>
/// pb.buffer, pb.slice, pb.pack and pb.unpack: wire values one by one, for scripts that frame
/// or peek at messages themselves. A format is one letter per value: v varint, d fixed32,
/// q fixed64, s length-delimited bytes, c raw bytes (unpack takes the count as an argument),
/// b bool, f float, F double, i int32, j sint32, u uint32, x fixed32, y sfixed32, I int64,
/// J sint64, U uint64, X fixed64, Y sfixed64; unpack also has @ (the cursor, 1-based in the
/// view), * (set the cursor from an argument) and + (move it by an argument).
/// </summary>
internal static unsafe class PbLowLevel
{
    /// <summary>Adds buffer, slice, pack and unpack to the pb table on top of the stack.</summary>
    public static void Open(LuaState s, IntPtr l)
    {
        s.RegisterRawMethods(typeof(PbBuffer), "pb.Buffer", new Dictionary<string, LuaCallback>
        {
            ["pack"] = (st, L) =>
            {
                PbBuffer b = Self<PbBuffer>(st, L, "pack");
                Pack(st, L, b.Writer, 2);
                lua_settop(L, 1);
                return 1;
            },
            ["result"] = (st, L) =>
            {
                ReadOnlySpan<byte> span = Self<PbBuffer>(st, L, "result").Writer.Span;
                var (from, to) = Range(L, 2, span.Length);
                PushBytes(L, span[from..to]);
                return 1;
            },
            ["tohex"] = (st, L) =>
            {
                ReadOnlySpan<byte> span = Self<PbBuffer>(st, L, "tohex").Writer.Span;
                var (from, to) = Range(L, 2, span.Length);
                PushString(L, Hex(span[from..to]));
                return 1;
            },
            ["reset"] = (st, L) =>
            {
                PbBuffer b = Self<PbBuffer>(st, L, "reset");
                b.Writer.Clear();
                for (int i = 2; i <= lua_gettop(L); i++) b.Writer.Raw(BytesOf(st, L, i, "reset"));
                lua_settop(L, 1);
                return 1;
            },
        });
        s.RegisterRawMethods(typeof(PbSlice), "pb.Slice", new Dictionary<string, LuaCallback>
        {
            ["unpack"] = (st, L) => Unpack(st, L, Self<PbSlice>(st, L, "unpack"), 2),
            ["level"] = (st, L) =>
            {
                PbSlice sl = Self<PbSlice>(st, L, "level");
                if (lua_type(L, 2) <= LUA_TNIL)
                {
                    lua_pushinteger(L, sl.Level);
                    return 1;
                }
                long n = LuaMarshal.ToInt64(L, 2);
                if (n < 0) n += sl.Level + 1;
                if (n < 1 || n > sl.Level) return 0;
                var (pos, start, end) = sl.ViewAt((int)n);
                lua_pushinteger(L, pos + 1);
                lua_pushinteger(L, start + 1);
                lua_pushinteger(L, end);
                return 3;
            },
            ["enter"] = (st, L) =>
            {
                PbSlice sl = Self<PbSlice>(st, L, "enter");
                if (lua_type(L, 2) <= LUA_TNIL)
                {
                    var r = new PbReader(sl.Data, sl.Pos, sl.End) { What = "pb.slice" };
                    int end = r.ReadLengthEnd();
                    sl.Enter(r.Pos, end, end);
                }
                else
                {
                    var (from, to) = Range(L, 2, sl.End - sl.Start);
                    sl.Enter(sl.Start + from, sl.Start + to, sl.Pos);
                }
                lua_settop(L, 1);
                return 1;
            },
            ["leave"] = (st, L) =>
            {
                PbSlice sl = Self<PbSlice>(st, L, "leave");
                sl.Leave(lua_type(L, 2) <= LUA_TNIL ? 1 : (int)System.Math.Clamp(LuaMarshal.ToInt64(L, 2), 0, int.MaxValue));
                lua_settop(L, 1);
                lua_pushinteger(L, sl.Level);
                return 2;
            },
            ["result"] = (st, L) =>
            {
                PbSlice sl = Self<PbSlice>(st, L, "result");
                var (from, to) = Range(L, 2, sl.End - sl.Start);
                PushBytes(L, sl.Data.AsSpan(sl.Start + from, to - from));
                return 1;
            },
            ["tohex"] = (st, L) =>
            {
                PbSlice sl = Self<PbSlice>(st, L, "tohex");
                var (from, to) = Range(L, 2, sl.End - sl.Start);
                PushString(L, Hex(sl.Data.AsSpan(sl.Start + from, to - from)));
                return 1;
            },
            ["reset"] = (st, L) =>
            {
                PbSlice sl = Self<PbSlice>(st, L, "reset");
                ResetSlice(st, L, sl, 2, "reset");
                lua_settop(L, 1);
                return 1;
            },
        });
        LuaState.PushRef(l, s.Binder.MetatableFor(l, typeof(PbBuffer)));
        s.SetFunction(l, -1, "__len", (st, L) =>
        {
            lua_pushinteger(L, Self<PbBuffer>(st, L, "len").Writer.Length);
            return 1;
        }, 1);
        lua_pop(l, 1);
        LuaState.PushRef(l, s.Binder.MetatableFor(l, typeof(PbSlice)));
        s.SetFunction(l, -1, "__len", (st, L) =>
        {
            PbSlice sl = Self<PbSlice>(st, L, "len");
            lua_pushinteger(L, sl.End - sl.Pos);
            return 1;
        }, 1);
        lua_pop(l, 1);

        lua_newtable(l);
        s.SetFunction(l, -1, "new", (st, L) =>
        {
            var b = new PbBuffer();
            for (int i = 1; i <= lua_gettop(L); i++) b.Writer.Raw(BytesOf(st, L, i, "new"));
            st.PushObject(L, b);
            return 1;
        }, 1);
        lua_setfield(l, -2, Name("buffer"));
        lua_newtable(l);
        s.SetFunction(l, -1, "new", (st, L) =>
        {
            var sl = new PbSlice();
            ResetSlice(st, L, sl, 1, "new");
            st.PushObject(L, sl);
            return 1;
        }, 1);
        lua_setfield(l, -2, Name("slice"));
        s.SetFunction(l, -1, "pack", (st, L) =>
        {
            var w = new PbWriter();
            Pack(st, L, w, 1);
            PushBytes(L, w.Span);
            return 1;
        }, 1);
        s.SetFunction(l, -1, "unpack", (st, L) =>
        {
            var sl = new PbSlice();
            byte[] data = BytesOf(st, L, 1, "unpack");
            sl.Reset(data, 0, data.Length);
            return Unpack(st, L, sl, 2);
        });
    }

    private static void ResetSlice(LuaState s, IntPtr L, PbSlice sl, int idx, string fn)
    {
        byte[] data = lua_type(L, idx) <= LUA_TNIL ? [] : BytesOf(s, L, idx, fn);
        var (from, to) = Range(L, idx + 1, data.Length);
        sl.Reset(data, from, to);
    }

    private static void Pack(LuaState s, IntPtr L, PbWriter w, int fmtIdx)
    {
        string fmt = LuaApi.ToString(L, fmtIdx) ?? throw Bad(L, fmtIdx, "pack", "string");
        int arg = fmtIdx + 1;
        foreach (char c in fmt)
        {
            if (c == ' ') continue;
            if (arg > lua_gettop(L)) throw new LuaArgumentException($"bad argument #{arg} to 'pack' (value expected for '{c}')");
            switch (c)
            {
                case 'v' or 'I' or 'U': w.Varint((ulong)Int(L, arg)); break;
                case 'i': w.Varint((ulong)(long)(int)Int(L, arg)); break;
                case 'u': w.Varint((uint)Int(L, arg)); break;
                case 'j': { int v = (int)Int(L, arg); w.Varint((uint)((v << 1) ^ (v >> 31))); break; }
                case 'J': { long v = Int(L, arg); w.Varint((ulong)((v << 1) ^ (v >> 63))); break; }
                case 'd' or 'x' or 'y': w.Fixed32((uint)Int(L, arg)); break;
                case 'q' or 'X' or 'Y': w.Fixed64((ulong)Int(L, arg)); break;
                case 'b': w.Varint(lua_toboolean(L, arg) != 0 ? 1UL : 0UL); break;
                case 'f': w.Fixed32(BitConverter.SingleToUInt32Bits((float)Num(L, arg))); break;
                case 'F': w.Fixed64(BitConverter.DoubleToUInt64Bits(Num(L, arg))); break;
                case 's' or 't': w.Bytes(BytesOf(s, L, arg, "pack")); break;
                case 'c': w.Raw(BytesOf(s, L, arg, "pack")); break;
                default: throw new LuaArgumentException($"bad argument #{fmtIdx} to 'pack' (invalid format '{c}')");
            }
            arg++;
        }
    }

    /// <summary>Pushes the values the format reads; at the view's end the next value is nil and reading stops.</summary>
    private static int Unpack(LuaState s, IntPtr L, PbSlice sl, int fmtIdx)
    {
        string fmt = LuaApi.ToString(L, fmtIdx) ?? throw Bad(L, fmtIdx, "unpack", "string");
        int arg = fmtIdx + 1, pushed = 0;
        var r = new PbReader(sl.Data, sl.Pos, sl.End) { What = "pb.slice" };
        try
        {
            foreach (char c in fmt)
            {
                if (c == ' ') continue;
                if (lua_checkstack(L, 2) == 0) throw new LuaException("pb.slice: too many results to unpack");
                switch (c)
                {
                    case '@': lua_pushinteger(L, r.Pos - sl.Start + 1); pushed++; continue;
                    case '*': r.Pos = Seek(L, arg++, sl, sl.Start + (int)System.Math.Clamp(Int(L, arg - 1) - 1, int.MinValue / 2, int.MaxValue / 2)); continue;
                    case '+': r.Pos = Seek(L, arg++, sl, r.Pos + (int)System.Math.Clamp(Int(L, arg - 1), int.MinValue / 2, int.MaxValue / 2)); continue;
                }
                if (r.Pos >= r.End)
                {
                    lua_pushnil(L);
                    return pushed + 1;
                }
                switch (c)
                {
                    case 'v' or 'I' or 'U': lua_pushinteger(L, (long)r.ReadVarint()); break;
                    case 'i': lua_pushinteger(L, (int)r.ReadVarint()); break;
                    case 'u': lua_pushinteger(L, (uint)r.ReadVarint()); break;
                    case 'j': { uint v = (uint)r.ReadVarint(); lua_pushinteger(L, (int)(v >> 1) ^ -(int)(v & 1)); break; }
                    case 'J': { ulong v = r.ReadVarint(); lua_pushinteger(L, (long)(v >> 1) ^ -(long)(v & 1)); break; }
                    case 'd' or 'x': lua_pushinteger(L, r.ReadFixed32()); break;
                    case 'y': lua_pushinteger(L, (int)r.ReadFixed32()); break;
                    case 'q' or 'X' or 'Y': lua_pushinteger(L, (long)r.ReadFixed64()); break;
                    case 'b': lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0); break;
                    case 'f': lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.ReadFixed32())); break;
                    case 'F': lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.ReadFixed64())); break;
                    case 's' or 't':
                    {
                        int end = r.ReadLengthEnd();
                        PushBytes(L, sl.Data.AsSpan(r.Pos, end - r.Pos));
                        r.Pos = end;
                        break;
                    }
                    case 'c':
                    {
                        long n = Int(L, arg++);
                        if (n < 0 || n > r.End - r.Pos) throw r.Fail($"{n} bytes asked, {r.End - r.Pos} left");
                        PushBytes(L, sl.Data.AsSpan(r.Pos, (int)n));
                        r.Pos += (int)n;
                        break;
                    }
                    default: throw new LuaArgumentException($"bad argument #{fmtIdx} to 'unpack' (invalid format '{c}')");
                }
                pushed++;
            }
            return pushed;
        }
        finally
        {
            sl.Pos = r.Pos;
        }
    }

    private static int Seek(IntPtr L, int arg, PbSlice sl, int pos)
    {
        if (pos < sl.Start || pos > sl.End) throw new LuaArgumentException($"bad argument #{arg} to 'unpack' (position out of the view)");
        return pos;
    }

    private static T Self<T>(LuaState s, IntPtr L, string fn) where T : class =>
        s.ToObjectAt(L, 1) as T ?? throw new LuaArgumentException($"calling '{fn}' on bad self");

    private static byte[] BytesOf(LuaState s, IntPtr L, int idx, string fn)
    {
        if (lua_type(L, idx) == LUA_TUSERDATA)
        {
            switch (s.ToObjectAt(L, idx))
            {
                case PbBuffer b: return b.Writer.Span.ToArray();
                case PbSlice sl: return sl.Data.AsSpan(sl.Start, sl.End - sl.Start).ToArray();
            }
        }
        if (lua_type(L, idx) != LUA_TSTRING) throw Bad(L, idx, fn, "string");
        return ToBytes(L, idx)!;
    }

    private static long Int(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TNUMBER) throw Bad(L, idx, "pack", "number");
        return LuaMarshal.ToInt64(L, idx);
    }

    private static double Num(IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TNUMBER ? LuaMarshal.ToDouble(L, idx) : throw Bad(L, idx, "pack", "number");

    /// <summary>string.sub-style i and j over a length: the 0-based start and exclusive end.</summary>
    private static (int, int) Range(IntPtr L, int idx, int len)
    {
        long i = lua_type(L, idx) <= LUA_TNIL ? 1 : LuaMarshal.ToInt64(L, idx);
        long j = lua_type(L, idx + 1) <= LUA_TNIL ? len : LuaMarshal.ToInt64(L, idx + 1);
        if (i < 0) i = System.Math.Max(1, len + i + 1);
        if (j < 0) j = len + j + 1;
        i = System.Math.Max(1, i);
        j = System.Math.Min(len, j);
        return i > j ? (0, 0) : ((int)i - 1, (int)j);
    }

    private static string Hex(ReadOnlySpan<byte> bytes)
    {
        var sb = new StringBuilder(bytes.Length * 3);
        for (int i = 0; i < bytes.Length; i++)
        {
            if (i > 0) sb.Append(' ');
            sb.Append(bytes[i].ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static LuaArgumentException Bad(IntPtr L, int idx, string fn, string expected) =>
        new($"bad argument #{idx} to '{fn}' ({expected} expected, got {TypeName(lua_type(L, idx))})");
}

/*
 * Packs and reads single protobuf wire values for Lua scripts, driven by format strings, and
 * converts a loaded message type's fields by position. Open fills the pb table that must be on top
 * of the Lua stack; its callbacks fetch arguments with helpers such as Self, BytesOf and Range,
 * then call Pack, Unpack, PackMessage or UnpackMessage. Written bytes collect in a PbWriter, which
 * a PbBuffer keeps between calls. Reading goes through a PbReader built from a PbSlice's view and
 * cursor, and Unpack stores the reader's position back so the next call goes on from there.
 */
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
    public static void Open(LuaState s, IntPtr l, PbContext ctx)
    {
        // Each method also works as a module function: a string (or the other object kind) in place of self reads as
        // those bytes, and pack without a buffer returns the packed string.
        var bufferMethods = new Dictionary<string, LuaCallback>
        {
            ["pack"] = (st, L) =>
            {
                // Without a buffer in first place, argument 1 is the format itself, so packing
                // starts at index 1 with a writer made for this call.
                if (st.ToObjectAt(L, 1) is not PbBuffer b)
                {
                    var w = new PbWriter();
                    Pack(ctx, L, w, 1);
                    PushBytes(L, w.Span);
                    return 1;
                }
                Pack(ctx, L, b.Writer, 2);
                // Cutting the stack down to the buffer makes it the result, so calls can be
                // chained.
                lua_settop(L, 1);
                return 1;
            },
            ["result"] = (st, L) =>
            {
                byte[] data = BytesOf(st, L, 1, "result");
                var (from, to) = Range(L, 2, data.Length);
                PushBytes(L, data.AsSpan(from, to - from));
                return 1;
            },
            ["tohex"] = (st, L) =>
            {
                byte[] data = BytesOf(st, L, 1, "tohex");
                var (from, to) = Range(L, 2, data.Length);
                PushString(L, Hex(data.AsSpan(from, to - from)));
                return 1;
            },
            ["reset"] = (st, L) =>
            {
                PbBuffer b = Self<PbBuffer>(st, L, "reset");
                // The old bytes are gone before the arguments are appended in order; with no
                // further argument the buffer is left empty.
                b.Writer.Clear();
                for (int i = 2; i <= lua_gettop(L); i++) b.Writer.Raw(BytesOf(st, L, i, "reset"));
                lua_settop(L, 1);
                return 1;
            },
            ["delete"] = (st, L) =>
            {
                Self<PbBuffer>(st, L, "delete").Writer.Clear();
                return 0;
            },
        };
        var sliceMethods = new Dictionary<string, LuaCallback>
        {
            ["unpack"] = (st, L) =>
            {
                // A slice passed in keeps its cursor from call to call; for a string or a buffer a
                // temporary slice is read from its first byte, and its cursor is dropped with it.
                if (st.ToObjectAt(L, 1) is PbSlice own) return Unpack(ctx, L, own, 2);
                var sl = new PbSlice();
                byte[] data = BytesOf(st, L, 1, "unpack");
                sl.Reset(data, 0, data.Length);
                return Unpack(ctx, L, sl, 2);
            },
            ["level"] = (st, L) =>
            {
                PbSlice sl = Self<PbSlice>(st, L, "level");
                if (lua_type(L, 2) <= LUA_TNIL)
                {
                    lua_pushinteger(L, sl.Level);
                    return 1;
                }
                long n = LuaMarshal.ToInt64(L, 2);
                // Negative levels count back from the current one: at level 3, -1 becomes 3 and -3
                // becomes 1. What is still outside 1 to Level returns no values.
                if (n < 0) n += sl.Level + 1;
                if (n < 1 || n > sl.Level) return 0;
                var (pos, start, end) = sl.ViewAt((int)n);
                // Cursor and start are 0-based and get 1 added for Lua; the exclusive 0-based end
                // is already the 1-based position of the last byte, so it goes out unchanged.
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
                    // Without a range, the value at the cursor has to be length-delimited: the new
                    // view runs from the first byte after its prefix to the end the prefix gives.
                    // That end is also passed as the third argument, where a range passes the
                    // present cursor.
                    var r = new PbReader(sl.Data, sl.Pos, sl.End) { What = "pb.slice" };
                    int end;
                    try
                    {
                        end = r.ReadLengthEnd();
                    }
                    catch (LuaException)
                    {
                        throw new LuaException($"pb.slice: bytes wireformat expected at offset {sl.Pos - sl.Start + 1}");
                    }
                    sl.Enter(r.Pos, end, end);
                }
                else
                {
                    // The range counts from the start of the view, not from the cursor: in a view
                    // of 10 bytes, enter(3, 5) gives from 2 and to 5, a view of three bytes.
                    var (from, to) = Range(L, 2, sl.End - sl.Start);
                    sl.Enter(sl.Start + from, sl.Start + to, sl.Pos);
                }
                lua_settop(L, 1);
                return 1;
            },
            ["leave"] = (st, L) =>
            {
                PbSlice sl = Self<PbSlice>(st, L, "leave");
                // One level is left by default; a count above the current level is refused and a
                // negative one is raised to 0. The script gets the slice and the level that
                // remains.
                long n = lua_type(L, 2) <= LUA_TNIL ? 1 : LuaMarshal.ToInt64(L, 2);
                if (n > sl.Level) throw new LuaArgumentException($"bad argument #2 to 'leave' (level ({n}) exceed max level {sl.Level})");
                sl.Leave((int)System.Math.Max(0, n));
                lua_settop(L, 1);
                lua_pushinteger(L, sl.Level);
                return 2;
            },
            ["result"] = (st, L) =>
            {
                PbSlice sl = Self<PbSlice>(st, L, "result");
                // Covers the whole view, including bytes the cursor has already passed.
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
        };
        s.RegisterRawMethods(typeof(PbBuffer), "pb.Buffer", bufferMethods);
        s.RegisterRawMethods(typeof(PbSlice), "pb.Slice", sliceMethods);
        // The metatables are fetched after the methods were registered for their types, and popped
        // again so that the pb table is back on top.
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
            // The length shrinks as values are read: a view of 10 bytes with 4 read gives 6.
            lua_pushinteger(L, sl.End - sl.Pos);
            return 1;
        }, 1);
        lua_pop(l, 1);

        lua_newtable(l);
        s.SetFunction(l, -1, "new", (st, L) =>
        {
            var b = new PbBuffer();
            // Arguments are appended in order, so new("ab", "cd") starts with the four bytes abcd.
            for (int i = 1; i <= lua_gettop(L); i++) b.Writer.Raw(BytesOf(st, L, i, "new"));
            st.PushObject(L, b);
            return 1;
        }, 1);
        // The same callbacks serve as module functions, which is why they check argument 1
        // themselves.
        foreach (var (name, fn) in bufferMethods) s.SetFunction(l, -1, name, fn);
        // The new table is at -1 and the pb table right below it, at -2; setting the field pops
        // the former.
        lua_setfield(l, -2, Name("buffer"));
        lua_newtable(l);
        s.SetFunction(l, -1, "new", (st, L) =>
        {
            var sl = new PbSlice();
            ResetSlice(st, L, sl, 1, "new");
            st.PushObject(L, sl);
            return 1;
        }, 1);
        foreach (var (name, fn) in sliceMethods) s.SetFunction(l, -1, name, fn);
        lua_setfield(l, -2, Name("slice"));
        OpenConv(s, l, ctx);
        // pb.pack(type, [buffer,] field values...) writes a message from its fields' values in number order; given a
        // format instead of a loaded message type's name, it packs wire values as buffer.pack does.
        s.SetFunction(l, -1, "pack", (st, L) =>
        {
            // A loaded message type of that name wins over reading the string as a format; a name
            // that is not loaded falls through to Pack.
            if (lua_type(L, 1) == LUA_TSTRING && ctx.Db.FindMessage(LuaApi.ToString(L, 1)!) is { } t) return PackMessage(st, ctx, L, t);
            var w = new PbWriter();
            Pack(ctx, L, w, 1);
            PushBytes(L, w.Span);
            return 1;
        }, 1);
        // pb.unpack(type, bytes/buffer/slice) gives a message's field values in number order; with a format, wire values.
        s.SetFunction(l, -1, "unpack", (st, L) =>
        {
            // With a type, the data is argument 2; otherwise argument 1 is the data and the format
            // follows at 2.
            if (lua_type(L, 1) == LUA_TSTRING && ctx.Db.FindMessage(LuaApi.ToString(L, 1)!) is { } t) return UnpackMessage(st, ctx, L, t);
            var sl = new PbSlice();
            byte[] data = BytesOf(st, L, 1, "unpack");
            sl.Reset(data, 0, data.Length);
            return Unpack(ctx, L, sl, 2);
        });
    }

    /// <summary>pb.conv: integers between their Lua values and their wire forms (32-bit, zigzag, float and double bits).</summary>
    private static void OpenConv(LuaState s, IntPtr l, PbContext ctx)
    {
        lua_newtable(l);
        void Int(string name, Func<long, long> f) => s.SetFunction(l, -1, name, (_, L) =>
        {
            lua_pushinteger(L, f(CheckInteger(L, 1)));
            return 1;
        }, 1);
        // Registers a conversion with a 64-bit result, which PushInt64 pushes with the signedness
        // given here, as it does for values read from the wire.
        void Wide(string name, Func<long, long> f, bool unsigned) => s.SetFunction(l, -1, name, (_, L) =>
        {
            ctx.PushInt64(L, f(CheckInteger(L, 1)), unsigned);
            return 1;
        }, 1);
        // The cast keeps the low 32 bits, so -1 becomes 4294967295.
        Int("encode_uint32", n => (uint)n);
        Int("decode_uint32", n => (uint)n);
        Wide("encode_int32", n => (int)n, unsigned: true); // the varint an int32 is written as: sign-extended to 64 bits
        // The low 32 bits are read as signed: 4294967295 becomes -1.
        Int("decode_int32", n => (int)n);
        // Zigzag puts the sign in the lowest bit so that small negatives stay short: for -3, -6 ^
        // -1 gives 5, while 3 gives 6. The outer cast keeps large results positive in 64 bits.
        Int("encode_sint32", n => (uint)(((int)n << 1) ^ ((int)n >> 31)));
        // The reverse: 5 halves to 2, and the set low bit makes the mask -1, so 2 ^ -1 gives -3.
        Int("decode_sint32", n => ((int)((uint)n >> 1)) ^ -(int)(n & 1));
        Wide("encode_sint64", n => (n << 1) ^ (n >> 63), unsigned: true);
        // The shift is unsigned so that the top bit is not copied down, which would spoil encoded
        // values of 2^63 and above.
        Wide("decode_sint64", n => (long)((ulong)n >> 1) ^ -(n & 1), unsigned: false);
        s.SetFunction(l, -1, "encode_float", (_, L) =>
        {
            // The number is narrowed to single precision first; 1.0 gives 1065353216 (0x3F800000).
            lua_pushinteger(L, BitConverter.SingleToUInt32Bits((float)Num(L, 1, 'f')));
            return 1;
        }, 1);
        s.SetFunction(l, -1, "decode_float", (_, L) =>
        {
            lua_pushnumber(L, BitConverter.UInt32BitsToSingle((uint)CheckInteger(L, 1)));
            return 1;
        }, 1);
        s.SetFunction(l, -1, "encode_double", (_, L) =>
        {
            // The 64 bits go out as a signed Lua integer, so a double with its sign bit set gives
            // a negative number.
            lua_pushinteger(L, BitConverter.DoubleToInt64Bits(Num(L, 1, 'F')));
            return 1;
        }, 1);
        s.SetFunction(l, -1, "decode_double", (_, L) =>
        {
            lua_pushnumber(L, BitConverter.Int64BitsToDouble(CheckInteger(L, 1)));
            return 1;
        }, 1);
        lua_setfield(l, -2, Name("conv"));
    }

    /// <summary>
    /// Arguments stand for fields by position: the first value after the type, or after the buffer
    /// if one is given, belongs to the first field in number order. In pb.pack(type, 5, nil, 7) the
    /// values are at 2, 3 and 4, and the second field is not written.
    /// </summary>
    private static int PackMessage(LuaState s, PbContext ctx, IntPtr L, PbMessageType t)
    {
        // Userdata other than a buffer is left in place and counts as the first field's value.
        PbBuffer? into = lua_type(L, 2) == LUA_TUSERDATA ? s.ToObjectAt(L, 2) as PbBuffer : null;
        PbWriter w = into?.Writer ?? new PbWriter();
        // Values past the last field are ignored, and fields past the last argument are left out.
        int first = into is null ? 2 : 3, top = lua_gettop(L);
        for (int i = 0; i < t.Fields.Count && first + i <= top; i++)
        {
            if (lua_type(L, first + i) <= LUA_TNIL) continue;
            try
            {
                PbEncoder.EncodeField(ctx, L, t.Fields[i], first + i, w, 1);
            }
            catch (LuaException e)
            {
                // The encoder's message is wrapped so the script sees which argument it concerns.
                // Fields encoded before it stay in a buffer the caller passed.
                throw new LuaArgumentException($"bad argument #{first + i} to 'pack' ({e.Message})");
            }
        }
        if (into is not null) lua_pushvalue(L, 2);
        else PushBytes(L, w.Span);
        return 1;
    }

    /// <summary>
    /// Decodes and pushes each field's value in number order. A message field the bytes left out gives, when default
    /// values are in use, a message of its type decoded from nothing (a map's its entry type, a repeated one's its
    /// element type), so a script reading positions always finds a table.
    /// </summary>
    private static int UnpackMessage(LuaState s, PbContext ctx, IntPtr L, PbMessageType t)
    {
        byte[] data;
        int from, to;
        // A slice is read from its cursor to the end of the view, and its cursor is not moved
        // here; other sources are read from their first byte, and nil or nothing counts as zero
        // bytes.
        if (lua_type(L, 2) == LUA_TUSERDATA && s.ToObjectAt(L, 2) is PbSlice sl) (data, from, to) = (sl.Data, sl.Pos, sl.End);
        else
        {
            data = lua_type(L, 2) <= LUA_TNIL ? [] : BytesOf(s, L, 2, "unpack");
            (from, to) = (0, data.Length);
        }
        PbDecoder.DecodeWithoutHook(ctx, L, t, data, from, to);
        // The decoded table is on top now; its absolute index stays valid while the field values
        // pile up above it.
        int msg = lua_gettop(L);
        if (lua_checkstack(L, t.Fields.Count + 4) == 0) throw new LuaException("pb.unpack: too many fields to unpack");
        PbOptions.Defaults mode = ctx.Options.DefaultValues;
        // Copy and Metatable fill in defaults for proto2 and proto3 types alike, Auto for proto3
        // types.
        bool defaults = mode is PbOptions.Defaults.Copy or PbOptions.Defaults.Metatable || (mode == PbOptions.Defaults.Auto && t.Proto3);
        foreach (PbField f in t.Fields)
        {
            PushBytes(L, f.NameBytes);
            // The raw read replaces the name with the value and bypasses a metatable, so a value
            // that a metatable would supply still counts as missing.
            int ty = lua_rawget(L, msg);
            if (!defaults || !f.IsMessage) continue;
            bool empty = ty == LUA_TNIL;
            // A repeated field or map may be present as an empty table. If there is an entry,
            // lua_next leaves its key and value, which must both be popped; otherwise it pops the
            // nil key and pushes nothing.
            if (ty == LUA_TTABLE && f.Repeated)
            {
                lua_pushnil(L);
                empty = lua_next(L, -2) == 0;
                if (!empty) lua_pop(L, 2);
            }
            if (!empty) continue;
            // The nil or empty table makes way for the decoded message, so the field still takes
            // one stack slot.
            lua_pop(L, 1);
            PbDecoder.DecodeWithoutHook(ctx, L, ctx.Db.FindMessageOrEmpty(f.TypeName!), [], 0, 0);
        }
        // The loop leaves one value per field on top, nil included, so the field count is the
        // number of results.
        return t.Fields.Count;
    }

    /// <summary>
    /// Loads a slice from the data at idx and an optional range in the two arguments after it; nil
    /// or missing data gives an empty view. BytesOf copies a buffer's bytes, so writing to the
    /// buffer later does not change the slice.
    /// </summary>
    private static void ResetSlice(LuaState s, IntPtr L, PbSlice sl, int idx, string fn)
    {
        byte[] data = lua_type(L, idx) <= LUA_TNIL ? [] : BytesOf(s, L, idx, fn);
        var (from, to) = Range(L, idx + 1, data.Length);
        sl.Reset(data, from, to);
    }

    /// <summary>
    /// Packs the values after the format at <paramref name="fmtIdx"/>. Besides the value letters, "(" ... ")" writes what
    /// they enclose as one length-delimited value and "#" gives the bytes after the offset its argument names their
    /// length prefix.
    /// </summary>
    private static void Pack(PbContext ctx, IntPtr L, PbWriter w, int fmtIdx)
    {
        string fmt = LuaApi.ToString(L, fmtIdx) ?? throw Bad(L, fmtIdx, "pack", "string");
        int arg = fmtIdx + 1;
        // Holds what BeginLength returned for the groups still open; a ')' closes the innermost
        // one.
        var open = new Stack<int>();
        foreach (char c in fmt)
        {
            switch (c)
            {
                case ' ':
                    continue;
                case '(':
                    if (open.Count >= PbContext.MaxDepth) throw new LuaArgumentException($"bad argument #{fmtIdx} to 'pack' (format nested deeper than {PbContext.MaxDepth})");
                    open.Push(w.BeginLength());
                    continue;
                case ')':
                    if (open.Count == 0) throw new LuaArgumentException($"bad argument #{fmtIdx} to 'pack' (unexpected ')' in format)");
                    w.EndLength(open.Pop());
                    continue;
            }
            // The letter is checked before the argument count, so an unknown letter is reported as
            // such even when the arguments have run out.
            if (Letter(c) is null && c != '#') throw new LuaArgumentException($"bad argument #{fmtIdx} to 'pack' (invalid formater: '{c}')");
            if (arg > lua_gettop(L)) throw new LuaArgumentException($"bad argument #{arg} to 'pack' (value expected for '{c}')");
            switch (c)
            {
                case '#':
                {
                    // The offset counts from the start of the writer, including what earlier calls
                    // put in a buffer. Taking #b before packing and passing it to '#' afterwards
                    // prefixes the bytes written in between; an offset equal to the length
                    // encloses nothing.
                    long from = CheckInteger(L, arg);
                    if (from < 0 || from > w.Length) throw new LuaArgumentException($"bad argument #{arg} to 'pack' (encode bytes failed)");
                    w.EndLength((int)from);
                    break;
                }
                // A negative number is written as its 64-bit pattern, which takes ten varint
                // bytes.
                case 'v': w.Varint((ulong)CheckInteger(L, arg)); break;
                case 'd': w.Fixed32((uint)CheckInteger(L, arg)); break;
                case 'q': w.Fixed64((ulong)CheckInteger(L, arg)); break;
                case 'I' or 'U': w.Varint((ulong)Typed(L, arg, c)); break;
                // Cut to 32 bits, then sign-extended: -1 and 4294967295 both go out as the
                // ten-byte varint of -1.
                case 'i': w.Varint((ulong)(long)(int)Typed(L, arg, c)); break;
                case 'u': w.Varint((uint)Typed(L, arg, c)); break;
                // The zigzag is worked out in 32 bits and widened unsigned, so -1 is written as 1
                // and the varint stays within five bytes.
                case 'j': { int v = (int)Typed(L, arg, c); w.Varint((uint)((v << 1) ^ (v >> 31))); break; }
                case 'J': { long v = Typed(L, arg, c); w.Varint((ulong)((v << 1) ^ (v >> 63))); break; }
                // Signed and unsigned fixed values share their bytes; the letters differ when they
                // are read.
                case 'x' or 'y': w.Fixed32((uint)Typed(L, arg, c)); break;
                case 'X' or 'Y': w.Fixed64((ulong)Typed(L, arg, c)); break;
                // Lua truth decides: nil and false write 0, while the number 0 writes 1.
                case 'b': w.Varint(lua_toboolean(L, arg) != 0 ? 1UL : 0UL); break;
                case 'f': w.Fixed32(BitConverter.SingleToUInt32Bits((float)Num(L, arg, c))); break;
                case 'F': w.Fixed64(BitConverter.DoubleToUInt64Bits(Num(L, arg, c))); break;
                case 's' or 't': w.Bytes(BytesOf(ctx.State, L, arg, "pack")); break;
                case 'c': w.Raw(BytesOf(ctx.State, L, arg, "pack")); break;
            }
            arg++;
        }
        // A group still open here has not been given its length, so the format is refused.
        if (open.Count > 0) throw new LuaArgumentException($"bad argument #{fmtIdx} to 'pack' (unmatch '(' in format)");
    }

    /// <summary>The field type a value letter stands for, or null for a letter that is none.</summary>
    private static string? Letter(char c) => c switch
    {
        'v' => "varint", 'd' => "fixed32", 'q' => "fixed64", 's' => "bytes", 'c' => "bytes", 't' => "string",
        'b' => "bool", 'f' => "float", 'F' => "double", 'i' => "int32", 'j' => "sint32", 'u' => "uint32", 'x' => "fixed32",
        'y' => "sfixed32", 'I' => "int64", 'J' => "sint64", 'U' => "uint64", 'X' => "fixed64", 'Y' => "sfixed64",
        _ => null,
    };

    /// <summary>Pushes the values the format reads; at the view's end the next value is nil and reading stops.</summary>
    private static int Unpack(PbContext ctx, IntPtr L, PbSlice sl, int fmtIdx)
    {
        string fmt = LuaApi.ToString(L, fmtIdx) ?? throw Bad(L, fmtIdx, "unpack", "string");
        // The arguments after the format feed '*', '+' and 'c', in the order those letters appear.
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
                    // The cursor letters come before the end check, so a cursor at the end of the
                    // view can still be reported or moved back.
                    case '@': lua_pushinteger(L, r.Pos - sl.Start + 1); pushed++; continue;
                    // Operands are evaluated left to right, so after arg++ the index arg - 1 is
                    // still this argument. Clamping to half the int range leaves room to add
                    // Start; Seek then refuses what lies outside the view. An argument of 1 goes
                    // to the first byte.
                    case '*': r.Pos = Seek(L, arg++, sl, sl.Start + (int)System.Math.Clamp(CheckInteger(L, arg - 1) - 1, int.MinValue / 2, int.MaxValue / 2)); continue;
                    case '+': r.Pos = Seek(L, arg++, sl, r.Pos + (int)System.Math.Clamp(CheckInteger(L, arg - 1), int.MinValue / 2, int.MaxValue / 2)); continue;
                }
                // '#', '(' and ')', which Pack accepts, end here as invalid.
                if (Letter(c) is null) throw new LuaArgumentException($"bad argument #{fmtIdx} to 'unpack' (invalid formater: '{c}')");
                // A format that outlasts the data is no error: 'vvv' over two varints gives both
                // values and one nil, and the letters after it are not looked at.
                if (r.Pos >= r.End)
                {
                    lua_pushnil(L);
                    return pushed + 1;
                }
                switch (c)
                {
                    case 'v' or 'U': ctx.PushInt64(L, (long)r.ReadVarint(), unsigned: true); break;
                    case 'I': ctx.PushInt64(L, (long)r.ReadVarint(), unsigned: false); break;
                    // Keeping the low 32 bits undoes the sign extension of Pack's 'i'.
                    case 'i': lua_pushinteger(L, (int)r.ReadVarint()); break;
                    case 'u': lua_pushinteger(L, (uint)r.ReadVarint()); break;
                    case 'j': { uint v = (uint)r.ReadVarint(); lua_pushinteger(L, (int)(v >> 1) ^ -(int)(v & 1)); break; }
                    case 'J': { ulong v = r.ReadVarint(); ctx.PushInt64(L, (long)(v >> 1) ^ -(long)(v & 1), unsigned: false); break; }
                    case 'd' or 'x': lua_pushinteger(L, r.ReadFixed32()); break;
                    case 'y': lua_pushinteger(L, (int)r.ReadFixed32()); break;
                    case 'q' or 'X': ctx.PushInt64(L, (long)r.ReadFixed64(), unsigned: true); break;
                    case 'Y': ctx.PushInt64(L, (long)r.ReadFixed64(), unsigned: false); break;
                    case 'b': lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0); break;
                    case 'f': lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.ReadFixed32())); break;
                    case 'F': lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.ReadFixed64())); break;
                    case 's' or 't':
                    {
                        // Kept so the error points at the length prefix rather than at the bytes
                        // after it.
                        int start = r.Pos;
                        // An unreadable prefix counts as the largest length, so it ends in the
                        // same error as one that runs past the view. The comparison is made in
                        // ulong, before the cast to int could cut a huge length down to a small
                        // one.
                        ulong len = r.Pos < r.End && TryVarint(r, out ulong n) ? n : ulong.MaxValue;
                        if (len > (ulong)(r.End - r.Pos)) throw r.BadValue("bytes", start - sl.Start);
                        PushBytes(L, sl.Data.AsSpan(r.Pos, (int)len));
                        r.Pos += (int)len;
                        break;
                    }
                    case 'c':
                    {
                        // A count of 0 gives an empty string, but at the end of the view the check
                        // above has already answered nil.
                        long n = CheckInteger(L, arg++);
                        if (n < 0 || n > r.End - r.Pos) throw new LuaException($"pb.slice: invalid sub string at offset {r.Pos - sl.Start + 1}");
                        PushBytes(L, sl.Data.AsSpan(r.Pos, (int)n));
                        r.Pos += (int)n;
                        break;
                    }
                }
                pushed++;
            }
            return pushed;
        }
        finally
        {
            // Runs on errors and on the early nil return as well, so the cursor stays where
            // reading stopped.
            sl.Pos = r.Pos;
        }
    }

    /// <summary>
    /// Turns the reader's exception into false, so Unpack can report a broken length prefix as a
    /// bad bytes value.
    /// </summary>
    private static bool TryVarint(PbReader r, out ulong v)
    {
        try
        {
            v = r.ReadVarint();
            return true;
        }
        catch (LuaException)
        {
            v = 0;
            return false;
        }
    }

    /// <summary>
    /// Checks an absolute position against the view; the end itself is allowed and means nothing is
    /// left to read.
    /// </summary>
    private static int Seek(IntPtr L, int arg, PbSlice sl, int pos)
    {
        if (pos < sl.Start || pos > sl.End) throw new LuaArgumentException($"bad argument #{arg} to 'unpack' (position out of the view)");
        return pos;
    }

    /// <summary>
    /// Fetches argument 1 as the object a method needs. Strings and objects of another type are
    /// refused, so methods using this do not take plain bytes in place of self.
    /// </summary>
    private static T Self<T>(LuaState s, IntPtr L, string fn) where T : class =>
        s.ToObjectAt(L, 1) as T ?? throw new LuaArgumentException($"calling '{fn}' on bad self");

    /// <summary>
    /// Copies the bytes of a string, a buffer or a slice's whole view, wherever its cursor is.
    /// Other userdata leaves the switch and is refused below, as are numbers, which Lua could
    /// otherwise turn into text.
    /// </summary>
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
        if (lua_type(L, idx) != LUA_TSTRING) throw Bad(L, idx, fn, fn == "new" || fn == "reset" ? "string" : "string/buffer/slice");
        return ToBytes(L, idx)!;
    }

    /// <summary>An integer argument: a number with an integer value, or a string of one ("#", "-" and "0x" allowed in front).</summary>
    internal static long CheckInteger(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER:
                int isint;
                // A float with an integer value passes, such as 3.0; 3.5 clears isint and is
                // refused.
                long n = lua_tointegerx(L, idx, &isint);
                return isint != 0 ? n : throw new LuaArgumentException($"bad argument #{idx} (integer format error)");
            case LUA_TSTRING:
                string text = LuaApi.ToString(L, idx)!;
                return PbEncoder.ParseInteger(text) ?? throw new LuaArgumentException($"bad argument #{idx} (integer format error: '{text}')");
            default:
                throw new LuaArgumentException($"bad argument #{idx} (number/string expected, got {TypeName(lua_type(L, idx))})");
        }
    }

    /// <summary>The integer for a typed letter: a number or a number's text ("#" in front for 64-bit values).</summary>
    private static long Typed(IntPtr L, int idx, char c)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNUMBER)
        {
            int isint;
            long n = lua_tointegerx(L, idx, &isint);
            // A number without an integer value falls through to the error below, like text that
            // does not parse.
            if (isint != 0) return n;
        }
        else if (t == LUA_TSTRING && PbEncoder.ParseInteger(LuaApi.ToString(L, idx)!) is long parsed) return parsed;
        throw new LuaArgumentException($"bad argument #{idx} to 'pack' (number/'#number' expected for type '{Letter(c)}', got {TypeName(t)})");
    }

    /// <summary>
    /// Text that Lua can convert, such as "1.5", is accepted too; the letter serves the error
    /// message.
    /// </summary>
    private static double Num(IntPtr L, int idx, char c)
    {
        int isnum;
        double d = lua_tonumberx(L, idx, &isnum);
        return isnum != 0 ? d : throw new LuaArgumentException($"bad argument #{idx} to 'pack' (number expected for type '{Letter(c)}', got {TypeName(lua_type(L, idx))})");
    }

    /// <summary>string.sub-style i and j over a length: the 0-based start and exclusive end.</summary>
    private static (int, int) Range(IntPtr L, int idx, int len)
    {
        long i = lua_type(L, idx) <= LUA_TNIL ? 1 : LuaMarshal.ToInt64(L, idx);
        long j = lua_type(L, idx + 1) <= LUA_TNIL ? len : LuaMarshal.ToInt64(L, idx + 1);
        // Negative positions count from the end: with len 10, i = -3 becomes 8, and with j left
        // out the result is (7, 10), the last three bytes.
        if (i < 0) i = System.Math.Max(1, len + i + 1);
        if (j < 0) j = len + j + 1;
        i = System.Math.Max(1, i);
        j = System.Math.Min(len, j);
        // An empty or reversed range becomes (0, 0), so the result keeps 0 <= from <= to <= len
        // and callers can subtract and cut without further checks.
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

    /// <summary>
    /// Builds the exception without throwing it, so callers can write throw after ??.
    /// </summary>
    private static LuaArgumentException Bad(IntPtr L, int idx, string fn, string expected) =>
        new($"bad argument #{idx} to '{fn}' ({expected} expected, got {TypeName(lua_type(L, idx))})");
}

using static DiceHost.Lua.LuaApi;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace DiceHost.Lua.Modules.Pb;

/// <summary>
/// Wire bytes to Lua tables. Unknown fields are skipped; a truncated value, a wire type that does
/// not fit the field or nesting deeper than <see cref="PbContext.MaxDepth"/> throws.
/// </summary>
internal static unsafe class PbDecoder
{
    /// <summary>Decodes the first <paramref name="length"/> bytes into the table at <paramref name="target"/> (0: a new table) and leaves the result on top.</summary>
    public static void Decode(PbContext ctx, IntPtr L, PbMessageType t, byte[] data, int length, int target)
    {
        var r = new PbReader(data, 0, length);
        bool fill = false;
        if (target == 0) fill = NewMessage(ctx, L, t);
        else lua_pushvalue(L, target);
        DecodeInto(ctx, L, t, r, 1, 0, fill);
        ApplyHook(ctx, L, t);
    }

    /// <summary>Decodes bytes <paramref name="start"/> to <paramref name="end"/> into a new table on top, without the type's own decode hook (pb.unpack).</summary>
    internal static void DecodeWithoutHook(PbContext ctx, IntPtr L, PbMessageType t, byte[] data, int start, int end)
    {
        bool fill = NewMessage(ctx, L, t);
        DecodeInto(ctx, L, t, new PbReader(data, start, end), 1, 0, fill);
    }

    /// <summary>Pushes a new message table; true when its defaults are to be copied in once decoded (<see cref="FillDefaults"/>).</summary>
    private static bool NewMessage(PbContext ctx, IntPtr L, PbMessageType t)
    {
        // Sized for every field up front: filling a 50-field message otherwise rehashes it six times.
        lua_createtable(L, 0, t.Fields.Count);
        PbOptions.Defaults mode = ctx.Options.DefaultValues;
        if (mode == PbOptions.Defaults.Auto) mode = t.Proto3 ? PbOptions.Defaults.Copy : PbOptions.Defaults.None;
        if (mode == PbOptions.Defaults.Copy) return true;
        if (mode == PbOptions.Defaults.Metatable)
        {
            ctx.PushDefaults(L, t);
            if (RawGetField(L, -1, Name("__index")) == LUA_TNIL)
            {
                lua_pop(L, 1);
                PushString(L, "__index");
                lua_pushvalue(L, -2);
                lua_rawset(L, -3);
            }
            else lua_pop(L, 1);
            lua_setmetatable(L, -2);
        }
        return false;
    }

    /// <summary>
    /// Copies the defaults the wire left out into the table at <paramref name="table"/>: the same
    /// result as copying them all before decoding, without writing each decoded field twice. A
    /// built defaults table holds the type's defaulted fields only, so those not <paramref name="seen"/>
    /// are all it takes; a script's own may hold any key, and is walked whole.
    /// </summary>
    private static void FillDefaults(PbContext ctx, IntPtr L, PbMessageType t, int table, int names, ReadOnlySpan<bool> seen)
    {
        if (!ctx.HasCustomDefaults(L, t))
        {
            int built = 0;
            foreach (int i in t.DefaultedPositions)
            {
                if (seen[i]) continue;
                if (built == 0)
                {
                    ctx.PushDefaults(L, t);
                    built = lua_gettop(L);
                }
                lua_rawgeti(L, names, i + 1);
                lua_pushvalue(L, -1);
                lua_rawget(L, built);
                lua_rawset(L, table);
            }
            if (built != 0) lua_pop(L, 1);
            return;
        }
        ctx.PushDefaults(L, t);
        int defaults = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, defaults) != 0)
        {
            lua_pushvalue(L, -2);
            if (lua_rawget(L, table) == LUA_TNIL)
            {
                lua_pop(L, 1);
                lua_pushvalue(L, -2);
                lua_insert(L, -2);
                lua_rawset(L, table);
            }
            else lua_pop(L, 2);
        }
        lua_pop(L, 1);
    }

    private static void ApplyHook(PbContext ctx, IntPtr L, PbMessageType t)
    {
        if (ctx.Options.DecodeHooks) ApplyHook(ctx, L, t.FullName);
    }

    /// <summary>Passes the value on top to the type's decode hook; a value it returns takes the place of the decoded one.</summary>
    internal static void ApplyHook(PbContext ctx, IntPtr L, string fullName)
    {
        if (ctx.PushStoreEntry(L, "hooks", fullName) != LUA_TFUNCTION)
        {
            lua_pop(L, 1);
            return;
        }
        lua_pushvalue(L, -2);
        ctx.State.CallProtected(L, 1, 1);
        if (lua_type(L, -1) == LUA_TNIL) lua_pop(L, 1);
        else lua_remove(L, -2);
    }

    /// <summary>Reads fields into the table on top until the reader's end, or the end-group tag of <paramref name="group"/>.</summary>
    private static void DecodeInto(PbContext ctx, IntPtr L, PbMessageType t, PbReader r, int depth, int group, bool fillDefaults)
    {
        if (depth > PbContext.MaxDepth) throw r.Fail("messages nested too deep");
        if (lua_checkstack(L, 10) == 0) throw r.Fail("out of Lua stack");
        int table = lua_gettop(L);
        ctx.PushFieldNames(L, t);
        int names = table + 1;
        PbField[] fields = t.FieldArray;
        // Which fields the wire set, for the defaults filled in after.
        Span<bool> seen = !fillDefaults ? default : t.Fields.Count <= 256 ? stackalloc bool[t.Fields.Count] : new bool[t.Fields.Count];
        while (r.Pos < r.End)
        {
            ulong tag = r.ReadVarint();
            int wt = (int)(tag & 7);
            ulong number = tag >> 3;
            if (number == 0 || number > int.MaxValue) throw r.Fail("invalid field number 0");
            if (wt == 4)
            {
                if ((int)number == group)
                {
                    if (fillDefaults) FillDefaults(ctx, L, t, table, names, seen);
                    lua_settop(L, table);
                    return;
                }
                if (t.TryGetPosition(number, out int ended)) throw Mismatch(r, fields[ended], wt);
                throw r.Fail("unexpected end-group tag");
            }
            if (!t.TryGetPosition(number, out int position))
            {
                r.Skip(wt, (int)number);
                continue;
            }
            PbField f = fields[position];
            if (f.IsMessage && ctx.Db.IsCleared(f.TypeName!))
            {
                r.Skip(wt, (int)number);
                continue;
            }
            if (f.Repeated && f.IsMessage && ctx.Db.FindMessage(f.TypeName!) is { IsMap: true } entry)
            {
                if (wt != 2) throw Mismatch(r, f, wt);
                DecodeMapEntry(ctx, L, f, entry, r, table, depth);
                continue;
            }
            if (f.Repeated)
            {
                PushField(L, table, f);
                if (lua_type(L, -1) != LUA_TTABLE)
                {
                    lua_pop(L, 1);
                    lua_newtable(L);
                    if (ctx.ListMetatables > 0) ctx.SetListMetatable(L, f);
                    PushBytes(L, f.NameBytes);
                    lua_pushvalue(L, -2);
                    lua_rawset(L, table);
                }
                long n = (long)lua_rawlen(L, -1);
                if (wt == 2 && f.IsPackable)
                {
                    int end = r.ReadLengthEnd(), saved = r.End;
                    r.End = end;
                    while (r.Pos < end)
                    {
                        PushScalar(ctx, L, f, r);
                        lua_rawseti(L, -2, ++n);
                    }
                    r.End = saved;
                }
                else
                {
                    if (wt != f.WireType) throw Mismatch(r, f, wt);
                    PushValue(ctx, L, f, r, depth, existing: false);
                    lua_rawseti(L, -2, ++n);
                }
                lua_pop(L, 1);
                continue;
            }
            if (wt != f.WireType) throw Mismatch(r, f, wt);
            if (fillDefaults) seen[position] = true;
            lua_rawgeti(L, names, position + 1);
            if (f.IsMessage) PushValue(ctx, L, f, r, depth, existing: true, table);
            else PushScalar(ctx, L, f, r);
            lua_rawset(L, table);
            if (f.OneofNameBytes is not null)
            {
                PushBytes(L, f.OneofNameBytes);
                PushBytes(L, f.NameBytes);
                lua_rawset(L, table);
            }
        }
        if (group != 0) throw r.Fail("missing end-group tag");
        if (fillDefaults) FillDefaults(ctx, L, t, table, names, seen);
        lua_settop(L, table);
        ApplyEmptyDefaults(ctx, L, t, table);
    }

    /// <summary>
    /// Gives repeated fields the wire left out an empty table (decode_default_array, or whenever default values are
    /// used), and, with decode_default_message, singular message fields a message of their type decoded from nothing
    /// (a type already being filled in that way is left out, so a type that holds itself ends).
    /// </summary>
    private static void ApplyEmptyDefaults(PbContext ctx, IntPtr L, PbMessageType t, int table)
    {
        PbOptions o = ctx.Options;
        bool arrays = o.DecodeDefaultArray || o.DefaultValues is PbOptions.Defaults.Copy or PbOptions.Defaults.Metatable
            || (o.DefaultValues == PbOptions.Defaults.Auto && t.Proto3);
        if (!o.DecodeDefaultMessage)
        {
            // Only lists to fill in: their positions are all it takes to look at.
            if (arrays) foreach (int i in t.RepeatedPositions) EmptyList(ctx, L, t.Fields[i], table);
            return;
        }
        foreach (PbField f in t.Fields)
        {
            if (f.Repeated)
            {
                if (arrays) EmptyList(ctx, L, f, table);
                continue;
            }
            if (!f.IsMessage || f.OneofName is not null) continue;
            PushField(L, table, f);
            bool missing = lua_type(L, -1) == LUA_TNIL;
            lua_pop(L, 1);
            if (!missing) continue;
            PbMessageType sub = ctx.Db.FindMessageOrEmpty(f.TypeName!);
            if (ctx.DefaultPath.Contains(sub.FullName) || ctx.DefaultPath.Count >= PbContext.MaxDepth) continue;
            PushBytes(L, f.NameBytes);
            ctx.DefaultPath.Add(sub.FullName);
            try
            {
                bool fill = NewMessage(ctx, L, sub);
                DecodeInto(ctx, L, sub, new PbReader([], 0, 0), 1, 0, fill);
            }
            finally
            {
                ctx.DefaultPath.RemoveAt(ctx.DefaultPath.Count - 1);
            }
            lua_rawset(L, table);
        }
    }

    /// <summary>An empty table for a list or map field the wire left out.</summary>
    private static void EmptyList(PbContext ctx, IntPtr L, PbField f, int table)
    {
        PushField(L, table, f);
        bool missing = lua_type(L, -1) == LUA_TNIL;
        lua_pop(L, 1);
        if (!missing) return;
        PushBytes(L, f.NameBytes);
        lua_newtable(L);
        if (ctx.ListMetatables > 0) ctx.SetListMetatable(L, f);
        lua_rawset(L, table);
    }

    private static void PushField(IntPtr L, int table, PbField f)
    {
        PushBytes(L, f.NameBytes);
        lua_rawget(L, table);
    }

    private static void DecodeMapEntry(PbContext ctx, IntPtr L, PbField f, PbMessageType entry, PbReader r, int table, int depth)
    {
        PbField key = entry.ByNumber.GetValueOrDefault(1) ?? throw r.Fail($"map entry '{entry.FullName}' has no key field");
        PbField value = entry.ByNumber.GetValueOrDefault(2) ?? throw r.Fail($"map entry '{entry.FullName}' has no value field");
        PushField(L, table, f);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            lua_newtable(L);
            if (ctx.ListMetatables > 0) ctx.SetListMetatable(L, f);
            PushBytes(L, f.NameBytes);
            lua_pushvalue(L, -2);
            lua_rawset(L, table);
        }
        int map = lua_gettop(L);
        int end = r.ReadLengthEnd(), saved = r.End;
        r.End = end;
        bool haveKey = false, haveValue = false;
        lua_pushnil(L);
        lua_pushnil(L);
        while (r.Pos < end)
        {
            ulong tag = r.ReadVarint();
            int wt = (int)(tag & 7);
            int number = (int)(tag >> 3);
            PbField? which = number == 1 ? key : number == 2 ? value : null;
            if (which is null)
            {
                // Group markers of other fields inside an entry hold nothing of it: passed over alone.
                if (wt is not (3 or 4)) r.Skip(wt, number);
                continue;
            }
            if (wt != which.WireType) throw Mismatch(r, which, wt);
            PushValue(ctx, L, which, r, depth, existing: false);
            lua_replace(L, number == 1 ? map + 1 : map + 2);
            if (number == 1) haveKey = true;
            else haveValue = true;
        }
        r.End = saved;
        if (!haveKey)
        {
            PushZero(ctx, L, key);
            lua_replace(L, map + 1);
        }
        if (!haveValue)
        {
            if (value.IsMessage) lua_newtable(L);
            else PushZero(ctx, L, value);
            lua_replace(L, map + 2);
        }
        lua_rawset(L, map);
        lua_pop(L, 1);
    }

    private static void lua_replace(IntPtr L, int idx)
    {
        lua_copy(L, -1, idx);
        lua_pop(L, 1);
    }

    private static void PushZero(PbContext ctx, IntPtr L, PbField f)
    {
        switch (f.Type)
        {
            case FieldType.String or FieldType.Bytes: PushString(L, ""); break;
            case FieldType.Bool: lua_pushboolean(L, 0); break;
            case FieldType.Float or FieldType.Double: lua_pushnumber(L, 0); break;
            case FieldType.Enum: ctx.PushEnum(L, ctx.Db.FindEnum(f.TypeName!), 0); break;
            default: lua_pushinteger(L, 0); break;
        }
    }

    private static void PushValue(PbContext ctx, IntPtr L, PbField f, PbReader r, int depth, bool existing, int table = 0)
    {
        if (!f.IsMessage)
        {
            PushScalar(ctx, L, f, r);
            return;
        }
        PbMessageType sub = ctx.Db.FindMessageOrEmpty(f.TypeName!);
        // A singular message seen again merges into the first, as the wire format says.
        bool merged = false;
        if (existing)
        {
            PushField(L, table, f);
            merged = lua_type(L, -1) == LUA_TTABLE;
            if (!merged) lua_pop(L, 1);
        }
        bool fill = !merged && NewMessage(ctx, L, sub);
        if (f.Type == FieldType.Group)
        {
            DecodeInto(ctx, L, sub, r, depth + 1, f.Number, fill);
        }
        else
        {
            int end = r.ReadLengthEnd(), saved = r.End;
            r.End = end;
            DecodeInto(ctx, L, sub, r, depth + 1, 0, fill);
            r.End = saved;
        }
        ApplyHook(ctx, L, sub);
    }

    private static void PushScalar(PbContext ctx, IntPtr L, PbField f, PbReader r)
    {
        switch (f.Type)
        {
            case FieldType.Int32: lua_pushinteger(L, (int)r.ReadVarint()); break;
            case FieldType.Uint32: lua_pushinteger(L, (uint)r.ReadVarint()); break;
            case FieldType.Int64: ctx.PushInt64(L, (long)r.ReadVarint(), false); break;
            case FieldType.Uint64: ctx.PushInt64(L, (long)r.ReadVarint(), true); break;
            case FieldType.Sint32:
                uint z = (uint)r.ReadVarint();
                lua_pushinteger(L, (int)(z >> 1) ^ -(int)(z & 1));
                break;
            case FieldType.Sint64:
                ulong z64 = r.ReadVarint();
                ctx.PushInt64(L, (long)(z64 >> 1) ^ -(long)(z64 & 1), false);
                break;
            case FieldType.Bool: lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0); break;
            case FieldType.Enum:
                ctx.PushEnumValue(L, ctx.Db.FindEnum(f.TypeName!), r.ReadVarint());
                if (ctx.Options.DecodeHooks) ApplyHook(ctx, L, f.TypeName!);
                break;
            case FieldType.Fixed32: lua_pushinteger(L, r.ReadFixed32()); break;
            case FieldType.Sfixed32: lua_pushinteger(L, (int)r.ReadFixed32()); break;
            case FieldType.Float: lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.ReadFixed32())); break;
            case FieldType.Fixed64: ctx.PushInt64(L, (long)r.ReadFixed64(), true); break;
            case FieldType.Sfixed64: ctx.PushInt64(L, (long)r.ReadFixed64(), false); break;
            case FieldType.Double: lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.ReadFixed64())); break;
            case FieldType.String or FieldType.Bytes:
                int end = r.ReadLengthEnd();
                PushBytes(L, r.Data.AsSpan(r.Pos, end - r.Pos));
                r.Pos = end;
                break;
            default: throw r.Fail($"unknown type {PbField.ScalarName(f.Type)} ({(int)f.Type}) of field '{f.Name}'");
        }
    }

    private static readonly string[] WireNames = ["varint", "64bit", "bytes", "gstart", "gend", "32bit", "<unknown>", "<unknown>"];

    private static LuaException Mismatch(PbReader r, PbField f, int wt) =>
        new($"type mismatch for {(f.Repeated ? "repeated " : "")}field '{f.Name}' at offset {r.Pos + 1}, " +
            $"{WireNames[f.WireType]} expected for type {PbField.ScalarName(f.Type)}, got {WireNames[wt & 7]}");
}

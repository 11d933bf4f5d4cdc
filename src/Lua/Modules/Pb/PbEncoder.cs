/*
 * Turns Lua values into protobuf wire bytes, driven by loaded message types. Encode looks up a
 * table's fields by name and sends each value to the repeated, message or scalar writer; nested
 * messages come back into Encode one level deeper, and EncodeField enters the same writers for a
 * single value. Values stay on the Lua stack and are passed by index, so a helper has to restore
 * the stack height before it returns. Output goes to one shared PbWriter, where a length-prefixed
 * part is opened with BeginLength and closed with EndLength once its content is written. When a
 * value is rejected the exception undoes neither the bytes written so far nor the extra stack
 * slots.
 */
using System.Globalization;
using static DiceHost.Lua.LuaApi;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace DiceHost.Lua.Modules.Pb;

/// <summary>
/// Lua tables to wire bytes, fields in number order. Proto3 fields without presence are left out
/// at their zero value (unless encode_default_values); a value of the wrong kind throws.
/// </summary>
internal static unsafe class PbEncoder
{
    /// <summary>Encodes the message table at <paramref name="idx"/>.</summary>
    public static void Encode(PbContext ctx, IntPtr L, PbMessageType t, int idx, PbWriter w, int depth)
    {
        // Depth grows by one per nested message, so a table that contains itself ends in this
        // error instead of exhausting the native stack.
        if (depth > PbContext.MaxDepth) throw new LuaException($"pb.encode: messages nested too deep (a table that contains itself?) in '{t.FullName}'");
        if (lua_checkstack(L, 10) == 0) throw new LuaException("pb.encode: out of Lua stack");
        // A relative index such as -1 would point at something else after the pushes below.
        idx = lua_absindex(L, idx);
        int top = lua_gettop(L);
        if (ctx.Options.EncodeHooks)
        {
            // PushStoreEntry leaves one value on the stack whatever its type, hence the pop in the
            // else branch. The call consumes the function and the copied argument and leaves one
            // result, which then stands in for the message until the final settop.
            if (ctx.PushStoreEntry(L, "enchooks", t.FullName) == LUA_TFUNCTION)
            {
                lua_pushvalue(L, idx);
                ctx.State.CallProtected(L, 1, 1);
                if (lua_type(L, -1) == LUA_TNIL) lua_pop(L, 1); // a hook returning nothing keeps the value
                else idx = lua_gettop(L);
            }
            else lua_pop(L, 1);
        }
        // Checked after the hook, so a hook may turn another kind of value into a table, and a
        // hook result that is not a table is rejected here.
        if (lua_type(L, idx) != LUA_TTABLE) throw new LuaException($"pb.encode: table expected for message '{t.FullName}', got {TypeName(lua_type(L, idx))}");
        ctx.PushFieldNames(L, t);
        int names = lua_gettop(L);
        PbField[] fields = t.FieldArray;
        // Each field's value keeps a slot of its own until the end (a call fewer per field than popping each).
        if (lua_checkstack(L, fields.Length + 10) == 0) throw new LuaException("pb.encode: out of Lua stack");
        bool encodeDefaults = ctx.Options.EncodeDefaultValues;
        for (int i = 0; i < fields.Length; i++)
        {
            PbField f = fields[i];
            // The name is pushed into slot v and lua_rawget replaces it there with the value. With
            // names at 5, field 0 uses slot 6 and field 2 slot 8. This holds only if the top is v
            // - 1 at the start of each round, which is why skipped fields keep their slot.
            int v = names + 1 + i;
            lua_rawgeti(L, names, i + 1);
            // A raw read ignores metatables, so a value supplied through __index counts as absent.
            int type = lua_rawget(L, idx);
            // A value for a field of a cleared message type is left out (its slot stays, so positions hold).
            if (type == LUA_TNIL || (f.IsMessage && ctx.Db.IsCleared(f.TypeName!))) continue;
            if (f.Repeated) EncodeRepeated(ctx, L, f, v, w, depth);
            else if (f.IsMessage) EncodeMessageField(ctx, L, f, v, w, depth);
            else
            {
                // WriteScalar leaves the stack height as it found it, so the settop below can be
                // skipped.
                WriteScalar(ctx, L, f, v, type, w, withTag: true, skipZero: !f.HasPresence && !encodeDefaults);
                continue;
            }
            lua_settop(L, v);
        }
        lua_settop(L, top);
    }

    /// <summary>Writes one field's value (pb.pack): what <see cref="Encode"/> writes for that field of a table.</summary>
    internal static void EncodeField(PbContext ctx, IntPtr L, PbField f, int v, PbWriter w, int depth)
    {
        v = lua_absindex(L, v);
        int top = lua_gettop(L);
        // Unlike Encode, there is no nil test here: a nil scalar or list throws a type error
        // instead of being left out.
        if (f.IsMessage && ctx.Db.IsCleared(f.TypeName!)) return;
        if (f.Repeated) EncodeRepeated(ctx, L, f, v, w, depth);
        else if (f.IsMessage) EncodeMessageField(ctx, L, f, v, w, depth);
        else WriteScalar(ctx, L, f, v, lua_type(L, v), w, withTag: true, skipZero: !f.HasPresence && !ctx.Options.EncodeDefaultValues);
        lua_settop(L, top);
    }

    private static PbMessageType SubType(PbContext ctx, PbField f) =>
        ctx.Db.FindMessageOrEmpty(f.TypeName!);

    private static void EncodeMessageField(PbContext ctx, IntPtr L, PbField f, int v, PbWriter w, int depth)
    {
        PbMessageType sub = SubType(ctx, f);
        if (f.Type == FieldType.Group)
        {
            // A group has no length; it is enclosed by a start tag (wire type 3) and an end tag
            // (wire type 4). For field 2 these are 2 << 3 | 3 = 19 and 2 << 3 | 4 = 20.
            w.Tag(f.Tag);
            Encode(ctx, L, sub, v, w, depth + 1);
            w.Tag(f.Number, 4);
            return;
        }
        w.Tag(f.Tag);
        // The length precedes the content but is known only afterwards, so the mark has to be kept
        // for EndLength.
        int mark = w.BeginLength();
        Encode(ctx, L, sub, v, w, depth + 1);
        w.EndLength(mark);
    }

    private static void EncodeRepeated(PbContext ctx, IntPtr L, PbField f, int v, PbWriter w, int depth)
    {
        if (lua_type(L, v) != LUA_TTABLE) throw new LuaException($"table expected at field '{f.Name}', got {TypeName(lua_type(L, v))}");
        // A map is a repeated field of an entry message. It has to branch off before lua_rawlen,
        // because its keys need not be 1 to n.
        if (f.IsMessage && SubType(ctx, f) is { IsMap: true } entry)
        {
            EncodeMap(ctx, L, f, entry, v, w, depth);
            return;
        }
        // Only elements 1 to n are written. A nil inside that range is not skipped: for a scalar
        // element it throws.
        long n = (long)lua_rawlen(L, v);
        if (f.Packed)
        {
            // proto2 writes an empty list too (an empty packed value), so it decodes as an empty table; proto3 decodes
            // every list that is not there as an empty one anyway.
            if (n == 0 && f.Proto3) return;
            // f.Tag carries the wire type of a single element, so the packed form builds its own
            // tag with wire type 2. An int32 field 4 holding {1, 0, 300} becomes 22 04 01 00 AC 02
            // in hex.
            w.Tag(f.Number, 2);
            int mark = w.BeginLength();
            for (long i = 1; i <= n; i++)
            {
                int type = lua_rawgeti(L, v, i);
                // Zeros are written even in proto3, since dropping one would shift the elements
                // after it.
                WriteScalar(ctx, L, f, lua_gettop(L), type, w, withTag: false, skipZero: false);
                lua_pop(L, 1);
            }
            w.EndLength(mark);
            return;
        }
        for (long i = 1; i <= n; i++)
        {
            int type = lua_rawgeti(L, v, i);
            int e = lua_gettop(L);
            if (f.IsMessage) EncodeMessageField(ctx, L, f, e, w, depth);
            else WriteScalar(ctx, L, f, e, type, w, withTag: true, skipZero: false);
            lua_settop(L, e - 1);
        }
    }

    private static void EncodeMap(PbContext ctx, IntPtr L, PbField f, PbMessageType entry, int v, PbWriter w, int depth)
    {
        PbField key = entry.ByNumber.GetValueOrDefault(1) ?? throw new LuaException($"pb.encode: map entry '{entry.FullName}' has no key field");
        PbField value = entry.ByNumber.GetValueOrDefault(2) ?? throw new LuaException($"pb.encode: map entry '{entry.FullName}' has no value field");
        // The keys first: a hook run while lua_next walks the table could change it under the walk.
        lua_newtable(L);
        int keys = lua_gettop(L);
        long count = 0;
        lua_pushnil(L);
        while (lua_next(L, v) != 0)
        {
            // Dropping the value and storing a copy of the key leaves the key itself on top, where
            // lua_next needs it to continue.
            lua_pop(L, 1);
            lua_pushvalue(L, -1);
            lua_rawseti(L, keys, ++count);
        }
        for (long i = 1; i <= count; i++)
        {
            lua_rawgeti(L, keys, i);
            int k = lua_gettop(L);
            lua_pushvalue(L, k);
            // The key may have been removed by a hook run for an earlier entry; such an entry is
            // left out before anything is written for it.
            if (lua_rawget(L, v) == LUA_TNIL)
            {
                lua_settop(L, k - 1);
                continue;
            }
            w.Tag(f.Number, 2);
            int mark = w.BeginLength();
            // The key sits at k and its value at k + 1. Both are written even when zero. Entries
            // follow the order of lua_next, which Lua does not specify, so output bytes should not
            // be compared between runs.
            WriteScalar(ctx, L, key, k, lua_type(L, k), w, withTag: true, skipZero: false);
            if (value.IsMessage) EncodeMessageField(ctx, L, value, k + 1, w, depth);
            else WriteScalar(ctx, L, value, k + 1, lua_type(L, k + 1), w, withTag: true, skipZero: false);
            w.EndLength(mark);
            lua_settop(L, k - 1);
        }
        lua_settop(L, keys - 1);
    }

    /// <summary>Writes the value at <paramref name="v"/>, whose Lua type is <paramref name="type"/>, as field <paramref name="f"/>.</summary>
    private static void WriteScalar(PbContext ctx, IntPtr L, PbField f, int v, int type, PbWriter w, bool withTag, bool skipZero)
    {
        ulong raw;
        // Varint types set raw and share the write at the end; the others write themselves and
        // return. Conversion comes before the zero test and the tag, so a bad value throws without
        // leaving a lone tag behind.
        switch (f.Type)
        {
            case FieldType.Int64 or FieldType.Uint64:
                raw = (ulong)Integer(L, f, v, type);
                if (skipZero && raw == 0) return;
                break;
            case FieldType.Int32 or FieldType.Enum:
                int i32 = (int)(f.Type == FieldType.Enum ? EnumValue(ctx, L, f, v, type) : Integer(L, f, v, type));
                if (skipZero && i32 == 0) return;
                // Widening through long extends the sign, so -1 becomes 64 one bits and takes ten
                // varint bytes.
                raw = (ulong)(long)i32;
                break;
            case FieldType.Uint32:
                uint u = (uint)Integer(L, f, v, type);
                if (skipZero && u == 0) return;
                // Widened without sign: -1 has already become 4294967295 and takes five bytes.
                raw = u;
                break;
            case FieldType.Sint32:
                int z = (int)Integer(L, f, v, type);
                if (skipZero && z == 0) return;
                // Zigzag keeps small negatives short: for -3, -6 ^ -1 = 5, and for 3, 6 ^ 0 = 6.
                raw = (uint)((z << 1) ^ (z >> 31));
                break;
            case FieldType.Sint64:
                long z64 = Integer(L, f, v, type);
                if (skipZero && z64 == 0) return;
                raw = (ulong)((z64 << 1) ^ (z64 >> 63));
                break;
            case FieldType.Bool:
                bool b = type switch
                {
                    LUA_TBOOLEAN => lua_toboolean(L, v) != 0,
                    LUA_TNUMBER => lua_tonumberx(L, v, null) != 0,
                    _ => throw Mismatch(L, f, v, "boolean"),
                };
                if (skipZero && !b) return;
                raw = b ? 1UL : 0UL;
                break;
            case FieldType.Fixed32 or FieldType.Sfixed32:
                uint u32 = (uint)Integer(L, f, v, type);
                if (skipZero && u32 == 0) return;
                if (withTag) w.Tag(f.Tag);
                w.Fixed32(u32);
                return;
            case FieldType.Fixed64 or FieldType.Sfixed64:
                ulong u64 = (ulong)Integer(L, f, v, type);
                if (skipZero && u64 == 0) return;
                if (withTag) w.Tag(f.Tag);
                w.Fixed64(u64);
                return;
            case FieldType.Float:
                float fl = (float)Number(L, f, v);
                // Comparing bits rather than values means -0.0 is not taken for zero and is still
                // written.
                if (skipZero && BitConverter.SingleToUInt32Bits(fl) == 0) return;
                if (withTag) w.Tag(f.Tag);
                w.Fixed32(BitConverter.SingleToUInt32Bits(fl));
                return;
            case FieldType.Double:
                double d = Number(L, f, v);
                if (skipZero && BitConverter.DoubleToUInt64Bits(d) == 0) return;
                if (withTag) w.Tag(f.Tag);
                w.Fixed64(BitConverter.DoubleToUInt64Bits(d));
                return;
            case FieldType.String or FieldType.Bytes:
                // Numbers are refused rather than converted to text, which also applies to number
                // keys of a map with string keys.
                if (type != LUA_TSTRING) throw Mismatch(L, f, v, "string");
                nuint len;
                byte* p = lua_tostringbytes(L, v, &len);
                if (skipZero && len == 0) return;
                if (withTag) w.Tag(f.Tag);
                // The span points into Lua's own memory, so it must be consumed while the string
                // is still in its stack slot.
                w.Bytes(new ReadOnlySpan<byte>(p, (int)len));
                return;
            default:
                throw new LuaException($"pb.encode: unknown type {PbField.ScalarName(f.Type)} ({(int)f.Type}) of field '{f.Name}'");
        }
        if (withTag) w.Tag(f.Tag);
        w.Varint(raw);
    }

    private static double Number(IntPtr L, PbField f, int v)
    {
        int isnum;
        // Lua also converts numeric strings here, so "1.5" is accepted; isnum tells a real 0 from
        // a failed conversion.
        double d = lua_tonumberx(L, v, &isnum);
        return isnum != 0 ? d : throw Mismatch(L, f, v, "number");
    }

    /// <summary>An integer, an integral float, or a string of digits (optionally "#", "-" and "0x" in front).</summary>
    private static long Integer(IntPtr L, PbField f, int v, int t)
    {
        if (t == LUA_TNUMBER)
        {
            int isint;
            // 3.0 yields 3, while 3.5 clears isint and throws.
            long n = lua_tointegerx(L, v, &isint);
            if (isint != 0) return n;
            throw new LuaException($"pb.encode: number has no integer representation for field '{f.Name}' ({lua_tonumberx(L, v, null).ToString(CultureInfo.InvariantCulture)})");
        }
        if (t == LUA_TSTRING && ParseInteger(LuaApi.ToString(L, v)!) is long parsed) return parsed;
        throw Mismatch(L, f, v, "number/'#number'");
    }

    internal static long? ParseInteger(string s)
    {
        s = s.Trim();
        // Prefixes are taken in a fixed order: one "#", one "+", a run of "-" that flips the sign
        // each time, then "0x". So "#-0x10" gives -16 and "--5" gives 5, but "-+5" gives null.
        if (s.StartsWith('#')) s = s[1..];
        bool negative = false;
        if (s.StartsWith('+')) s = s[1..];
        for (; s.StartsWith('-'); s = s[1..]) negative = !negative;
        ulong u;
        // Parsing as ulong admits the full uint64 range: "18446744073709551615" returns as -1,
        // whose bits the uint64 case casts back. Empty digits or more than 64 bits give null.
        bool ok = s.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? ulong.TryParse(s.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out u)
            : ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out u);
        if (!ok) return null;
        return negative ? -(long)u : (long)u;
    }

    /// <summary>An enum value by name or number, after the enum type's encode hook (enable_enchooks) when it has one.</summary>
    private static long EnumValue(PbContext ctx, IntPtr L, PbField f, int v, int type)
    {
        if (ctx.Options.EncodeHooks)
        {
            if (ctx.PushStoreEntry(L, "enchooks", f.TypeName!) == LUA_TFUNCTION)
            {
                lua_pushvalue(L, v);
                ctx.State.CallProtected(L, 1, 1);
                try
                {
                    // A nil result means the original value at v is used.
                    int at = lua_type(L, -1) == LUA_TNIL ? v : lua_gettop(L);
                    return EnumValueAt(ctx, L, f, at, lua_type(L, at));
                }
                finally
                {
                    // Runs after the number has been worked out, and also when EnumValueAt throws,
                    // so the hook's result does not stay on the stack.
                    lua_pop(L, 1);
                }
            }
            lua_pop(L, 1);
        }
        return EnumValueAt(ctx, L, f, v, type);
    }

    private static long EnumValueAt(PbContext ctx, IntPtr L, PbField f, int v, int t)
    {
        if (t == LUA_TSTRING)
        {
            string name = LuaApi.ToString(L, v)!;
            // Declared names are tried before digits. Numbers are not checked against the declared
            // values, so 99 passes even if the enum has no such member.
            if (ctx.Db.FindEnum(f.TypeName!) is { } e && e.ByName.TryGetValue(name, out int n)) return n;
            if (ParseInteger(name) is long number) return number;
            throw new LuaException($"can not encode unknown enum '{name}' at field '{f.Name}'");
        }
        if (t != LUA_TNUMBER) throw new LuaException($"number/string expected at enum field '{f.Name}', got {TypeName(t)}");
        return Integer(L, f, v, t);
    }

    private static LuaException Mismatch(IntPtr L, PbField f, int v, string expected) =>
        new($"{expected} expected for field '{f.Name}', got {TypeName(lua_type(L, v))}");
}

using System.Globalization;
using System.Text;
using Google.Protobuf.Reflection;
using static DiceHost.Lua.LuaApi;

namespace DiceHost.Lua.Modules.Pb;

/// <summary>
/// The pb module of one state: its types, options, and a registry table holding the Lua side of
/// per-type settings (defaults tables, decode and encode hooks) by full type name.
/// </summary>
internal sealed unsafe class PbContext
{
    public const int MaxDepth = 100;

    public PbContext(LuaState state)
    {
        State = state;
        IntPtr l = state.L;
        lua_newtable(l);
        foreach (string k in (string[])["defaults", "custom", "hooks", "enchooks", "names", "lists"])
        {
            lua_newtable(l);
            lua_setfield(l, -2, Name(k));
        }
        _storeRef = LuaState.KeepRef(l);
        LuaState.PushRef(l, _storeRef);
        RawGetField(l, -1, Name("names"));
        _namesRef = LuaState.KeepRef(l);
        lua_pop(l, 1);
        lua_newtable(l);
        _cacheRef = LuaState.KeepRef(l);
    }

    private readonly int _storeRef;

    // The store's "names" table (never replaced), and the defaults tables PushDefaults found, by type and enum form:
    // the codecs reach both without looking names up. The cache starts over on every store write.
    private readonly int _namesRef, _cacheRef;

    // False until a script gives a type a defaults table of its own (pb.defaults): until then nothing to look up.
    private bool _anyCustom;

    public LuaState State { get; }
    public PbDatabase Db { get; } = new();
    public PbOptions Options => Db.Options;

    /// <summary>Pushes the store's table of that kind ("defaults", "custom", "hooks", "enchooks").</summary>
    public void PushStore(IntPtr L, string kind)
    {
        LuaState.PushRef(L, _storeRef);
        RawGetField(L, -1, Name(kind));
        lua_remove(L, -2);
    }

    /// <summary>Pushes store[kind][name] (nil when unset).</summary>
    public int PushStoreEntry(IntPtr L, string kind, string name)
    {
        PushStore(L, kind);
        PushString(L, name);
        int t = lua_rawget(L, -2);
        lua_remove(L, -2);
        return t;
    }

    /// <summary>Sets store[kind][name] to the value on top (popped). Writes to the store go through here or <see cref="Forget"/>.</summary>
    public void SetStoreEntry(IntPtr L, string kind, string name)
    {
        if (kind == "custom" && lua_type(L, -1) == LUA_TTABLE) _anyCustom = true;
        ResetCache(L);
        PushStore(L, kind);
        PushString(L, name);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, -3);
    }

    private int _nameSlots;
    private byte[]? _decodeScratch;

    /// <summary>
    /// The string at <paramref name="idx"/> copied into the scratch array, which is taken until <see cref="ReturnDecodeScratch"/>:
    /// a hook that decodes again while the outer decode still reads gets an array of its own.
    /// </summary>
    public byte[] TakeDecodeScratch(IntPtr L, int idx, out int length)
    {
        nuint len;
        byte* p = lua_tostringbytes(L, idx, &len);
        length = (int)len;
        byte[] scratch = _decodeScratch is { } s && s.Length >= length ? s : new byte[System.Math.Max(length, 256)];
        _decodeScratch = null;
        new ReadOnlySpan<byte>(p, length).CopyTo(scratch);
        return scratch;
    }

    /// <summary>Gives the scratch array back; one over 1 MiB is let go so a huge message does not stay held.</summary>
    public void ReturnDecodeScratch(byte[] scratch)
    {
        if (scratch.Length <= 1 << 20 && (_decodeScratch is null || _decodeScratch.Length < scratch.Length)) _decodeScratch = scratch;
    }

    /// <summary>
    /// Pushes the array of <paramref name="t"/>'s field names as Lua strings, in field order, made on
    /// first use: the codecs then fetch a name by position instead of building the string again for
    /// every field. Kept per type object, so a type loaded again gets its own.
    /// </summary>
    public void PushFieldNames(IntPtr L, PbMessageType t)
    {
        LuaState.PushRef(L, _namesRef);
        if (t.NameSlot == 0) t.NameSlot = ++_nameSlots;
        if (lua_rawgeti(L, -1, t.NameSlot) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            lua_createtable(L, t.Fields.Count, 0);
            for (int i = 0; i < t.Fields.Count; i++)
            {
                PushBytes(L, t.Fields[i].NameBytes);
                lua_rawseti(L, -2, i + 1);
            }
            lua_pushvalue(L, -1);
            lua_rawseti(L, -3, t.NameSlot);
        }
        lua_remove(L, -2);
    }

    /// <summary>Forgets the settings of one type, or of all types.</summary>
    public void Forget(IntPtr L, string? fullName)
    {
        ResetCache(L);
        if (fullName is null)
        {
            _anyCustom = false;
            LuaState.PushRef(L, _storeRef);
            lua_newtable(L);
            lua_setfield(L, -2, Name("lists"));
            lua_pop(L, 1);
            ListMetatables = 0;
        }
        foreach (string kind in (string[])["defaults", "custom", "hooks", "enchooks"])
        {
            if (fullName is null)
            {
                LuaState.PushRef(L, _storeRef);
                lua_newtable(L);
                lua_setfield(L, -2, Name(kind));
                lua_pop(L, 1);
                continue;
            }
            lua_pushnil(L);
            SetStoreEntry(L, kind, fullName);
        }
        if (fullName is null) return;
        lua_pushnil(L);
        SetStoreEntry(L, "defaults", fullName + "|v");
    }

    /// <summary>True when a script gave <paramref name="t"/> a defaults table of its own (pb.defaults).</summary>
    public bool HasCustomDefaults(IntPtr L, PbMessageType t)
    {
        if (!_anyCustom) return false;
        bool custom = PushStoreEntry(L, "custom", t.FullName) == LUA_TTABLE;
        lua_pop(L, 1);
        return custom;
    }

    /// <summary>Pushes the defaults table of a message type: the script's own, else one built for the current enum form.</summary>
    public void PushDefaults(IntPtr L, PbMessageType t)
    {
        if (_anyCustom)
        {
            if (PushStoreEntry(L, "custom", t.FullName) == LUA_TTABLE) return;
            lua_pop(L, 1);
        }
        if (t.NameSlot == 0) t.NameSlot = ++_nameSlots;
        long slot = t.NameSlot * 2L + (Options.EnumAsName ? 1 : 0);
        LuaState.PushRef(L, _cacheRef);
        if (lua_rawgeti(L, -1, slot) == LUA_TTABLE)
        {
            lua_remove(L, -2);
            return;
        }
        lua_pop(L, 2);
        string key = Options.EnumAsName ? t.FullName : t.FullName + "|v";
        if (PushStoreEntry(L, "defaults", key) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            lua_newtable(L);
            foreach (int i in t.DefaultedPositions)
            {
                PbField f = t.Fields[i];
                PushBytes(L, f.NameBytes);
                PushDefaultValue(L, f);
                lua_rawset(L, -3);
            }
            lua_pushvalue(L, -1);
            SetStoreEntry(L, "defaults", key);
        }
        LuaState.PushRef(L, _cacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_pop(L, 1);
    }

    private void ResetCache(IntPtr L)
    {
        lua_newtable(L);
        lua_rawseti(L, LUA_REGISTRYINDEX, _cacheRef);
    }

    private void PushDefaultValue(IntPtr L, PbField f)
    {
        string? text = f.DefaultText;
        var ty = f.Type;
        switch (ty)
        {
            case FieldDescriptorProto.Types.Type.Bool:
                lua_pushboolean(L, text == "true" ? 1 : 0);
                return;
            case FieldDescriptorProto.Types.Type.String:
                PushString(L, text ?? "");
                return;
            case FieldDescriptorProto.Types.Type.Bytes:
                PushBytes(L, text is null ? [] : Unescape(text));
                return;
            case FieldDescriptorProto.Types.Type.Float or FieldDescriptorProto.Types.Type.Double:
                lua_pushnumber(L, text is null ? 0.0 : ParseDouble(text));
                return;
            case FieldDescriptorProto.Types.Type.Enum:
                PbEnumType? e = Db.FindEnum(f.TypeName!);
                if (text is not null && e is not null && e.ByName.TryGetValue(text, out int v)) PushEnum(L, e, v);
                else PushEnum(L, e, 0);
                return;
            default:
                long n = 0;
                if (text is not null && !long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n))
                    n = ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong u) ? (long)u : 0;
                bool unsigned = ty is FieldDescriptorProto.Types.Type.Uint64 or FieldDescriptorProto.Types.Type.Fixed64;
                if (ty is FieldDescriptorProto.Types.Type.Int64 or FieldDescriptorProto.Types.Type.Sint64 or FieldDescriptorProto.Types.Type.Sfixed64 || unsigned)
                    PushInt64(L, n, unsigned);
                else lua_pushinteger(L, n);
                return;
        }
    }

    private static double ParseDouble(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0,
    };

    /// <summary>The C escapes descriptors use for bytes defaults.</summary>
    internal static byte[] Unescape(string text)
    {
        var bytes = new List<byte>(text.Length);
        byte[] src = Encoding.UTF8.GetBytes(text);
        for (int i = 0; i < src.Length; i++)
        {
            byte c = src[i];
            if (c != '\\' || i + 1 >= src.Length)
            {
                bytes.Add(c);
                continue;
            }
            c = src[++i];
            switch ((char)c)
            {
                case 'n': bytes.Add((byte)'\n'); break;
                case 'r': bytes.Add((byte)'\r'); break;
                case 't': bytes.Add((byte)'\t'); break;
                case 'a': bytes.Add(7); break;
                case 'b': bytes.Add(8); break;
                case 'f': bytes.Add(12); break;
                case 'v': bytes.Add(11); break;
                case 'x':
                    int hv = 0, hn = 0;
                    while (hn < 2 && i + 1 < src.Length && Uri.IsHexDigit((char)src[i + 1])) { hv = hv * 16 + Convert.ToInt32(((char)src[++i]).ToString(), 16); hn++; }
                    bytes.Add((byte)hv);
                    break;
                case >= '0' and <= '7':
                    int ov = c - '0', on = 1;
                    while (on < 3 && i + 1 < src.Length && src[i + 1] is >= (byte)'0' and <= (byte)'7') { ov = ov * 8 + (src[++i] - '0'); on++; }
                    bytes.Add((byte)ov);
                    break;
                default: bytes.Add(c); break;
            }
        }
        return [.. bytes];
    }

    /// <summary>How many field names have a metatable for their decoded lists and maps (pb.defaults("*name")).</summary>
    public int ListMetatables { get; private set; }

    /// <summary>Gives the new list or map table on top the metatable set for fields of <paramref name="f"/>'s name, if any.</summary>
    public void SetListMetatable(IntPtr L, PbField f)
    {
        if (PushStoreEntry(L, "lists", f.Name) == LUA_TTABLE) lua_setmetatable(L, -2);
        else lua_pop(L, 1);
    }

    /// <summary>
    /// pb.defaults("*name"[, mt]): the metatable lists and maps of fields of that name are decoded with. Asked for, it
    /// is made when missing; given (nil removes it), the previous one is returned.
    /// </summary>
    public int SwapListMetatable(IntPtr L, string field, bool set)
    {
        int had = PushStoreEntry(L, "lists", field);
        if (!set)
        {
            if (had == LUA_TTABLE) return 1;
            lua_pop(L, 1);
            lua_newtable(L);
            lua_pushvalue(L, -1);
            SetStoreEntry(L, "lists", field);
            ListMetatables++;
            return 1;
        }
        lua_pushvalue(L, 2);
        SetStoreEntry(L, "lists", field);
        ListMetatables += (lua_type(L, 2) == LUA_TTABLE ? 1 : 0) - (had == LUA_TTABLE ? 1 : 0);
        return 1;
    }

    /// <summary>The message types a decode is filling in from nothing (decode_default_message), outermost first.</summary>
    public List<string> DefaultPath { get; } = [];

    /// <summary>A decoded enum varint: its name (enum_as_name) when it is a known value, else the number, as int64 would show it.</summary>
    public void PushEnumValue(IntPtr L, PbEnumType? e, ulong raw)
    {
        bool int32 = raw <= int.MaxValue || raw >= unchecked((ulong)int.MinValue);
        if (Options.EnumAsName && e is not null && int32 && e.ByNumber.TryGetValue((int)raw, out string? name)) PushString(L, name);
        else PushInt64(L, (long)raw, unsigned: true);
    }

    public void PushEnum(IntPtr L, PbEnumType? e, int v)
    {
        if (Options.EnumAsName && e is not null && e.ByNumber.TryGetValue(v, out string? name)) PushString(L, name);
        else lua_pushinteger(L, v);
    }

    /// <summary>A 64-bit value in the current int64 form: an integer, or "#" and decimal / "#0x" and hex digits when it does not fit 32 bits.</summary>
    public void PushInt64(IntPtr L, long v, bool unsigned)
    {
        bool small = unsigned ? (ulong)v <= uint.MaxValue : v is >= int.MinValue and <= uint.MaxValue;
        if (Options.Int64 == PbOptions.Int64Form.Number || small)
        {
            lua_pushinteger(L, v);
            return;
        }
        bool negative = !unsigned && v < 0;
        ulong mag = negative ? (ulong)-v : (ulong)v;
        string digits = Options.Int64 == PbOptions.Int64Form.HexString
            ? "0x" + mag.ToString("X", CultureInfo.InvariantCulture)
            : mag.ToString(CultureInfo.InvariantCulture);
        PushString(L, (negative ? "#-" : "#") + digits);
    }
}

/*
 * Builds the Lua pb table for one state: loading descriptor sets, encoding and decoding messages,
 * looking up types and fields, and setting defaults, hooks and options. Open creates one
 * PbContext, whose PbDatabase holds the loaded types, and its callbacks capture them, so what load
 * adds is what later calls find. Callbacks resolve a type name through Message or the database and
 * pass the work to PbEncoder, PbDecoder or the context. The table has to be on top of the Lua
 * stack whenever SetFunction adds to it at index -1, and again when PbLowLevel and PbUnsafe add
 * their entries.
 */
using System.Text;
using static DiceHost.Lua.LuaApi;

namespace DiceHost.Lua.Modules.Pb;

/// <summary>
/// The "pb" module: protobuf messages between Lua tables and wire bytes, from types loaded out of
/// serialized FileDescriptorSets. Type names are full names, with or without the leading dot.
/// </summary>
internal static unsafe class PbModule
{
    public static void Open(LuaState s)
    {
        IntPtr l = s.L;
        var ctx = new PbContext(s);
        PbDatabase db = ctx.Db;
        // The state holds the same database object, so code reaching it through PbTypes sees the
        // types scripts load and clear.
        s.PbTypes = db;
        // Shared by the encode calls that name no buffer, so its memory is reused from message to
        // message.
        var writer = new PbWriter();
        lua_newtable(l);
        s.SetFunction(l, -1, "load", (_, L) =>
            LoadSet(db, L, lua_type(L, 1) == LUA_TSTRING ? ToBytes(L, 1)! : throw Bad(L, 1, "load", "string")));
        // A descriptor set file, through the folders scripts may read.
        s.SetFunction(l, -1, "loadfile", (st, L) =>
        {
            string path = lua_type(L, 1) == LUA_TSTRING ? LuaApi.ToString(L, 1)! : throw Bad(L, 1, "loadfile", "string");
            string? full = st.Files.Resolve(path, false, out string? error);
            byte[] data;
            try
            {
                // A path that does not resolve is turned into an IOException, so it takes the same
                // route as a failed read: false and a message, not a Lua error.
                data = full is null ? throw new IOException(error) : File.ReadAllBytes(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lua_pushboolean(L, 0);
                PushString(L, path + ": " + e.Message);
                return 2;
            }
            return LoadSet(db, L, data);
        });
        s.SetFunction(l, -1, "encode", (st, L) =>
        {
            PbMessageType t = Message(db, L, 1, "encode");
            // pb.encode(type, table, buffer) appends to the buffer and returns it.
            if (lua_type(L, 3) == LUA_TUSERDATA && st.ToObjectAt(L, 3) is PbBuffer into)
            {
                PbEncoder.Encode(ctx, L, t, 2, into.Writer, 1);
                // Drops what lies above argument 3, so the buffer is on top and becomes the
                // result.
                lua_settop(L, 3);
                return 1;
            }
            // The previous message's bytes are still in the writer until here.
            writer.Clear();
            try
            {
                PbEncoder.Encode(ctx, L, t, 2, writer, 1);
                PushBytes(L, writer.Span);
            }
            finally
            {
                // Past 1 MiB (1048576 bytes) the writer is replaced, so one large message does not
                // tie up its memory afterwards. The result has been pushed by then, and this runs
                // after a failed encode too.
                if (writer.Length > 1 << 20) writer = new PbWriter();
            }
            return 1;
        }, 1);
        s.SetFunction(l, -1, "decode", (st, L) =>
        {
            PbMessageType t = Message(db, L, 1, "decode");
            int dt = lua_type(L, 2);
            if (dt is LUA_TSTRING)
            {
                // A string's bytes go through the context's scratch array, not a new array per message.
                byte[] scratch = ctx.TakeDecodeScratch(L, 2, out int length);
                try
                {
                    // The length goes along because the array's own size need not match the
                    // string's. A table as argument 3 is passed on by its index, 0 meaning there
                    // is none.
                    PbDecoder.Decode(ctx, L, t, scratch, length, lua_type(L, 3) == LUA_TTABLE ? 3 : 0);
                }
                finally
                {
                    ctx.ReturnDecodeScratch(scratch);
                }
                return 1;
            }
            // Nil or nothing decodes as an empty message. The range expression copies the slice's
            // bytes, and its cursor is not moved.
            byte[] data = dt <= LUA_TNIL ? []
                : dt == LUA_TUSERDATA ? st.ToObjectAt(L, 2) switch
                {
                    PbSlice sl => sl.Data[sl.Pos..sl.End], // the rest of the slice's current view
                    PbBuffer b => b.Writer.Span.ToArray(),
                    _ => throw Bad(L, 2, "decode", "string/buffer/slice"),
                }
                : throw Bad(L, 2, "decode", "string/buffer/slice");
            PbDecoder.Decode(ctx, L, t, data, data.Length, lua_type(L, 3) == LUA_TTABLE ? 3 : 0);
            return 1;
        }, 1);
        s.SetFunction(l, -1, "clear", (_, L) =>
        {
            string? name = lua_type(L, 1) <= LUA_TNIL ? null : LuaApi.ToString(L, 1) ?? throw Bad(L, 1, "clear", "string");
            string? full = name is null ? null : db.Find(name) switch
            {
                PbMessageType m => m.FullName,
                PbEnumType e => e.FullName,
                _ => null,
            };
            // Has to come before Clear: an unknown name also leaves full null, which further down
            // stands for clearing everything.
            if (name is not null && full is null) return 0;
            if (full is not null && lua_type(L, 2) > LUA_TNIL)
            {
                // pb.clear(type, field): the type without that field.
                db.RemoveField(full, LuaApi.ToString(L, 2) ?? throw Bad(L, 2, "clear", "string"));
                return 0;
            }
            db.Clear(full);
            // Hooks and defaults are stored by type name, so they are dropped along with the type.
            ctx.Forget(L, full);
            return 0;
        }, 0);
        // pb.state(nil) puts the current types and options aside (returned) and starts empty; pb.state(saved) makes a
        // saved set current again, returning the one it replaces. Defaults tables and hooks start over either way.
        s.RegisterRawMethods(typeof(PbState), "pb.State", new Dictionary<string, LuaCallback>
        {
            // One set of types as the default of every Lua state in the process: types stay per state here.
            ["setdefault"] = (_, L) =>
            {
                lua_pushnil(L);
                PushString(L, "types are kept per Lua state; one set shared by every state is not offered");
                return 2;
            },
        });
        s.SetFunction(l, -1, "state", (st, L) =>
        {
            PbState? restore = lua_type(L, 1) <= LUA_TNIL ? null
                : st.ToObjectAt(L, 1) as PbState ?? throw Bad(L, 1, "state", "pb.State");
            var previous = new PbState();
            // The first swap moves the current types into previous and leaves its fresh, empty set
            // in place; the second exchanges that for the saved set, so restore then holds the
            // empty one.
            db.Swap(previous.Saved);
            if (restore is not null) db.Swap(restore.Saved);
            ctx.Forget(L, null);
            st.PushObject(L, previous);
            return 1;
        }, 1);
        s.SetFunction(l, -1, "type", (_, L) => PushType(L, db.Find(LuaApi.ToString(L, 1) ?? throw Bad(L, 1, "type", "string"))));
        // The step function of pb.types: Lua's for loop passes the last full name back as argument
        // 2, and the search goes on after it. A name cleared in the meantime ends the loop, as
        // does the end of the list.
        s.PushCallback(l, (_, L) =>
        {
            IReadOnlyList<string> names = db.Names;
            int i = 0;
            if (lua_type(L, 2) > LUA_TNIL)
            {
                int prev = IndexOf(names, LuaApi.ToString(L, 2));
                if (prev < 0) return 0;
                i = prev + 1;
            }
            return i >= names.Count ? 0 : PushType(L, db.Find(names[i]));
        });
        // Taken off the stack and kept by reference, so pb.types hands out the same function on
        // later calls and the pb table is on top again.
        int typesNext = LuaState.KeepRef(l);
        s.SetFunction(l, -1, "types", (_, L) =>
        {
            LuaState.PushRef(L, typesNext);
            // The loop needs no state value, since the step function has captured the database;
            // the second nil makes it start at the first name.
            lua_pushnil(L);
            lua_pushnil(L);
            return 3;
        });
        s.SetFunction(l, -1, "field", (_, L) =>
        {
            PbMessageType t = Message(db, L, 1, "field");
            // A Lua number is looked up as a field number and other values by name, so the string
            // "1" is not taken as number 1.
            PbField? f = lua_type(L, 2) == LUA_TNUMBER
                ? t.ByNumber.GetValueOrDefault((int)LuaMarshal.ToInt64(L, 2))
                : t.ByName.GetValueOrDefault(LuaApi.ToString(L, 2) ?? "");
            return f is null ? 0 : PushFieldInfo(L, f);
        });
        // The step function of pb.fields, for messages and enums. It looks the type up again by
        // name on each step, so a type changed or cleared during the loop is seen as it then is.
        s.PushCallback(l, (_, L) =>
        {
            object? found = db.Find(LuaApi.ToString(L, 1) ?? "");
            if (found is PbEnumType e) return NextEnumValue(L, e);
            if (found is not PbMessageType t) return 0;
            int i = 0;
            if (lua_type(L, 2) > LUA_TNIL)
            {
                PbField? prev = t.ByName.GetValueOrDefault(LuaApi.ToString(L, 2) ?? "");
                if (prev is null) return 0;
                i = IndexOf(t.Fields, prev) + 1;
            }
            return i >= t.Fields.Count ? 0 : PushFieldInfo(L, t.Fields[i]);
        });
        int fieldsNext = LuaState.KeepRef(l);
        s.SetFunction(l, -1, "fields", (_, L) =>
        {
            // Enums are tried first because Message raises an error for a name that is no message
            // type. The full name becomes the loop's state, argument 1 of the step function.
            string full = db.Find(LuaApi.ToString(L, 1) ?? "") is PbEnumType e ? e.FullName : Message(db, L, 1, "fields").FullName;
            LuaState.PushRef(L, fieldsNext);
            PushString(L, full);
            lua_pushnil(L);
            return 3;
        });
        s.SetFunction(l, -1, "enum", (_, L) =>
        {
            string name = LuaApi.ToString(L, 1) ?? throw Bad(L, 1, "enum", "string");
            PbEnumType e = db.FindEnum(name) ?? throw new LuaException($"bad argument #1 to 'enum' (enum type '{name}' is not loaded)");
            // A number gives its name and a name its number; an unknown value returns nothing,
            // while an unknown enum type is an error.
            if (lua_type(L, 2) == LUA_TNUMBER)
            {
                long v = LuaMarshal.ToInt64(L, 2);
                // The range is tested before the cast, which would turn 4294967297 into 1.
                if (v is < int.MinValue or > int.MaxValue || !e.ByNumber.TryGetValue((int)v, out string? n)) return 0;
                PushString(L, n);
                return 1;
            }
            if (!e.ByName.TryGetValue(LuaApi.ToString(L, 2) ?? "", out int number)) return 0;
            lua_pushinteger(L, number);
            return 1;
        }, 1);
        s.SetFunction(l, -1, "defaults", (_, L) =>
        {
            string what = LuaApi.ToString(L, 1) ?? throw Bad(L, 1, "defaults", "string");
            // A leading '*' is cut off and the rest handed to SwapListMetatable; the flag tells an
            // omitted second argument from an explicit nil.
            if (what.StartsWith('*')) return ctx.SwapListMetatable(L, what[1..], lua_gettop(L) >= 2);
            PbMessageType t = db.FindMessage(what) ?? throw new LuaArgumentException("bad argument #1 to 'defaults' (type not found)");
            // The argument count decides, not the value's type, because an explicit nil is a new
            // value to store.
            if (lua_gettop(L) < 2)
            {
                ctx.PushDefaults(L, t);
                return 1;
            }
            if (lua_type(L, 2) is not (LUA_TTABLE or LUA_TNIL)) throw Bad(L, 2, "defaults", "table or nil");
            // The present defaults are pushed before the new ones are stored, as they are the
            // return value. SetStoreEntry has to take the copy off the stack, leaving them on top.
            ctx.PushDefaults(L, t);
            lua_pushvalue(L, 2);
            ctx.SetStoreEntry(L, "custom", t.FullName);
            return 1;
        }, 1);
        // The hook functions keep their entries under different kinds, so a type can have one of
        // each.
        s.SetFunction(l, -1, "hook", (_, L) => SwapHook(ctx, db, L, "hooks", "hook"), 1);
        s.SetFunction(l, -1, "encode_hook", (_, L) => SwapHook(ctx, db, L, "enchooks", "encode_hook"), 1);
        s.SetFunction(l, -1, "option", (_, L) =>
        {
            string name = LuaApi.ToString(L, 1) ?? throw Bad(L, 1, "option", "string");
            if (!ctx.Options.Set(name)) throw new LuaArgumentException($"bad argument #1 to 'option' (invalid option '{name}')");
            return 0;
        }, 0);
        s.SetFunction(l, -1, "typefmt", (_, L) =>
        {
            // A pack letter gives its type's name, a type or wire-type name its letter, a loaded message type
            // "message" (its fields are not one letter) and a loaded enum type the enum's letter; "!" for anything else.
            string what = LuaApi.ToString(L, 1) ?? throw Bad(L, 1, "typefmt", "string");
            // The first match in TypeFormats counts, so 'v' gives enum rather than varint. When
            // nothing matches, FirstOrDefault gives a pair with a null name and a zero letter,
            // hence the two tests. A single character that is no letter of the table is still
            // tried as a name.
            PushString(L, what.Length == 1 && TypeFormats.FirstOrDefault(p => p.Letter == what[0]).Name is { } name ? name
                : TypeFormats.FirstOrDefault(p => p.Name == what).Letter is char c and not '\0' ? c.ToString()
                : db.Find(what) switch { PbMessageType => "message", PbEnumType => "v", _ => "!" });
            return 1;
        }, 1);
        s.SetFunction(l, -1, "tohex", (_, L) =>
        {
            byte[] data = ToBytes(L, 1) ?? throw Bad(L, 1, "tohex", "string");
            var (from, to) = Range(L, data.Length);
            var sb = new StringBuilder(System.Math.Max(0, to - from) * 3);
            for (int i = from; i < to; i++)
            {
                if (i > from) sb.Append(' ');
                sb.Append(data[i].ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
            PushString(L, sb.ToString());
            return 1;
        }, 1);
        s.SetFunction(l, -1, "fromhex", (_, L) =>
        {
            string hex = LuaApi.ToString(L, 1) ?? throw Bad(L, 1, "fromhex", "string");
            var bytes = new List<byte>(hex.Length / 2);
            int pending = -1;
            foreach (char c in hex)
            {
                // Characters that are no hex digits are skipped, even inside a pair, so spaced and
                // unspaced text read alike.
                if (!Uri.IsHexDigit(c)) continue;
                int d = Convert.ToInt32(c.ToString(), 16);
                if (pending < 0) pending = d;
                else
                {
                    bytes.Add((byte)(pending * 16 + d));
                    pending = -1;
                }
            }
            // An odd last digit becomes a byte of its own: 089 gives 08 09.
            if (pending >= 0) bytes.Add((byte)pending);
            PushBytes(L, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bytes));
            return 1;
        }, 1);
        PbLowLevel.Open(s, l, ctx);
        // LoadSet goes along as a callback, so a load started from there can report its outcome in
        // the same form as pb.load.
        PbUnsafe.Open(s, l, ctx, (L, data) => LoadSet(db, L, data));
        BitModule.Register(l, "pb");
    }

    /// <summary>
    /// true and the position after the set; false and where the bytes stop being readable (1-based) for bytes that are
    /// no descriptor set, or false and why for a set whose content is refused.
    /// </summary>
    private static int LoadSet(PbDatabase db, IntPtr L, byte[] data)
    {
        // PbLoadException does not derive from LuaException, so neither catch takes the other's
        // errors. Both turn the failure into return values, which a script can test without pcall.
        try
        {
            db.Load(data);
        }
        catch (PbLoadException e)
        {
            lua_pushboolean(L, 0);
            lua_pushinteger(L, e.Offset);
            return 2;
        }
        catch (LuaException e)
        {
            lua_pushboolean(L, 0);
            PushString(L, e.Message);
            return 2;
        }
        lua_pushboolean(L, 1);
        lua_pushinteger(L, data.Length + 1); // where reading stopped, 1-based: past the end
        return 2;
    }

    /// <summary>
    /// A linear search with default equality, used to find where a loop had got to; -1 if the item
    /// is not there.
    /// </summary>
    private static int IndexOf<T>(IReadOnlyList<T> list, T? item)
    {
        for (int i = 0; i < list.Count; i++)
            if (EqualityComparer<T>.Default.Equals(list[i], item)) return i;
        return -1;
    }

    /// <summary>
    /// Positions i and j are arguments 2 and 3, as in string.sub. With len 10, i = -3 becomes 8 and
    /// gives (7, 10), the last three bytes; an empty or reversed range gives (0, 0).
    /// </summary>
    private static (int, int) Range(IntPtr L, int len)
    {
        long i = lua_type(L, 2) <= LUA_TNIL ? 1 : LuaMarshal.ToInt64(L, 2);
        long j = lua_type(L, 3) <= LUA_TNIL ? len : LuaMarshal.ToInt64(L, 3);
        if (i < 0) i = System.Math.Max(1, len + i + 1);
        if (j < 0) j = len + j + 1;
        i = System.Math.Max(1, i);
        j = System.Math.Min(len, j);
        return i > j ? (0, 0) : ((int)i - 1, (int)j);
    }

    /// <summary>pb.hook / pb.encode_hook on a message or enum type: returns the hook it had, setting the new one when given.</summary>
    private static int SwapHook(PbContext ctx, PbDatabase db, IntPtr L, string kind, string fn)
    {
        // The entry is kept under the type's full name, so spellings with and without the leading
        // dot reach the same hook.
        string full = db.Find(LuaApi.ToString(L, 1) ?? "") switch
        {
            PbMessageType m => m.FullName,
            PbEnumType e => e.FullName,
            _ => throw new LuaArgumentException($"bad argument #1 to '{fn}' (type not found)"),
        };
        // Pushed first because it is the return value, and it counts below: type, new hook and
        // this entry make 3, so 3 means a second argument was given, even if it is nil.
        ctx.PushStoreEntry(L, kind, full);
        if (lua_gettop(L) >= 3)
        {
            if (lua_type(L, 2) is not (LUA_TFUNCTION or LUA_TNIL)) throw Bad(L, 2, fn, "function");
            // SetStoreEntry has to take this copy off, so that the old hook is on top again.
            lua_pushvalue(L, 2);
            ctx.SetStoreEntry(L, kind, full);
        }
        return 1;
    }

    /// <summary>
    /// Steps by name and not by number, so names that share a number are both visited. The last
    /// name, or one that is not found, ends the loop with no values.
    /// </summary>
    private static int NextEnumValue(IntPtr L, PbEnumType e)
    {
        int i = 0;
        if (lua_type(L, 2) > LUA_TNIL)
        {
            i = IndexOf(e.Names, LuaApi.ToString(L, 2));
            if (i < 0) return 0;
            i++;
        }
        if (i >= e.Names.Count) return 0;
        PushString(L, e.Names[i]);
        lua_pushinteger(L, e.ByName[e.Names[i]]);
        return 2;
    }

    /// <summary>The pack letter of each field type, then of the wire types (bytes shares its letter with the type).</summary>
    private static readonly (char Letter, string Name)[] TypeFormats =
    [
        ('F', "double"), ('f', "float"), ('I', "int64"), ('U', "uint64"), ('i', "int32"), ('X', "fixed64"), ('x', "fixed32"),
        ('b', "bool"), ('t', "string"), ('g', "group"), ('S', "message"), ('s', "bytes"), ('u', "uint32"), ('v', "enum"),
        ('y', "sfixed32"), ('Y', "sfixed64"), ('j', "sint32"), ('J', "sint64"),
        ('v', "varint"), ('q', "64bit"), ('!', "gstart"), ('!', "gend"), ('d', "32bit"),
    ];

    /// <summary>
    /// Resolves a message type argument or raises an error, so callers need no null check.
    /// </summary>
    private static PbMessageType Message(PbDatabase db, IntPtr L, int idx, string fn)
    {
        // Type names repeat on every call: read through the state's short string cache.
        string name = (lua_type(L, idx) == LUA_TSTRING ? LuaMarshal.ToStr(L, idx) : LuaApi.ToString(L, idx)) ?? throw Bad(L, idx, fn, "string");
        return db.FindMessage(name) ?? throw new LuaException($"bad argument #{idx} to '{fn}' (type '{name}' does not exists)");
    }

    /// <summary>
    /// An unknown type returns no values, which ends a pb.types loop. That loop also relies on the
    /// full name coming first, since it is the value handed back to find the next type.
    /// </summary>
    private static int PushType(IntPtr L, object? type)
    {
        switch (type)
        {
            case PbMessageType m:
                PushString(L, m.FullName);
                PushString(L, m.BaseName);
                PushString(L, m.IsMap ? "map" : "message");
                return 3;
            case PbEnumType e:
                PushString(L, e.FullName);
                PushString(L, e.BaseName);
                PushString(L, "enum");
                return 3;
            default:
                return 0;
        }
    }

    /// <summary>
    /// The count returned has to match the pushes: five values, or seven when the field belongs to
    /// a oneof. The name comes first because pb.fields uses it to find the next field.
    /// </summary>
    private static int PushFieldInfo(IntPtr L, PbField f)
    {
        PushBytes(L, f.NameBytes);
        lua_pushinteger(L, f.Number);
        PushString(L, f.TypeLabel);
        PushString(L, f.DefaultText);
        PushString(L, f.Label);
        if (f.OneofName is null) return 5;
        PushString(L, f.OneofName);
        lua_pushinteger(L, f.OneofIndex);
        return 7;
    }

    /// <summary>
    /// Returned, not thrown, so callers can put throw after ?? or in a switch arm.
    /// </summary>
    private static LuaArgumentException Bad(IntPtr L, int idx, string fn, string expected) =>
        new($"bad argument #{idx} to '{fn}' ({expected} expected, got {TypeName(lua_type(L, idx))})");
}

/*
 * Gives Lua scripts a JSON encoder and decoder that work directly on the Lua stack. Open registers
 * the callbacks twice, once raising errors and once returning nil and a message, and PushModule
 * wraps each set in a table whose functions share one Config through an upvalue. Encoding walks a
 * value recursively and appends bytes to a list that becomes one Lua string; decoding runs a
 * recursive-descent Decoder that leaves each parsed value on top of the stack. Both throw
 * JsonError for bad data, which the encode and decode callbacks hand to Fail.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using static DiceHost.Lua.LuaApi;

namespace DiceHost.Lua.Modules;

/// <summary>
/// The "cjson" and "cjson.safe" modules: encode, decode, cjson.null, the configuration functions
/// and new(). "cjson.safe" returns nil and the message instead of raising.
/// </summary>
internal static unsafe class CJsonModule
{
    // A module's settings live in a Lua userdata that its functions hold as an upvalue: the
    // functions themselves are registered once per state, so cjson.new() registers nothing and a
    // dropped module is collected with its settings.
    private struct Config
    {
        /// <summary>
        /// When false, a table that is too sparse is an error; when true, it is written as an
        /// object with its indexes as quoted keys.
        /// </summary>
        public bool SparseConvert;
        /// <summary>
        /// A table is too sparse when its highest index exceeds both this ratio times its item
        /// count and SparseSafe. 0 turns the test off.
        /// </summary>
        public int SparseRatio;
        /// <summary>
        /// The highest index accepted however few items there are: with 10, {[10]=1} becomes nine
        /// nulls and a 1.
        /// </summary>
        public int SparseSafe;
        public int EncodeMaxDepth;
        public int DecodeMaxDepth;
        public int Precision;
        public int EncodeInvalid; // 0 off, 1 on, 2 null
        public bool DecodeInvalid;
        public bool KeepBuffer;

        /// <summary>
        /// Fields not set here start as false or 0, so sparse conversion is off and encoding
        /// refuses NaN and infinity, although decoding accepts them.
        /// </summary>
        public static Config Defaults => new()
        {
            SparseRatio = 2, SparseSafe = 10, EncodeMaxDepth = 1000, DecodeMaxDepth = 1000,
            Precision = 14, DecodeInvalid = true, KeepBuffer = true,
        };
    }

    /// <summary>
    /// The highest nesting the depth settings accept. Each level takes a few Lua stack slots and
    /// host stack frames; deeper documents are refused with a Lua error rather than risking the
    /// stack (the host stack is also checked at each level, for threads with small stacks).
    /// </summary>
    internal const int MaxNesting = 10000;

    /// <summary>
    /// The order is a contract: Register puts the callback for FunctionNames[i] at ids[i], and
    /// PushModule pairs the two by index. A name added or moved without its callback would bind
    /// functions under wrong names.
    /// </summary>
    private static readonly string[] FunctionNames =
    [
        "encode", "decode", "encode_sparse_array", "encode_max_depth", "decode_max_depth",
        "encode_number_precision", "encode_keep_buffer", "encode_invalid_numbers", "decode_invalid_numbers", "new",
    ];

    // Functions of one result; the others pass on what they return.
    private static bool OneResult(string name) => name is not ("encode" or "decode" or "encode_sparse_array");

    /// <summary>
    /// The tables go into package.loaded, where require finds them, and no global is set.
    /// PushModule leaves its table on top of the stack and BitModule.Register stores and pops it,
    /// so each pair of calls must stay together.
    /// </summary>
    public static void Open(LuaState s)
    {
        IntPtr l = s.L;
        int[] plain = Register(s, safe: false);
        int[] safe = Register(s, safe: true);
        PushModule(s, l, plain, safe: false);
        BitModule.Register(l, "cjson");
        PushModule(s, l, safe, safe: true);
        BitModule.Register(l, "cjson.safe");
    }

    /// <summary>
    /// The settings of the module that the running function belongs to. It works only in callbacks
    /// pushed by PushModule, which attaches the userdata as an upvalue; the running closure keeps
    /// that userdata alive, so the pointer is valid for the length of the call.
    /// </summary>
    private static Config* Cfg(IntPtr L) => (Config*)lua_touserdata(L, UpvalueIndex(2));

    /// <summary>
    /// Adds the callbacks of one variant to the state and returns their ids. The closures capture
    /// the safe flag, which is why Open calls this once per variant; settings come from the upvalue
    /// instead, so modules made by new() can reuse the same ids.
    /// </summary>
    private static int[] Register(LuaState s, bool safe)
    {
        var ids = new int[FunctionNames.Length];
        ids[0] = s.AddCallback((st, L) =>
        {
            // The count is checked outside Fail, so a wrong call raises even in cjson.safe. An
            // explicit nil is an argument: encode(nil) gives null, while encode() raises.
            if (lua_gettop(L) != 1) throw new LuaException("bad argument #1 to 'encode' (expected 1 argument)");
            var buf = new List<byte>(64);
            try
            {
                // The root value is at depth 1, so a limit of 1 allows a flat table and refuses a
                // table inside it.
                Encode(L, Cfg(L), 1, 1, buf);
            }
            catch (JsonError e)
            {
                // An abandoned walk may leave keys and values on the stack. In safe mode Fail
                // pushes its two results above them, and Lua takes results from the top.
                return Fail(L, safe, e.Message);
            }
            // The span views the list's own storage, so nothing may be added to buf before the
            // bytes are pushed.
            PushBytes(L, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(buf));
            return 1;
        });
        ids[1] = s.AddCallback((st, L) =>
        {
            if (lua_gettop(L) != 1) throw new LuaException("bad argument #1 to 'decode' (expected 1 argument)");
            // The type is tested first because a number must be refused here, not converted to
            // text.
            byte[] text = lua_type(L, 1) == LUA_TSTRING ? ToBytes(L, 1)! : throw new LuaArgumentException("bad argument #1 to 'decode' (string expected, got " + TypeName(lua_type(L, 1)) + ")");
            // A NUL in the first two bytes is UTF-16 or UTF-32 text (JSON text starts with ASCII).
            if (text.Length >= 2 && (text[0] == 0 || text[1] == 0)) return Fail(L, safe, "JSON parser does not support UTF-16 or UTF-32");
            // The height to return to when parsing fails midway, when unfinished tables and a
            // pending key may lie above the argument.
            int top = lua_gettop(L);
            try
            {
                var p = new Decoder(L, Cfg(L), text);
                p.Document();
            }
            catch (JsonError e)
            {
                lua_settop(L, top);
                return Fail(L, safe, e.Message);
            }
            return 1;
        });
        ids[2] = s.AddCallback((st, L) =>
        {
            // Arguments are optional and take effect from the left as each one is checked, so when
            // the third is bad the first two have already changed. The current values are
            // returned, so a call without arguments just reads them.
            Config* cfg = Cfg(L);
            ArgCount(L, 3, "encode_sparse_array");
            if (lua_gettop(L) >= 1) cfg->SparseConvert = OnOff(L, 1);
            if (lua_gettop(L) >= 2) cfg->SparseRatio = IntArg(L, 2, 0, int.MaxValue, "encode_sparse_array");
            if (lua_gettop(L) >= 3) cfg->SparseSafe = IntArg(L, 3, 0, int.MaxValue, "encode_sparse_array");
            lua_pushboolean(L, cfg->SparseConvert ? 1 : 0);
            lua_pushinteger(L, cfg->SparseRatio);
            lua_pushinteger(L, cfg->SparseSafe);
            return 3;
        });
        ids[3] = s.AddCallback((st, L) =>
        {
            Config* cfg = Cfg(L);
            ArgCount(L, 1, "encode_max_depth");
            // IntArg throws before the assignment, so a limit outside 1 to MaxNesting leaves the
            // old one in force.
            if (lua_gettop(L) >= 1) cfg->EncodeMaxDepth = IntArg(L, 1, 1, MaxNesting, "encode_max_depth");
            lua_pushinteger(L, cfg->EncodeMaxDepth);
            return 1;
        });
        ids[4] = s.AddCallback((st, L) =>
        {
            Config* cfg = Cfg(L);
            ArgCount(L, 1, "decode_max_depth");
            if (lua_gettop(L) >= 1) cfg->DecodeMaxDepth = IntArg(L, 1, 1, MaxNesting, "decode_max_depth");
            lua_pushinteger(L, cfg->DecodeMaxDepth);
            return 1;
        });
        ids[5] = s.AddCallback((st, L) =>
        {
            Config* cfg = Cfg(L);
            ArgCount(L, 1, "encode_number_precision");
            // With at most 14 significant digits, 0.1 + 0.2 is written as 0.3, so a float does not
            // always read back as the same double.
            if (lua_gettop(L) >= 1) cfg->Precision = IntArg(L, 1, 1, 14, "encode_number_precision");
            lua_pushinteger(L, cfg->Precision);
            return 1;
        });
        ids[6] = s.AddCallback((st, L) =>
        {
            Config* cfg = Cfg(L);
            ArgCount(L, 1, "encode_keep_buffer");
            if (lua_gettop(L) >= 1) cfg->KeepBuffer = OnOff(L, 1);
            lua_pushboolean(L, cfg->KeepBuffer ? 1 : 0);
            return 1;
        });
        ids[7] = s.AddCallback((st, L) =>
        {
            Config* cfg = Cfg(L);
            ArgCount(L, 1, "encode_invalid_numbers");
            // The string null is tested before OnOff, which would reject it as an invalid option.
            // The setting becomes 2 for null, 1 for on or true, and 0 for off, false or nil.
            if (lua_gettop(L) >= 1)
                cfg->EncodeInvalid = lua_type(L, 1) == LUA_TSTRING && LuaApi.ToString(L, 1) == "null" ? 2 : OnOff(L, 1) ? 1 : 0;
            if (cfg->EncodeInvalid == 2) PushString(L, "null");
            else lua_pushboolean(L, cfg->EncodeInvalid);
            return 1;
        });
        ids[8] = s.AddCallback((st, L) =>
        {
            Config* cfg = Cfg(L);
            ArgCount(L, 1, "decode_invalid_numbers");
            if (lua_gettop(L) >= 1) cfg->DecodeInvalid = OnOff(L, 1);
            lua_pushboolean(L, cfg->DecodeInvalid ? 1 : 0);
            return 1;
        });
        ids[9] = s.AddCallback((st, L) =>
        {
            // A script can call this only after Register has returned, so ids is complete by then.
            // The new module starts from Config.Defaults, not from the settings of the module it
            // was called on, and keeps the same way of reporting errors.
            PushModule(st, L, ids, safe);
            return 1;
        });
        return ids;
    }

    /// <summary>
    /// Builds one module table and leaves it on top of the stack. ids must come from the Register
    /// call with the same safe flag: here the flag only picks the _NAME text, while error handling
    /// is already fixed in the callbacks.
    /// </summary>
    private static void PushModule(LuaState s, IntPtr l, int[] ids, bool safe)
    {
        lua_newtable(l);
        // Lua does not clear the block it returns, so the defaults must be written before a
        // function can read it.
        var cfg = (Config*)lua_newuserdatauv(l, (nuint)sizeof(Config), 0);
        *cfg = Config.Defaults;
        for (int i = 0; i < ids.Length; i++)
        {
            // This copy of the userdata becomes the upvalue and the closure takes its place, which
            // leaves table, userdata, closure on the stack and puts the table at -3.
            lua_pushvalue(l, -1);
            s.PushCallbackWithUpvalue(l, ids[i], OneResult(FunctionNames[i]) ? 1 : -1);
            lua_setfield(l, -3, Name(FunctionNames[i]));
        }
        // Drops the userdata, which the closures now hold, so the table is on top again.
        lua_settop(l, -2);
        // cjson.null is a light userdata holding a null pointer. Unlike nil it can be stored in a
        // table, so a decoded null keeps its key or array slot, and Encode writes it back as null.
        lua_pushlightuserdata(l, null);
        lua_setfield(l, -2, Name("null"));
        PushString(l, safe ? "cjson.safe" : "cjson");
        lua_setfield(l, -2, Name("_NAME"));
        PushString(l, "2.1.0");
        lua_setfield(l, -2, Name("_VERSION"));
    }

    /// <summary>
    /// Ends a failed encode or decode, by raising or by pushing nil and the message. The return
    /// value is the number of results, so the callback must return it as it is.
    /// </summary>
    private static int Fail(IntPtr L, bool safe, string message)
    {
        if (!safe) throw new LuaException(message);
        lua_pushnil(L);
        PushString(L, message);
        return 2;
    }

    /// <summary>
    /// Accepts a boolean or the strings on and off. A missing argument and nil both count as false;
    /// other values raise.
    /// </summary>
    private static bool OnOff(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TBOOLEAN) return lua_toboolean(L, idx) != 0;
        if (t == LUA_TSTRING)
        {
            string v = LuaApi.ToString(L, idx)!;
            if (v == "on") return true;
            if (v == "off") return false;
        }
        if (t <= LUA_TNIL) return false;
        throw new LuaArgumentException($"bad argument #{idx} (invalid option '{LuaApi.ToString(L, idx)}')");
    }

    /// <summary>
    /// Names the first surplus argument: with most at 1 and three arguments given, the error is
    /// about #2. Fewer arguments pass, since the setting functions treat a missing one as a request
    /// to read.
    /// </summary>
    private static void ArgCount(IntPtr L, int most, string fn)
    {
        if (lua_gettop(L) > most) throw new LuaArgumentException($"bad argument #{most + 1} to '{fn}' (found too many arguments)");
    }

    /// <summary>
    /// The range is tested on the 64-bit value before the cast, so 4294967297 is refused and cannot
    /// wrap to 1.
    /// </summary>
    private static int IntArg(IntPtr L, int idx, int min, int max, string fn)
    {
        long v = LuaMarshal.ToInt64(L, idx);
        if (v < min || v > max) throw new LuaArgumentException($"bad argument #{idx} to '{fn}' (expected integer between {min} and {max})");
        return (int)v;
    }

    /// <summary>
    /// Carries bad data or an exceeded limit out of the recursion. The encode and decode callbacks
    /// catch just this type, so other exceptions pass through even in cjson.safe.
    /// </summary>
    private sealed class JsonError(string message) : Exception(message);

    // ---- encoder -------------------------------------------------------------------------

    private static void Encode(IntPtr L, Config* cfg, int idx, int depth, List<byte> buf)
    {
        // Appends one value and, on success, leaves the stack as it found it. idx must be an
        // absolute index: the table walks push keys and values, after which a negative index would
        // name a different slot.
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                AppendString(L, idx, buf);
                return;
            case LUA_TNUMBER:
                AppendNumber(L, idx, cfg, buf);
                return;
            case LUA_TBOOLEAN:
                Append(buf, lua_toboolean(L, idx) != 0 ? "true" : "false");
                return;
            case LUA_TNIL:
                Append(buf, "null");
                return;
            // Matches the value of cjson.null; a light userdata with another address falls to the
            // default case and is refused.
            case LUA_TLIGHTUSERDATA when lua_touserdata(L, idx) == null:
                Append(buf, "null");
                return;
            case LUA_TTABLE:
                // This limit also ends the walk of a table that contains itself, which would
                // otherwise recurse without end.
                if (depth > cfg->EncodeMaxDepth) throw new JsonError($"Cannot serialise, excessive nesting ({depth})");
                // Lua does not grow its stack on a push, so room for this level's key and value is
                // claimed before the walk begins.
                if (lua_checkstack(L, 4) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
                    throw new JsonError($"Cannot serialise, out of stack space ({depth})");
                int len = ArrayLength(L, idx, cfg);
                // Both 0 and -1 go to EncodeObject, so an empty table is written as {} and not as
                // [].
                if (len > 0) EncodeArray(L, cfg, idx, len, depth, buf);
                else EncodeObject(L, cfg, idx, depth, buf);
                return;
            default:
                throw new JsonError($"Cannot serialise {TypeName(lua_type(L, idx))}: type not supported");
        }
    }

    /// <summary>The array length of a table, 0 for an empty table, -1 when it is an object.</summary>
    private static int ArrayLength(IntPtr L, int idx, Config* cfg)
    {
        // The length is the highest index, not the item count: {10, 20, [4]=40} has 3 items but
        // max 4, and is written as [10,20,null,40].
        long max = 0;
        long items = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            if (lua_type(L, -2) == LUA_TNUMBER && lua_isinteger(L, -2) != 0 && lua_tointegerx(L, -2, null) is var k and >= 1)
            {
                if (k > max) max = k;
                items++;
                // Only the value is popped. The key must stay on top, because lua_next uses it to
                // find the next entry.
                lua_pop(L, 1);
                continue;
            }
            if (lua_type(L, -2) == LUA_TNUMBER && lua_tonumberx(L, -2, null) is var d && d >= 1 && d == System.Math.Floor(d))
            {
                if ((long)d > max) max = (long)d;
                items++;
                lua_pop(L, 1);
                continue;
            }
            // One key that is not a whole number of at least 1 makes the table an object. The loop
            // is left early, so the key is popped too; at a normal end lua_next has already
            // removed it.
            lua_pop(L, 2);
            return -1;
        }
        // With the defaults 2 and 10, {[1]=1, [11]=1} is too sparse, as 11 is above both 2 * 2 and
        // 10. The same table with 10 in place of 11 passes.
        if (cfg->SparseRatio > 0 && max > items * cfg->SparseRatio && max > cfg->SparseSafe)
        {
            if (!cfg->SparseConvert) throw new JsonError("Cannot serialise table: excessively sparse array");
            return -1;
        }
        return (int)max;
    }

    private static void EncodeArray(IntPtr L, Config* cfg, int idx, int len, int depth, List<byte> buf)
    {
        buf.Add((byte)'[');
        for (int i = 1; i <= len; i++)
        {
            if (i > 1) buf.Add((byte)',');
            // A raw read, like the lua_next walk that measured the length, so metamethods play no
            // part in either. A gap yields nil, which Encode writes as null.
            lua_rawgeti(L, idx, i);
            Encode(L, cfg, lua_gettop(L), depth + 1, buf);
            lua_pop(L, 1);
        }
        buf.Add((byte)']');
    }

    private static void EncodeObject(IntPtr L, Config* cfg, int idx, int depth, List<byte> buf)
    {
        buf.Add((byte)'{');
        bool first = true;
        lua_pushnil(L);
        // Lua does not define the order of this walk, so tables with equal contents may give their
        // members in a different order.
        while (lua_next(L, idx) != 0)
        {
            if (!first) buf.Add((byte)',');
            first = false;
            int kt = lua_type(L, -2);
            if (kt == LUA_TSTRING) AppendString(L, -2, buf);
            else if (kt == LUA_TNUMBER)
            {
                // The key is formatted from its numeric value. lua_tolstring would change the key
                // on the stack into a string and so confuse the next lua_next. Key 1 is written as
                // "1" and comes back from decoding as a string.
                buf.Add((byte)'"');
                AppendNumber(L, -2, cfg, buf);
                buf.Add((byte)'"');
            }
            else
            {
                lua_pop(L, 2);
                throw new JsonError($"Cannot serialise {TypeName(kt)}: table key must be a number or string");
            }
            buf.Add((byte)':');
            Encode(L, cfg, lua_gettop(L), depth + 1, buf);
            lua_pop(L, 1);
        }
        buf.Add((byte)'}');
    }

    private static void AppendNumber(IntPtr L, int idx, Config* cfg, List<byte> buf)
    {
        // Integers bypass the precision setting, so 123456789012345678 keeps all its digits.
        if (lua_isinteger(L, idx) != 0)
        {
            Append(buf, lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture));
            return;
        }
        double d = lua_tonumberx(L, idx, null);
        if (double.IsNaN(d) || double.IsInfinity(d))
        {
            // The words nan, inf and -inf are not JSON, but the decoder's Number reads them back
            // when DecodeInvalid is on.
            switch (cfg->EncodeInvalid)
            {
                case 0: throw new JsonError("Cannot serialise number: must not be NaN or Infinity");
                case 2: Append(buf, "null"); return;
                default: Append(buf, double.IsNaN(d) ? "nan" : d > 0 ? "inf" : "-inf"); return;
            }
        }
        Append(buf, FormatG(d, cfg->Precision));
    }

    /// <summary>printf's %.{precision}g.</summary>
    internal static string FormatG(double d, int precision)
    {
        // The two zeros compare equal, so the division tells them apart: 1 / -0.0 is negative
        // infinity.
        if (d == 0) return 1 / d < 0 ? "-0" : "0";
        int exp = (int)System.Math.Floor(System.Math.Log10(System.Math.Abs(d)));
        // Rounding to the wanted digits comes first, because it can raise the exponent: 9.99 with
        // precision 2 becomes 1.0E+001, so the exponent is 1 and not 0.
        string e = d.ToString("E" + (precision - 1), CultureInfo.InvariantCulture);
        int ePos = e.IndexOf('E');
        exp = int.Parse(e[(ePos + 1)..], CultureInfo.InvariantCulture);
        // %g switches to exponent form for very small numbers and for those with more integer
        // digits than the precision: 123456 with precision 3 gives 1.23e+05.
        if (exp < -4 || exp >= precision)
        {
            string mant = TrimZeros(e[..ePos]);
            string sign = exp < 0 ? "-" : "+";
            return mant + "e" + sign + System.Math.Abs(exp).ToString("00", CultureInfo.InvariantCulture);
        }
        // F counts decimals while precision counts significant digits, so the exponent is
        // subtracted. 0.1 with precision 14 has exponent -1, asks for 14 decimals, and TrimZeros
        // cuts 0.10000000000000 to 0.1.
        return TrimZeros(d.ToString("F" + System.Math.Max(0, precision - 1 - exp), CultureInfo.InvariantCulture));
    }

    private static string TrimZeros(string s)
    {
        // Without a point the zeros belong to the number: 100 must not become 1.
        if (!s.Contains('.')) return s;
        s = s.TrimEnd('0');
        return s.EndsWith('.') ? s[..^1] : s;
    }

    private static void AppendString(IntPtr L, int idx, List<byte> buf)
    {
        nuint len;
        // The length comes from Lua, so a zero byte inside the string does not end it; it is
        // written as an escape like other control characters.
        byte* p = lua_tolstring(L, idx, &len);
        buf.Add((byte)'"');
        for (nuint i = 0; i < len; i++)
        {
            byte c = p[i];
            switch (c)
            {
                case (byte)'"': Append(buf, "\\\""); break;
                case (byte)'\\': Append(buf, "\\\\"); break;
                case (byte)'/': Append(buf, "\\/"); break;
                case (byte)'\b': Append(buf, "\\b"); break;
                case (byte)'\f': Append(buf, "\\f"); break;
                case (byte)'\n': Append(buf, "\\n"); break;
                case (byte)'\r': Append(buf, "\\r"); break;
                case (byte)'\t': Append(buf, "\\t"); break;
                default:
                    if (c < 0x20 || c == 0x7f) Append(buf, "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else buf.Add(c);
                    break;
            }
        }
        buf.Add((byte)'"');
    }

    /// <summary>
    /// Each char is cut to one byte, so callers may pass ASCII text only.
    /// </summary>
    private static void Append(List<byte> buf, string ascii)
    {
        foreach (char c in ascii) buf.Add((byte)c);
    }

    // ---- decoder -------------------------------------------------------------------------

    private sealed class Decoder(IntPtr L, Config* cfg, byte[] text)
    {
        /// <summary>
        /// Zero-based offset of the next unread byte; error messages show it plus one.
        /// </summary>
        private int _pos;
        /// <summary>
        /// How many arrays and objects are open. Enter raises it, and Object and Array lower it
        /// when they finish; after an error it is left as it is, since the decoder is then dropped.
        /// </summary>
        private int _depth;

        /// <summary>
        /// Leaves one value on the stack and accepts nothing but white space after it: the text "1
        /// 2" fails at character 3.
        /// </summary>
        public void Document()
        {
            SkipWs();
            Value();
            SkipWs();
            if (_pos < text.Length) throw Error("the end", Token());
        }

        private JsonError Error(string expected, string found) =>
            new($"Expected {expected} but found {found} at character {_pos + 1}");

        /// <summary>
        /// Describes the byte at the position for an error message without moving. Letters and
        /// digits are reported as an invalid token, even where they could start a value.
        /// </summary>
        private string Token()
        {
            if (_pos >= text.Length) return "T_END";
            return text[_pos] switch
            {
                (byte)'{' => "T_OBJ_BEGIN",
                (byte)'}' => "T_OBJ_END",
                (byte)'[' => "T_ARR_BEGIN",
                (byte)']' => "T_ARR_END",
                (byte)',' => "T_COMMA",
                (byte)':' => "T_COLON",
                (byte)'"' => "T_STRING",
                _ => "invalid token",
            };
        }

        private void SkipWs()
        {
            while (_pos < text.Length && text[_pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') _pos++;
        }

        /// <summary>
        /// Pushes exactly one value, which Object and Array rely on when they store it. White space
        /// must already be skipped.
        /// </summary>
        private void Value()
        {
            if (_pos >= text.Length) throw Error("value", "T_END");
            byte c = text[_pos];
            switch (c)
            {
                case (byte)'{': Object(); return;
                case (byte)'[': Array(); return;
                case (byte)'"': PushBytes(L, String("value")); return;
                // A failed Match does not move the position, so the text can still be tried as a
                // number below. That is how nan, which starts like null, reaches Number.
                case (byte)'t' when Match("true"): lua_pushboolean(L, 1); return;
                case (byte)'f' when Match("false"): lua_pushboolean(L, 0); return;
                case (byte)'n' when Match("null"): lua_pushlightuserdata(L, null); return;
            }
            // Letters and a plus sign can start only the invalid kinds of number, so they are let
            // through by the setting. A minus goes to Number either way, and Number refuses -inf
            // itself when the setting is off.
            if (c == (byte)'-' || (c >= (byte)'0' && c <= (byte)'9') || (cfg->DecodeInvalid && (c is (byte)'N' or (byte)'n' or (byte)'I' or (byte)'i' or (byte)'+')))
            {
                Number();
                return;
            }
            throw Error("value", Token());
        }

        /// <summary>
        /// What follows the word is not looked at: truex passes here and fails when the caller
        /// finds x where a separator or the end should be.
        /// </summary>
        private bool Match(string word)
        {
            if (_pos + word.Length > text.Length) return false;
            for (int i = 0; i < word.Length; i++)
                if (text[_pos + i] != word[i]) return false;
            _pos += word.Length;
            return true;
        }

        private void Enter()
        {
            // Runs before the opening bracket is consumed, so the error gives the bracket's own
            // place.
            if (++_depth > cfg->DecodeMaxDepth) throw new JsonError($"Found too many nested data structures ({_depth}) at character {_pos + 1}");
            if (lua_checkstack(L, 4) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
                throw new JsonError($"Out of stack space decoding JSON ({_depth}) at character {_pos + 1}");
        }

        private void Object()
        {
            Enter();
            _pos++;
            lua_newtable(L);
            SkipWs();
            if (_pos < text.Length && text[_pos] == (byte)'}')
            {
                _pos++;
                _depth--;
                return;
            }
            while (true)
            {
                SkipWs();
                if (_pos >= text.Length || text[_pos] != (byte)'"') throw Error("object key string", Token());
                // The key stays on the stack while Value parses, so that table, key and value lie
                // in the order lua_rawset needs.
                PushBytes(L, String("object key string"));
                SkipWs();
                if (_pos >= text.Length || text[_pos] != (byte)':') throw Error("colon", Token());
                _pos++;
                SkipWs();
                Value();
                // Stores the pair and pops both, leaving the table on top. A repeated key
                // overwrites the earlier value.
                lua_rawset(L, -3);
                SkipWs();
                // After a comma the loop demands another key, so a trailing comma before the
                // closing brace is an error.
                if (_pos < text.Length && text[_pos] == (byte)',') { _pos++; continue; }
                if (_pos < text.Length && text[_pos] == (byte)'}') { _pos++; break; }
                throw Error("comma or object end", Token());
            }
            _depth--;
        }

        private void Array()
        {
            Enter();
            _pos++;
            lua_newtable(L);
            SkipWs();
            if (_pos < text.Length && text[_pos] == (byte)']')
            {
                _pos++;
                _depth--;
                return;
            }
            for (long i = 1; ; i++)
            {
                SkipWs();
                Value();
                // Stores the element and pops it. A null element is a light userdata and not nil,
                // so [1,null,3] keeps its length of 3.
                lua_rawseti(L, -2, i);
                SkipWs();
                // After a comma Value must find an element, so [1,] fails at the closing bracket.
                if (_pos < text.Length && text[_pos] == (byte)',') { _pos++; continue; }
                if (_pos < text.Length && text[_pos] == (byte)']') { _pos++; break; }
                throw Error("comma or array end", Token());
            }
            _depth--;
        }

        /// <summary>
        /// A string value or key (<paramref name="expected"/> names which in errors). Errors point where the reference
        /// module's do: the backslash of a bad escape (the first of a bad surrogate pair), or the end of the text.
        /// </summary>
        private byte[] String(string expected)
        {
            // Skips the opening quote, which the caller has already seen.
            _pos++;
            var outb = new List<byte>();
            while (true)
            {
                if (_pos >= text.Length) throw Error(expected, "unexpected end of string");
                byte c = text[_pos];
                if (c == (byte)'"')
                {
                    _pos++;
                    break;
                }
                if (c != (byte)'\\')
                {
                    outb.Add(c);
                    _pos++;
                    continue;
                }
                int escape = _pos;
                // A backslash as the last byte gives 0 here, which falls to the default case and
                // is reported as an invalid escape.
                byte e = _pos + 1 < text.Length ? text[_pos + 1] : (byte)0;
                // Both bytes are consumed before the switch, so Hex4 finds its first digit at the
                // position.
                _pos += 2;
                switch (e)
                {
                    case (byte)'"': outb.Add((byte)'"'); break;
                    case (byte)'\\': outb.Add((byte)'\\'); break;
                    case (byte)'/': outb.Add((byte)'/'); break;
                    case (byte)'b': outb.Add((byte)'\b'); break;
                    case (byte)'f': outb.Add((byte)'\f'); break;
                    case (byte)'n': outb.Add((byte)'\n'); break;
                    case (byte)'r': outb.Add((byte)'\r'); break;
                    case (byte)'t': outb.Add((byte)'\t'); break;
                    case (byte)'u':
                        int cp = Hex4();
                        // Characters above 0xFFFF come as two escapes, so a high surrogate needs a
                        // low one directly behind it; a surrogate without its partner is an error.
                        if (cp >= 0xD800 && cp <= 0xDBFF)
                        {
                            int lo = -1;
                            if (_pos + 1 < text.Length && text[_pos] == (byte)'\\' && text[_pos + 1] == (byte)'u')
                            {
                                _pos += 2;
                                lo = Hex4();
                            }
                            // For D83D and DE00 the sum is 0x10000 + (0x3D << 10) + 0x200 =
                            // 0x1F600.
                            if (lo < 0xDC00 || lo > 0xDFFF) cp = -1;
                            else cp = 0x10000 + ((cp - 0xD800) << 10) + (lo - 0xDC00);
                        }
                        else if (cp >= 0xDC00 && cp <= 0xDFFF) cp = -1;
                        if (cp < 0)
                        {
                            _pos = escape;
                            throw Error(expected, "invalid unicode escape code");
                        }
                        byte[] u = new byte[4];
                        // The Rune constructor throws on surrogates, so they must be sorted out
                        // above. The result is one to four bytes, and n says how many of the
                        // buffer are used.
                        int n = new Rune(cp).EncodeToUtf8(u);
                        for (int i = 0; i < n; i++) outb.Add(u[i]);
                        break;
                    default:
                        _pos = escape;
                        throw Error(expected, "invalid escape code");
                }
            }
            return outb.ToArray();
        }

        /// <summary>Four hex digits after "\\u", or -1 when they are not there.</summary>
        private int Hex4()
        {
            // The position moves only when all four digits are good. 00e9 gives 233.
            if (_pos + 4 > text.Length) return -1;
            int v = 0;
            for (int i = 0; i < 4; i++)
            {
                int h = HexDigit(text[_pos + i]);
                if (h < 0) return -1;
                v = v * 16 + h;
            }
            _pos += 4;
            return v;
        }

        private static int HexDigit(byte c) => c switch
        {
            >= (byte)'0' and <= (byte)'9' => c - '0',
            >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
            _ => -1,
        };

        /// <summary>
        /// The longest number at the position, as strtod reads one (what follows is the next token's business). Hexadecimal,
        /// leading zeros, a leading '+', infinity and NaN are the invalid numbers: read only with decode_invalid_numbers.
        /// </summary>
        private void Number()
        {
            // i scans ahead while start keeps the first byte, for cutting out the token and for
            // errors, which point at the beginning of the number.
            int start = _pos, i = _pos;
            if (i < text.Length && text[i] is (byte)'-' or (byte)'+') i++;
            // 0 means that no word was found. NaN still passes the test below, because it compares
            // unequal to 0.
            double special = Word(i, "infinity") ? double.PositiveInfinity : Word(i, "inf") ? double.PositiveInfinity : Word(i, "nan") ? double.NaN : 0;
            if (special != 0)
            {
                // The longer word is tested first, as inf is also the start of infinity and would
                // leave five letters unread.
                i += Word(i, "infinity") ? 8 : 3;
                _pos = i;
                if (!cfg->DecodeInvalid) { _pos = start; throw Error("value", "invalid number"); }
                lua_pushnumber(L, text[start] == (byte)'-' ? -special : special);
                return;
            }
            // The prefix counts only with a hex digit behind it: 0xg is read as 0, and the x then
            // fails as the next token.
            bool hex = i + 2 < text.Length && text[i] == (byte)'0' && (text[i + 1] | 0x20) == 'x' && HexDigit(text[i + 2]) >= 0;
            if (hex)
            {
                i += 2;
                while (i < text.Length && HexDigit(text[i]) >= 0) i++;
            }
            else
            {
                int digits = 0;
                while (i < text.Length && char.IsAsciiDigit((char)text[i])) { i++; digits++; }
                // A digit on one side of the point is enough here, so 5. and -.5 pass the scan;
                // IsJsonNumber refuses them when invalid numbers are off.
                if (i < text.Length && text[i] == (byte)'.')
                {
                    int dot = i++;
                    while (i < text.Length && char.IsAsciiDigit((char)text[i])) { i++; digits++; }
                    if (digits == 0) i = dot;
                }
                if (digits == 0) { _pos = start; throw Error("value", "invalid number"); }
                if (i < text.Length && (text[i] | 0x20) == 'e')
                {
                    // The exponent is taken only when it has a digit. In 1e+ the number ends after
                    // the 1, and the e is left as the next token.
                    int e = i + 1;
                    if (e < text.Length && text[e] is (byte)'+' or (byte)'-') e++;
                    if (e < text.Length && char.IsAsciiDigit((char)text[e]))
                    {
                        while (e < text.Length && char.IsAsciiDigit((char)text[e])) e++;
                        i = e;
                    }
                }
            }
            string tok = Encoding.ASCII.GetString(text, start, i - start);
            // The scan is looser than JSON; with invalid numbers off, 0x10 and 007 are turned down
            // here.
            if (!cfg->DecodeInvalid && !IsJsonNumber(tok)) { _pos = start; throw Error("value", "invalid number"); }
            _pos = i;
            bool negative = tok[0] == '-';
            string body = tok[0] is '-' or '+' ? tok[1..] : tok;
            if (hex)
            {
                // The sign is applied after parsing. A magnitude above long.MaxValue does not fit
                // a Lua integer and is summed digit by digit as a double below, which rounds
                // beyond 53 bits.
                if (ulong.TryParse(body.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong h) && h <= long.MaxValue)
                {
                    lua_pushinteger(L, negative ? -(long)h : (long)h);
                    return;
                }
                double big = 0;
                foreach (char ch in body.AsSpan(2)) big = big * 16 + HexDigit((byte)ch);
                lua_pushnumber(L, negative ? -big : big);
                return;
            }
            // A point or an exponent makes the result a float even when it is whole: 1 is an
            // integer, 1.0 and 1e2 are floats. An integer too large for 64 bits fails TryParse and
            // also ends up as a float.
            bool integral = body.IndexOfAny(['.', 'e', 'E']) < 0;
            if (integral && long.TryParse(tok, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long iv))
            {
                lua_pushinteger(L, iv);
                return;
            }
            // Multiplying by -1 keeps the sign of zero, so -0.0 stays negative zero and FormatG
            // writes it as -0.
            lua_pushnumber(L, double.Parse(body, NumberStyles.Float, CultureInfo.InvariantCulture) * (negative ? -1 : 1));
        }

        /// <summary>
        /// Setting bit 0x20 turns an ASCII capital into its small letter, so INF matches inf. word
        /// must be in small letters, and the position does not move.
        /// </summary>
        private bool Word(int at, string word)
        {
            if (at + word.Length > text.Length) return false;
            for (int k = 0; k < word.Length; k++)
                if ((text[at + k] | 0x20) != word[k]) return false;
            return true;
        }

        /// <summary>
        /// Tests a whole token against JSON's number grammar: an optional minus, an integer part,
        /// then an optional fraction and exponent that each need a digit.
        /// </summary>
        private static bool IsJsonNumber(string t)
        {
            int i = 0;
            if (i < t.Length && t[i] == '-') i++;
            if (i >= t.Length || !char.IsAsciiDigit(t[i])) return false;
            // A leading 0 may not be followed by another digit, so 0.5 passes and 05 does not.
            if (t[i] == '0' && i + 1 < t.Length && char.IsAsciiDigit(t[i + 1])) return false;
            while (i < t.Length && char.IsAsciiDigit(t[i])) i++;
            if (i < t.Length && t[i] == '.')
            {
                i++;
                if (i >= t.Length || !char.IsAsciiDigit(t[i])) return false;
                while (i < t.Length && char.IsAsciiDigit(t[i])) i++;
            }
            if (i < t.Length && t[i] is 'e' or 'E')
            {
                i++;
                if (i < t.Length && t[i] is '+' or '-') i++;
                if (i >= t.Length || !char.IsAsciiDigit(t[i])) return false;
                while (i < t.Length && char.IsAsciiDigit(t[i])) i++;
            }
            // Leftover characters mean it is not JSON: for 0x10 the scan stops at the x.
            return i == t.Length;
        }
    }
}

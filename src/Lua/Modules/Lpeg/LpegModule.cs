/*
 * Turns Lua values into pattern trees and gives Lua the functions that build and match them. Open
 * registers the callbacks; the building ones read their operands through Node, combine them as
 * LpegNode trees and return a new pattern through Push, without running anything. The match
 * callback goes the other way: it takes pattern and subject from the Lua stack, runs LpegMatcher
 * and lets LpegCaptures push the results. The stack limit and the spare capture list are locals of
 * Open that its callbacks share, while the grammar counter is static. The chunk that Open runs
 * last reads package.loaded.lpeg and calls lpeg.P, so the module must be registered by then.
 */
using static DiceHost.Lua.LuaApi;
using Cap = DiceHost.Lua.Modules.Lpeg.LpegNode.Cap;
using K = DiceHost.Lua.Modules.Lpeg.LpegNode.K;

namespace DiceHost.Lua.Modules.Lpeg;

/// <summary>
/// The "lpeg" module: parsing expression grammars. Patterns are host objects with the operators
/// of the language (* + - ^ # unary - /); they compile on first match to the instructions
/// <see cref="LpegMatcher"/> runs.
/// </summary>
internal static unsafe class LpegModule
{
    private const int DefaultMaxStack = 400;
    /// <summary>
    /// Source of grammar ids. It is static, so Grammar raises it with Interlocked; FixedLength
    /// relies on the ids to tell the rules of nested grammars apart.
    /// </summary>
    private static int s_grammars;

    public static void Open(LuaState s)
    {
        IntPtr l = s.L;
        // Captured by match and setmaxstack. A match passes the value on when it starts, so a
        // change made while it runs counts only from the next match.
        int maxStack = DefaultMaxStack;
        // The capture list of the last match, lent to the next: a long subject's list would otherwise be a large
        // allocation on every match. A match inside a match-time capture finds none and makes its own.
        List<LpegCapture>? spare = null;
        // Stack slots: 1 pattern, 2 subject, 3 start position, 4 onwards the extra arguments.
        LuaCallback match = (st, L) =>
        {
            LpegPattern p = ToPattern(st, L, 1);
            if (lua_type(L, 2) != LUA_TSTRING && lua_type(L, 2) != LUA_TNUMBER) throw Bad(L, 2, "match", "string");
            // The subject is read where Lua keeps it (argument 2 holds it for the whole match), not copied.
            nuint size;
            // A number in slot 2 is turned into a string in place by lua_tolstring, so the slot
            // then keeps the bytes alive for numbers too.
            byte* subject = lua_tolstring(L, 2, &size);
            int length = (int)size;
            // LUA_TNONE is -1 and LUA_TNIL is 0, so this covers both a missing and a nil start
            // position.
            long init = lua_type(L, 3) <= LUA_TNIL ? 1 : LuaMarshal.ToInt64(L, 3);
            // Negative positions count from the end: with length 5, -2 becomes 4, and -10 would
            // become -4 and is raised to 1.
            if (init < 0) init = System.Math.Max(1, length + init + 1);
            else if (init == 0) init = 1;
            // One past the end is still a valid start, where patterns that need no characters can
            // match. With length 5, a start of 9 becomes 6, which is offset 5 for the matcher.
            if (init > length + 1) init = length + 1;
            // Pads to at least three slots so the extra arguments begin at 4. A call with two
            // arguments gives top 3 and no extras; one with five gives top 5 and two extras.
            int top = System.Math.Max(lua_gettop(L), 3);
            lua_settop(L, top);
            var captures = new LpegCaptures(st, L, 2, 4, top - 3, spare);
            spare = null;
            LpegProgram program = p.Program;
            captures.Begin(program, subject);
            try
            {
                int end = new LpegMatcher(captures).Run(program, subject, length, (int)init - 1, maxStack);
                if (end < 0)
                {
                    lua_pushnil(L);
                    return 1;
                }
                // Without captured values the result is the position after the match. The end is
                // 0-based and exclusive, so adding 1 makes it Lua's: matching "ab" at the start of
                // "abc" ends at 2 and returns 3.
                int n = captures.PushAll();
                if (n > 0) return n;
                lua_pushinteger(L, end + 1);
                return 1;
            }
            finally
            {
                // Also runs when the match throws, so the list is emptied before it is lent again.
                // Lists with room for more than 65536 marks are let go, so that one huge match
                // does not hold its memory.
                captures.CutTo(0);
                if (captures.List.Capacity <= 1 << 16) spare = captures.List;
            }
        };
        s.RegisterRawMethods(typeof(LpegPattern), "pattern", new Dictionary<string, LuaCallback> { ["match"] = match });
        // Leaves the metatable of patterns on top of the stack for the operator registrations
        // below, until the lua_pop after them.
        LuaState.PushRef(l, s.Binder.MetatableFor(l, typeof(LpegPattern)));
        // Lua calls an operator when either operand has the metamethod, so both sides go through
        // Node and "a" * p works as well as p * "a".
        s.SetFunction(l, -1, "__mul", (st, L) => Push(st, L, LpegNode.Seq(Node(st, L, 1), Node(st, L, 2))), 1);
        s.SetFunction(l, -1, "__add", (st, L) => Push(st, L, LpegNode.Choice(Node(st, L, 1), Node(st, L, 2))), 1);
        s.SetFunction(l, -1, "__sub", (st, L) => Push(st, L, Difference(Node(st, L, 1), Node(st, L, 2))), 1);
        s.SetFunction(l, -1, "__unm", (st, L) => Push(st, L, LpegNode.Not(Node(st, L, 1))), 1);
        s.SetFunction(l, -1, "__len", (st, L) => Push(st, L, LpegNode.And(Node(st, L, 1))), 1);
        s.SetFunction(l, -1, "__pow", (st, L) => Push(st, L, Repeat(Node(st, L, 1), LuaMarshal.ToInt64(L, 2))), 1);
        s.SetFunction(l, -1, "__div", (st, L) => Push(st, L, Replace(st, L)), 1);
        lua_pop(l, 1);

        lua_newtable(l);
        s.SetFunction(l, -1, "match", match);
        s.SetFunction(l, -1, "P", (st, L) =>
        {
            // A pattern is its own pattern: lpeg.P(p) == p.
            if (lua_type(L, 1) == LUA_TUSERDATA && st.ToObjectAt(L, 1) is LpegPattern)
            {
                lua_settop(L, 1);
                return 1;
            }
            return Push(st, L, Node(st, L, 1));
        }, 1);
        s.SetFunction(l, -1, "B", (st, L) =>
        {
            LpegNode p = Node(st, L, 1);
            // Looking behind steps back a set number of characters before trying the pattern, so
            // the length must be known when the pattern is built.
            int n = FixedLength(p);
            if (n < 0) throw new LuaArgumentException("bad argument #1 to 'B' (pattern may not have fixed length)");
            if (n > 255) throw new LuaArgumentException("bad argument #1 to 'B' (pattern too long to look behind)");
            return Push(st, L, LpegNode.Behind(p, n));
        }, 1);
        s.SetFunction(l, -1, "S", (st, L) =>
        {
            var set = new bool[256];
            foreach (byte b in ToBytes(L, 1) ?? throw Bad(L, 1, "S", "string")) set[b] = true;
            return Push(st, L, LpegNode.CharSet(set));
        }, 1);
        s.SetFunction(l, -1, "R", (st, L) =>
        {
            var set = new bool[256];
            for (int a = 1; a <= lua_gettop(L); a++)
            {
                byte[] r = ToBytes(L, a) ?? throw Bad(L, a, "R", "string");
                if (r.Length != 2) throw new LuaArgumentException($"bad argument #{a} to 'R' (range must have two characters)");
                // The counter is an int because a byte would wrap at 255 and the loop would not
                // end for a range up to that value. A reversed range such as "za" adds nothing.
                for (int c = r[0]; c <= r[1]; c++) set[c] = true;
            }
            return Push(st, L, LpegNode.CharSet(set));
        }, 1);
        s.SetFunction(l, -1, "V", (st, L) =>
        {
            if (lua_type(L, 1) <= LUA_TNIL) throw new LuaArgumentException("bad argument #1 to 'V' (non-nil value expected)");
            // The reference stays open, holding only its key, until a grammar that has the rule is
            // built around it.
            return Push(st, L, LpegNode.OpenRef(LpegValues.GroupName(st, L, 1)));
        }, 1);
        s.SetFunction(l, -1, "C", (st, L) => Push(st, L, LpegNode.Capture(Cap.Simple, Node(st, L, 1))), 1);
        s.SetFunction(l, -1, "Cp", (st, L) => Push(st, L, LpegNode.Capture(Cap.Position, LpegNode.TrueNode)), 1);
        s.SetFunction(l, -1, "Cs", (st, L) => Push(st, L, LpegNode.Capture(Cap.Subst, Node(st, L, 1))), 1);
        s.SetFunction(l, -1, "Ct", (st, L) => Push(st, L, LpegNode.Capture(Cap.Table, Node(st, L, 1))), 1);
        s.SetFunction(l, -1, "Carg", (st, L) =>
        {
            long n = LuaMarshal.ToInt64(L, 1);
            if (n is < 1 or > 250) throw new LuaArgumentException("bad argument #1 to 'Carg' (invalid argument index)");
            return Push(st, L, LpegNode.Capture(Cap.Arg, LpegNode.TrueNode, n: (int)n));
        }, 1);
        s.SetFunction(l, -1, "Cb", (st, L) => Push(st, L, LpegNode.Capture(Cap.Back, LpegNode.TrueNode, LpegValues.GroupName(st, L, 1))), 1);
        s.SetFunction(l, -1, "Cc", (st, L) =>
        {
            // The count comes from the stack top, so nils are kept: Cc(nil, 2) holds two values.
            var values = new object?[lua_gettop(L)];
            for (int i = 0; i < values.Length; i++) values[i] = LpegValues.Read(st, L, i + 1);
            return Push(st, L, LpegNode.Capture(Cap.Const, LpegNode.TrueNode, values));
        }, 1);
        // A missing or nil name makes an anonymous group, marked by a null Aux, which LpegNode
        // does not count as a kept value.
        s.SetFunction(l, -1, "Cg", (st, L) =>
            Push(st, L, LpegNode.Capture(Cap.Group, Node(st, L, 1), lua_type(L, 2) <= LUA_TNIL ? null : LpegValues.GroupName(st, L, 2))), 1);
        s.SetFunction(l, -1, "Cf", (st, L) => Push(st, L, LpegNode.Capture(Cap.Fold, Node(st, L, 1), Function(st, L, 2, "Cf"))), 1);
        s.SetFunction(l, -1, "Cmt", (st, L) => Push(st, L, LpegNode.Capture(Cap.RunTime, Node(st, L, 1), Function(st, L, 2, "Cmt"))), 1);
        s.SetFunction(l, -1, "type", (st, L) =>
        {
            if (lua_type(L, 1) == LUA_TUSERDATA && st.ToObjectAt(L, 1) is LpegPattern) PushString(L, "pattern");
            else lua_pushnil(L);
            return 1;
        }, 1);
        s.SetFunction(l, -1, "version", (_, L) =>
        {
            PushString(L, "1.0.2");
            return 1;
        }, 1);
        s.SetFunction(l, -1, "setmaxstack", (_, L) =>
        {
            long n = LuaMarshal.ToInt64(L, 1);
            if (n is < 1 or > 1_000_000) throw new LuaArgumentException("bad argument #1 to 'setmaxstack' (limit must be between 1 and 1000000)");
            maxStack = (int)n;
            return 0;
        }, 0);
        s.SetFunction(l, -1, "locale", (st, L) =>
        {
            // A table passed in is filled and returned itself; anything else is dropped for a new
            // table. Either way the table is alone in slot 1, and as lua_rawset pops the name and
            // the pattern, it is on top again at the return.
            if (lua_type(L, 1) != LUA_TTABLE)
            {
                lua_settop(L, 0);
                lua_newtable(L);
            }
            else lua_settop(L, 1);
            foreach (var (name, test) in Classes)
            {
                var set = new bool[256];
                // Stops at 127 so that no byte from 128 up belongs to a class; char.IsControl
                // would otherwise accept 128 to 159.
                for (int c = 0; c < 128; c++) set[c] = test((char)c);
                PushString(L, name);
                st.PushObject(L, new LpegPattern(LpegNode.CharSet(set)));
                lua_rawset(L, 1);
            }
            return 1;
        }, 1);
        BitModule.Register(l, "lpeg");
        // Patterns index the module, as p:C() or p:match(s) expect.
        s.RunChunk("""
            local lpeg = package.loaded.lpeg
            rawset(debug.getmetatable(lpeg.P(1)), "__index", lpeg)
            """, "=[lpeg methods]");
    }

    /// <summary>
    /// Tests for ASCII only, independent of the host's culture. A space is in "print" and "space"
    /// but not in "graph" or "punct", and 127 is only in "cntrl".
    /// </summary>
    private static readonly (string, Func<char, bool>)[] Classes =
    [
        ("alnum", char.IsAsciiLetterOrDigit), ("alpha", char.IsAsciiLetter), ("cntrl", char.IsControl), ("digit", char.IsAsciiDigit),
        ("graph", c => c > ' ' && c < 127), ("lower", char.IsAsciiLetterLower), ("print", c => c >= ' ' && c < 127),
        ("punct", c => c > ' ' && c < 127 && !char.IsAsciiLetterOrDigit(c)), ("space", c => c == ' ' || (c >= '\t' && c <= '\r')),
        ("upper", char.IsAsciiLetterUpper), ("xdigit", char.IsAsciiHexDigit),
    ];

    /// <summary>
    /// Returns the result count, so a callback can return this call directly.
    /// </summary>
    private static int Push(LuaState s, IntPtr L, LpegNode n)
    {
        s.PushObject(L, new LpegPattern(n));
        return 1;
    }

    /// <summary>
    /// A pattern object is used as it is, which keeps its compiled program; any other value gets a
    /// new object, compiled again at each call.
    /// </summary>
    private static LpegPattern ToPattern(LuaState s, IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TUSERDATA && s.ToObjectAt(L, idx) is LpegPattern p ? p : new LpegPattern(Node(s, L, idx));

    private static LuaFunction Function(LuaState s, IntPtr L, int idx, string fn) =>
        lua_type(L, idx) == LUA_TFUNCTION ? LuaMarshal.ToFunction(s, L, idx)! : throw Bad(L, idx, fn, "function");

    /// <summary>Any value as a pattern, the way lpeg.P reads it.</summary>
    private static LpegNode Node(LuaState s, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TUSERDATA when s.ToObjectAt(L, idx) is LpegPattern p:
                return p.Node;
            case LUA_TSTRING:
                return LpegNode.Str(ToBytes(L, idx)!);
            case LUA_TNUMBER:
                long n = LuaMarshal.ToInt64(L, idx);
                // Leaving out int.MinValue matters for the negation below, as its positive
                // counterpart does not fit an int.
                if (n > int.MaxValue || n < -int.MaxValue) throw new LuaArgumentException("pattern length out of range");
                // A negative count succeeds only where fewer characters are left: -3 becomes
                // Not(Any(3)), and -1 matches just at the end of the subject.
                return n >= 0 ? LpegNode.Any((int)n) : LpegNode.Not(LpegNode.Any((int)-n));
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0 ? LpegNode.TrueNode : LpegNode.FalseNode;
            case LUA_TTABLE:
                // Grammar pushes onto the stack, which would shift a relative index, so it needs
                // an absolute one.
                return Grammar(s, L, lua_absindex(L, idx));
            case LUA_TFUNCTION:
                // A bare function becomes a match-time capture over the empty pattern, called at
                // the current position.
                return LpegNode.Capture(Cap.RunTime, LpegNode.TrueNode, LuaMarshal.ToFunction(s, L, idx));
            default:
                throw new LuaArgumentException($"bad argument #{idx} (pattern expected, got {TypeName(lua_type(L, idx))})");
        }
    }

    private static LpegNode Grammar(LuaState s, IntPtr L, int t)
    {
        if (lua_checkstack(L, 8) == 0) throw new LuaException("grammar nested too deep");
        object? initial = null;
        // Entry 1 is either a string naming the initial rule or the initial rule itself.
        int firstType = lua_rawgeti(L, t, 1);
        if (firstType == LUA_TSTRING) initial = LuaApi.ToString(L, -1);
        lua_pop(L, 1);
        if (firstType <= LUA_TNIL) throw new LuaException("grammar has no initial rule");
        var names = new List<object?>();
        var bodies = new List<LpegNode>();
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            // When entry 1 is only a name it is skipped; read as a rule, it would become a pattern
            // matching that name's text.
            bool isInitialName = initial is not null && lua_type(L, -2) == LUA_TNUMBER && lua_isinteger(L, -2) != 0 && lua_tointegerx(L, -2, null) == 1;
            if (!isInitialName)
            {
                // The name is read from a copy, because lua_next needs the original key unchanged
                // to find the next entry.
                lua_pushvalue(L, -2);
                object key = LpegValues.GroupName(s, L, -1);
                lua_pop(L, 1);
                names.Add(key);
                if (lua_type(L, -1) == LUA_TTABLE) throw new LuaException($"rule '{key}' is not a pattern");
                bodies.Add(Node(s, L, lua_gettop(L)));
            }
            lua_pop(L, 1);
        }
        bool named = initial is not null;
        // A long, since Equals on a boxed int and a boxed long is false even for the same number.
        initial ??= 1L;
        // lua_next gives no useful order, so the initial rule is looked up and swapped to index 0,
        // where a grammar starts. Names and bodies are swapped together because they are matched
        // by index.
        int first = names.FindIndex(n => Equals(n, initial));
        if (first < 0) throw new LuaException(named ? $"initial rule '{initial}' is not defined in given grammar" : "grammar has no initial rule");
        (names[0], names[first]) = (names[first], names[0]);
        (bodies[0], bodies[first]) = (bodies[first], bodies[0]);
        return LpegCompiler.MakeGrammar([.. names], [.. bodies], Interlocked.Increment(ref s_grammars));
    }

    /// <summary>
    /// Two sets collapse into one: a range of 26 letters minus 5 vowels is a single set of 21.
    /// Otherwise b is tried first as a predicate, which consumes nothing, and a then matches from
    /// the same place.
    /// </summary>
    private static LpegNode Difference(LpegNode a, LpegNode b)
    {
        if (a.Kind == K.Set && b.Kind == K.Set)
        {
            var d = new bool[256];
            for (int i = 0; i < 256; i++) d[i] = a.Set![i] && !b.Set![i];
            return LpegNode.CharSet(d);
        }
        return LpegNode.Seq(LpegNode.Not(b), a);
    }

    /// <summary>
    /// p^2 means two or more, p^-3 at most three. Only the open-ended form needs a body that
    /// consumes something, since a loop over an empty match would never advance.
    /// </summary>
    private static LpegNode Repeat(LpegNode p, long n)
    {
        if (n < -100_000 || n > 100_000) throw new LuaArgumentException("repetition count out of range");
        if (n < 0) return LpegNode.AtMost(p, (int)-n);
        if (LpegCompiler.Nullable(p)) throw new LuaException("loop body may accept empty string");
        return LpegNode.Star(p, (int)n);
    }

    private static LpegNode Replace(LuaState s, IntPtr L)
    {
        LpegNode p = Node(s, L, 1);
        // The type of the right operand picks the capture kind. A number is clamped before the
        // cast, so a negative one becomes 0 and a huge one int.MaxValue instead of wrapping.
        return lua_type(L, 2) switch
        {
            LUA_TSTRING => LpegNode.Capture(Cap.String, p, ToBytes(L, 2)),
            LUA_TNUMBER => LpegNode.Capture(Cap.Num, p, n: (int)System.Math.Clamp(LuaMarshal.ToInt64(L, 2), 0, int.MaxValue)),
            LUA_TTABLE => LpegNode.Capture(Cap.Query, p, LuaMarshal.ToTable(s, L, 2)),
            LUA_TFUNCTION => LpegNode.Capture(Cap.Function, p, LuaMarshal.ToFunction(s, L, 2)),
            _ => throw new LuaArgumentException("bad argument #2 to '/' (invalid replacement value)"),
        };
    }

    /// <summary>The number of characters the pattern always matches, or -1 when that varies.</summary>
    /// <summary>
    /// The length every match of the pattern has, or -1. Rules of a closed grammar are followed (a rule reached
    /// again while it is measured has no fixed length); an open rule reference has none.
    /// </summary>
    private static int FixedLength(LpegNode n, Dictionary<int, LpegNode[]>? grammars = null, HashSet<(int, int)>? open = null)
    {
        switch (n.Kind)
        {
            // Predicates leave the position where it was, and False has no match whose length
            // could differ.
            case K.True or K.False or K.And or K.Not or K.Behind: return 0;
            case K.Any: return n.N;
            case K.Str: return n.Bytes!.Length;
            case K.Set: return 1;
            // A match-time capture can move the position to wherever its function says, so its
            // pattern's length proves nothing.
            case K.Capture: return n.CapKind == Cap.RunTime ? -1 : FixedLength(n.Kids[0], grammars, open);
            case K.Grammar:
                grammars ??= [];
                // Recorded under the grammar's id so that references met further down can find
                // their rules; measuring starts at rule 0, the initial one.
                grammars[n.N] = n.Kids;
                return FixedLength(n.Kids[0], grammars, open);
            case K.RuleRef:
                open ??= [];
                // Add returns false when the rule is already being measured, so S = "a" * V"S"
                // gives -1 instead of recursing forever.
                if (grammars is null || !grammars.TryGetValue((int)n.Aux!, out LpegNode[]? rules) || !open.Add(((int)n.Aux!, n.N))) return -1;
                int rule = FixedLength(rules[n.N], grammars, open);
                // Only rules in progress stay in the set, so one used twice in a row still counts:
                // two references to a one-character rule give 2.
                open.Remove(((int)n.Aux!, n.N));
                return rule;
            case K.Seq:
                int sum = 0;
                foreach (LpegNode k in n.Kids)
                {
                    int f = FixedLength(k, grammars, open);
                    if (f < 0) return -1;
                    sum += f;
                }
                return sum;
            case K.Choice:
                int len = FixedLength(n.Kids[0], grammars, open);
                // "ab" + "cd" gives 2 and "a" + "bc" gives -1. If the first alternative has no
                // fixed length, both outcomes are -1.
                return n.Kids.All(k => FixedLength(k, grammars, open) == len) ? len : -1;
            // Repetitions and open references end here.
            default: return -1;
        }
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write throw Bad(...) inside an
    /// expression, as after ??.
    /// </summary>
    private static LuaArgumentException Bad(IntPtr L, int idx, string fn, string expected) =>
        new($"bad argument #{idx} to '{fn}' ({expected} expected, got {TypeName(lua_type(L, idx))})");
}

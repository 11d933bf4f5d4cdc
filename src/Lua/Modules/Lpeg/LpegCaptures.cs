/*
 * Turns the flat list of open and close marks recorded during a match into Lua values on the
 * stack. Begin sets the program and subject that evaluation reads, so it has to run before RunTime
 * or PushAll. While matching goes on, CutTo truncates the list, and RunTime evaluates a match-time
 * capture early and collapses its marks into one entry that carries the results. PushAll then
 * walks what is left through Push, which recurses, mostly by way of Nested. The evaluators share
 * an index passed by reference: each leaves it just past the capture it consumed and returns how
 * many values it pushed.
 */
using static DiceHost.Lua.LuaApi;
using Cap = DiceHost.Lua.Modules.Lpeg.LpegNode.Cap;

namespace DiceHost.Lua.Modules.Lpeg;

/// <summary>
/// The capture list of one match and its evaluation into Lua values on the stack. Nesting is
/// bounded (<see cref="MaxNesting"/>) and every push checks the Lua stack.
/// </summary>
internal sealed unsafe class LpegCaptures(LuaState state, IntPtr L, int subjectIdx, int argBase, int argCount, List<LpegCapture>? list = null)
{
    /// <summary>
    /// Compared with the depth passed through Push and Nested, so runaway nesting ends in a
    /// LuaException rather than a .NET stack overflow, which would kill the process.
    /// </summary>
    private const int MaxNesting = 200;

    /// <summary>Values one match-time capture may return (about what a C function could take on the stack in 5.1).</summary>
    public const int MaxRunTimeResults = 8000;

    /// <summary>The marks; a caller may lend a list kept from an earlier match (its capacity is what it keeps).</summary>
    public List<LpegCapture> List { get; } = list ?? [];

    /// <summary>
    /// Borrowed raw pointer: nothing here pins or frees it. Mark positions are zero-based byte
    /// offsets from it.
    /// </summary>
    private byte* _s;
    private LpegProgram? _p;

    /// <summary>Starts a match over <paramref name="subject"/>, which stays where it is until the match ends.</summary>
    public void Begin(LpegProgram p, byte* subject)
    {
        _p = p;
        _s = subject;
    }

    /// <summary>
    /// A view over the subject's memory, not a copy. The pointer carries no length, so start and
    /// count must already lie within the subject.
    /// </summary>
    private ReadOnlySpan<byte> Sub(int start, int count) => new(_s + start, count);

    /// <summary>Match-time results in the list that hold Lua references.</summary>
    private int _held;

    /// <summary>
    /// Drops the marks from <paramref name="level"/> on. Values a dropped match-time capture returned are released
    /// now: a failed alternative must not keep its tables alive until the match ends.
    /// </summary>
    public void CutTo(int level)
    {
        // With no references held, the scan would find nothing to dispose, so backtracking costs
        // only the truncation below.
        if (_held > 0)
        {
            for (int i = level; i < List.Count; i++)
                if (List[i].Results is { } values) Release(values);
        }
        List.RemoveRange(level, List.Count - level);
    }

    private void Release(object?[] values)
    {
        foreach (object? v in values)
        {
            // Only LuaRef values were counted in _held by RunTime, so only they may lower it;
            // plain values need no release.
            if (v is not LuaRef r) continue;
            r.Dispose();
            _held--;
        }
    }

    /// <summary>Pushes the values of every capture of the match; returns how many.</summary>
    public int PushAll()
    {
        // Push moves i past a whole capture, nested marks included, so this loop steps over
        // top-level captures only.
        int i = 0, n = 0;
        while (i < List.Count) n += Push(ref i, 0);
        return n;
    }

    /// <summary>At the close of a match-time capture: calls its function; the new position, or -1 to fail.</summary>
    public int RunTime(LpegProgram p, byte* s, int length, int pos)
    {
        // Walks back to the innermost open mark without a close. With open A, open B, close B, the
        // close raises level to 1, open B lowers it to 0, and open A ends the search. Entries with
        // Results are complete in themselves and don't count. There is no lower bound, so an
        // unclosed open mark must exist.
        int open = List.Count - 1;
        for (int level = 0; ; open--)
        {
            LpegCapture e = List[open];
            if (e.Results is not null) continue;
            if (e.Close) level++;
            else if (level == 0) break;
            else level--;
        }
        int top = lua_gettop(L);
        Check(3);
        LpegValues.Push(state, L, p.Values[List[open].Value]);
        lua_pushvalue(L, subjectIdx);
        lua_pushinteger(L, pos + 1);
        int n = 0;
        // The marks after the open one are balanced, so they can be evaluated now; their values
        // follow the subject and position as arguments.
        for (int i = open + 1; i < List.Count;) n += Push(ref i, 0);
        if (open + 1 == List.Count)
        {
            // No captures inside: the function gets the whole match, as a simple capture would give.
            PushBytes(L, new ReadOnlySpan<byte>(s + List[open].Pos, pos - List[open].Pos));
            n = 1;
        }
        state.CallProtected(L, 2 + n, LUA_MULTRET);
        int results = lua_gettop(L) - top;
        int first = top + 1;
        if (results > MaxRunTimeResults)
        {
            lua_settop(L, top);
            throw new LuaException($"too many results from a match-time capture (limit is {MaxRunTimeResults})");
        }
        // No result, nil or false means failure. Only the stack is restored; the marks stay in the
        // list.
        if (results == 0 || lua_type(L, first) == LUA_TNIL || (lua_type(L, first) == LUA_TBOOLEAN && lua_toboolean(L, first) == 0))
        {
            lua_settop(L, top);
            return -1;
        }
        // By default the position stays at pos and the first result counts as a capture value. A
        // number sets the position instead, and true merely accepts it; both are then skipped
        // through from.
        int next = pos, from = first;
        if (lua_type(L, first) == LUA_TNUMBER)
        {
            // Lua positions are one-based. With pos 3 and length 8, returns from 4 to 9 are
            // accepted and become 3 to 8, so the match can't move backwards or run past the end.
            long np = LuaMarshal.ToInt64(L, first) - 1;
            if (np < pos || np > length) throw new LuaException("invalid position returned by match-time capture");
            next = (int)np;
            from++;
        }
        else if (lua_type(L, first) == LUA_TBOOLEAN) from++;
        // Holds what is left after the skipped result: with top 4, three results and from 6, the
        // length is 4 + 3 - 6 + 1 = 2.
        var values = new object?[top + results - from + 1];
        for (int k = 0; k < values.Length; k++)
        {
            values[k] = LpegValues.Read(state, L, from + k);
            if (values[k] is LuaRef) _held++;
        }
        lua_settop(L, top);
        int start = List[open].Pos;
        // Releases references held by nested match-time entries, whose values were already passed
        // to the function. The new values aren't in the list yet, so this can't dispose them.
        CutTo(open);
        // In an entry with Results, Value is the end position, not an index into the program's
        // values. Results is set even when empty, which marks the entry as complete without a
        // close.
        List.Add(new LpegCapture { Kind = Cap.RunTime, Pos = start, Value = next, Results = values });
        return next;
    }

    private void Check(int n)
    {
        // Asks for n slots plus four spare. A refusal becomes an exception before anything is
        // pushed.
        if (lua_checkstack(L, n + 4) == 0) throw new LuaException("too many captures");
    }

    /// <summary>
    /// Finds the close that matches the open mark at i by counting nested opens. For open A, open
    /// B, close B, close A, index 0 gives 3. An entry with Results is its own close, so callers can
    /// skip any capture with CloseOf(i) + 1.
    /// </summary>
    private int CloseOf(int i)
    {
        if (List[i].Results is not null) return i;
        for (int level = 0, j = i + 1; ; j++)
        {
            LpegCapture e = List[j];
            if (e.Results is not null) continue;
            if (!e.Close) level++;
            else if (level-- == 0) return j;
        }
    }

    /// <summary>
    /// Mirror of CloseOf, walking backwards; the argument must be the index of a close mark.
    /// </summary>
    private int OpenOf(int close)
    {
        for (int level = 0, j = close - 1; ; j--)
        {
            LpegCapture e = List[j];
            if (e.Results is not null) continue;
            if (e.Close) level++;
            else if (level-- == 0) return j;
        }
    }

    private (int Start, int End) Span(int i) => List[i].Results is not null ? (List[i].Pos, List[i].Value) : (List[i].Pos, List[CloseOf(i)].Pos);

    private void PushSub(int start, int end) => PushBytes(L, Sub(start, end - start));

    /// <summary>Pushes the values of the captures nested in the one at <paramref name="i"/> (the whole match when none and <paramref name="whole"/>), leaving i past its close.</summary>
    private int Nested(ref int i, int depth, bool whole)
    {
        int start = List[i].Pos;
        i++;
        int n = 0;
        while (!List[i].Close || List[i].Results is not null) n += Push(ref i, depth + 1);
        int end = List[i].Pos;
        i++;
        // n is also zero when nested captures exist but yield nothing, such as a lone named group;
        // the matched text stands in then too.
        if (n == 0 && whole)
        {
            Check(1);
            PushSub(start, end);
            n = 1;
        }
        return n;
    }

    /// <summary>
    /// Evaluates the capture at i, leaves its values on top of the stack, moves i past it and
    /// returns the value count, which may be zero.
    /// </summary>
    private int Push(ref int i, int depth)
    {
        if (depth > MaxNesting) throw new LuaException($"captures nested too deep (more than {MaxNesting} levels)");
        Check(4);
        LpegCapture c = List[i];
        // Must come before the lookup in Values, because Value is a position in these entries.
        if (c.Results is not null)
        {
            Check(c.Results.Length);
            foreach (object? v in c.Results) LpegValues.Push(state, L, v);
            i++;
            return c.Results.Length;
        }
        object? value = _p!.Values[c.Value];
        int top = lua_gettop(L);
        switch (c.Kind)
        {
            case Cap.Position:
                lua_pushinteger(L, c.Pos + 1);
                i = CloseOf(i) + 1;
                return 1;
            case Cap.Const:
                var values = (object?[])value!;
                Check(values.Length);
                foreach (object? v in values) LpegValues.Push(state, L, v);
                i = CloseOf(i) + 1;
                return values.Length;
            case Cap.Arg:
                // Extra arguments are numbered from 1, so number 1 sits at argBase itself.
                int a = (int)value!;
                if (a > argCount) throw new LuaException($"reference to absent extra argument #{a}");
                lua_pushvalue(L, argBase + a - 1);
                i = CloseOf(i) + 1;
                return 1;
            case Cap.Simple:
            {
                // The close is looked up first because Nested moves i. The whole text is pushed
                // last and then inserted below the nested values, so it comes out as the first
                // value.
                int start = c.Pos, close = CloseOf(i);
                int n = Nested(ref i, depth, whole: false);
                PushSub(start, List[close].Pos);
                lua_insert(L, top + 1);
                return n + 1;
            }
            case Cap.Group:
                // An unnamed group passes its values on. A named one yields nothing here; its
                // values surface through a back reference or an enclosing table.
                if (value is null) return Nested(ref i, depth, whole: true);
                i = CloseOf(i) + 1;
                return 0;
            case Cap.Back:
                // Searches backwards for the nearest finished group with an equal name. A close
                // that doesn't match jumps to before its open, so groups inside finished captures
                // aren't seen; open marks of enclosing captures are stepped over.
                int at = i - 1;
                while (at >= 0)
                {
                    LpegCapture e = List[at];
                    if (e.Close)
                    {
                        int o = OpenOf(at);
                        if (List[o].Kind == Cap.Group && Equals(_p.Values[List[o].Value], value))
                        {
                            // Evaluates the group through a copy of the index, since i must
                            // continue after the back reference, not after the group.
                            int k = o;
                            int n = Nested(ref k, depth, whole: true);
                            i = CloseOf(i) + 1;
                            return n;
                        }
                        at = o - 1;
                    }
                    else at--;
                }
                throw new LuaException($"back reference '{value}' not found");
            case Cap.Table:
            {
                lua_newtable(L);
                int t = lua_gettop(L);
                i++;
                long k = 1;
                while (!List[i].Close || List[i].Results is not null)
                {
                    LpegCapture e = List[i];
                    if (e.Results is null && e.Kind == Cap.Group && _p.Values[e.Value] is { } name)
                    {
                        int before = lua_gettop(L);
                        int n = Nested(ref i, depth + 1, whole: true);
                        // Keeps only the group's first value; whole: true guarantees there is one.
                        // The name then goes beneath it, as lua_rawset expects key below value.
                        lua_settop(L, before + 1);
                        LpegValues.Push(state, L, name);
                        lua_insert(L, -2);
                        lua_rawset(L, t);
                        continue;
                    }
                    int m = Push(ref i, depth + 1);
                    // lua_rawseti pops the top, so values are stored last to first: with k 3 and m
                    // 2, index 4 is set, then 3.
                    for (int j = m; j >= 1; j--) lua_rawseti(L, t, k + j - 1);
                    k += m;
                }
                i++;
                return 1;
            }
            case Cap.Subst:
            {
                var buf = new List<byte>();
                // cur is the end of the subject text already handled. For "abcd" with a capture
                // over offsets 1 to 3 yielding "X", this appends "a", "X" and finally "d".
                int cur = c.Pos;
                i++;
                while (!List[i].Close || List[i].Results is not null)
                {
                    var (start, end) = Span(i);
                    buf.AddRange(Sub(cur, start - cur));
                    int before = lua_gettop(L);
                    int n = Push(ref i, depth + 1);
                    // Only the first value replaces the text. No value, nil or false keeps the
                    // original text of the capture.
                    int vt = n == 0 ? LUA_TNIL : lua_type(L, before + 1);
                    if (vt is LUA_TSTRING or LUA_TNUMBER) buf.AddRange(ToBytes(L, before + 1)!);
                    else if (vt == LUA_TNIL || (vt == LUA_TBOOLEAN && lua_toboolean(L, before + 1) == 0)) buf.AddRange(Sub(start, end - start));
                    else throw new LuaException($"invalid replacement value (a {TypeName(vt)})");
                    lua_settop(L, before);
                    cur = end;
                }
                int last = List[i].Pos;
                buf.AddRange(Sub(cur, last - cur));
                i++;
                PushBytes(L, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(buf));
                return 1;
            }
            case Cap.Fold:
            {
                i++;
                if (List[i].Close && List[i].Results is null) throw new LuaException("no initial value for fold capture");
                int n = Push(ref i, depth + 1);
                if (n == 0) throw new LuaException("no initial value for fold capture");
                // The first capture's first value becomes the accumulator, kept at top + 1; its
                // other values are dropped.
                lua_settop(L, top + 1);
                while (!List[i].Close || List[i].Results is not null)
                {
                    LpegValues.Push(state, L, value);
                    // Puts the function below the accumulator, so the call gets the accumulator
                    // plus the next capture's values, and its single result takes the
                    // accumulator's slot.
                    lua_insert(L, -2);
                    int m = Push(ref i, depth + 1);
                    state.CallProtected(L, m + 1, 1);
                }
                i++;
                return 1;
            }
            case Cap.String:
            {
                int start = c.Pos, close = CloseOf(i);
                i++;
                int count = 0;
                while (!List[i].Close || List[i].Results is not null)
                {
                    int before = lua_gettop(L);
                    int m = Push(ref i, depth + 1);
                    if (m == 0) lua_pushnil(L);
                    // Forces exactly one slot per nested capture, nil if it gave none, so that
                    // capture idx is found at top + idx.
                    lua_settop(L, before + 1);
                    count++;
                }
                i = close + 1;
                var fmt = (byte[])value!;
                var sb = new List<byte>(fmt.Length);
                for (int f = 0; f < fmt.Length; f++)
                {
                    // A percent sign that ends the format is copied as is. Before a non-digit it
                    // is dropped and that character kept, so "%%" gives "%". With captures "a" and
                    // "b", "%2-%1" gives "b-a", and "%0" inserts the whole match.
                    if (fmt[f] != '%' || f + 1 >= fmt.Length)
                    {
                        sb.Add(fmt[f]);
                        continue;
                    }
                    byte d = fmt[++f];
                    if (d is < (byte)'0' or > (byte)'9')
                    {
                        sb.Add(d);
                        continue;
                    }
                    int idx = d - '0';
                    if (idx == 0)
                    {
                        sb.AddRange(Sub(start, List[close].Pos - start));
                        continue;
                    }
                    if (idx > count) throw new LuaException($"invalid capture index %{idx} in replacement string");
                    int vt = lua_type(L, top + idx);
                    if (vt is not (LUA_TSTRING or LUA_TNUMBER)) throw new LuaException($"invalid capture value (a {TypeName(vt)})");
                    sb.AddRange(ToBytes(L, top + idx)!);
                }
                lua_settop(L, top);
                PushBytes(L, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(sb));
                return 1;
            }
            case Cap.Num:
            {
                int want = (int)value!;
                int n = Nested(ref i, depth, whole: true);
                if (want == 0)
                {
                    lua_settop(L, top);
                    return 0;
                }
                if (want > n) throw new LuaException($"no capture '{want}'");
                // Moves the chosen value into the first slot before the rest are cut off: of three
                // values with want 2, top + 2 is copied to top + 1.
                lua_copy(L, top + want, top + 1);
                lua_settop(L, top + 1);
                return 1;
            }
            case Cap.Query:
            {
                Nested(ref i, depth, whole: true);
                lua_settop(L, top + 1);
                LpegValues.Push(state, L, value);
                // The table goes below the key, lua_rawget swaps the key for the value found, and
                // lua_remove then drops the table. A missing key yields no value at all.
                lua_insert(L, -2);
                lua_rawget(L, -2);
                lua_remove(L, -2);
                if (lua_type(L, -1) != LUA_TNIL) return 1;
                lua_pop(L, 1);
                return 0;
            }
            case Cap.Function:
            {
                // The function is pushed before the nested values so that they land above it as
                // arguments; whatever it returns becomes the capture's values.
                LpegValues.Push(state, L, value);
                int n = Nested(ref i, depth, whole: true);
                state.CallProtected(L, n, LUA_MULTRET);
                return lua_gettop(L) - top;
            }
            default:
                return Nested(ref i, depth, whole: true);
        }
    }
}

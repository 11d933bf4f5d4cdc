using static DiceHost.Lua.Modules.Lpeg.LpegNode;
using Op = DiceHost.Lua.Modules.Lpeg.LpegInstr.Op;

namespace DiceHost.Lua.Modules.Lpeg;

/// <summary>
/// Pattern trees to instructions, and the checks made when patterns are built: loops whose body
/// may match the empty string and left-recursive grammar rules are refused.
/// A choice, loop or optional part whose first character settles it is compiled to a character
/// test with no backtrack entry, and a call right before a return becomes a jump, so a grammar
/// that decides by its next character (or recurses in tail position) runs in constant stack.
/// </summary>
internal sealed class LpegCompiler
{
    private readonly List<LpegInstr> _code = [];
    private readonly List<object?> _values = [];
    private readonly Dictionary<int, int[]> _ruleAddress = [];
    private readonly List<(int At, int Grammar, int Rule)> _calls = [];
    private readonly Dictionary<int, Rules> _grammars = [];

    /// <summary>What the compiler knows of one grammar's rules (for references into it).</summary>
    private sealed class Rules(LpegNode[] bodies, bool[] nullable)
    {
        public LpegNode[] Bodies { get; } = bodies;
        public bool[] Nullable { get; } = nullable;
        public bool[] NoFail { get; } = new bool[bodies.Length];
        public LpegCharSet[]? First { get; set; }
    }

    /// <summary>Nodes one first-set question may visit before it settles for "any character".</summary>
    private const int FirstBudget = 400;

    private bool _plain;

    /// <summary>Compiles a pattern; <paramref name="plain"/> keeps a backtrack entry for every choice and a call for every reference (the form the optimized code must agree with).</summary>
    public static LpegProgram Compile(LpegNode root, bool plain = false)
    {
        var c = new LpegCompiler { _plain = plain };
        c.Emit(root, LpegCharSet.Full);
        c.Add(new LpegInstr { Code = Op.End });
        foreach (var (at, g, rule) in c._calls)
        {
            LpegInstr i = c._code[at];
            i.A = c._ruleAddress[g][rule];
            c._code[at] = i;
        }
        if (!plain) c.Peephole();
        return new LpegProgram([.. c._code], [.. c._values]);
    }

    /// <summary>Jumps go straight to their final target, and a call whose next step is a return becomes a jump (a tail call).</summary>
    private void Peephole()
    {
        for (int at = 0; at < _code.Count; at++)
        {
            LpegInstr i = _code[at];
            switch (i.Code)
            {
                case Op.Jmp:
                    int t = Final(i.A);
                    i = _code[t].Code is Op.Ret or Op.Fail or Op.End ? _code[t] : i with { A = t };
                    break;
                case Op.Call:
                    if (_code[Final(at + 1)].Code == Op.Ret) i.Code = Op.Jmp;
                    break;
                case Op.Choice or Op.Commit or Op.PartialCommit or Op.BackCommit or Op.TestChar or Op.TestSet or Op.TestAny:
                    i.A = Final(i.A);
                    break;
                default:
                    continue;
            }
            _code[at] = i;
        }
    }

    private int Final(int at)
    {
        for (int hops = 0; _code[at].Code == Op.Jmp && hops < 100; hops++) at = _code[at].A;
        return at;
    }

    private int Add(LpegInstr i)
    {
        _code.Add(i);
        return _code.Count - 1;
    }

    private int Jump(Op op) => Add(new LpegInstr { Code = op, A = -1 });

    private void Patch(int at, int target)
    {
        LpegInstr i = _code[at];
        i.A = target;
        _code[at] = i;
    }

    private int Here => _code.Count;

    /// <summary>A jump taken when the next character is not in <paramref name="set"/> (or the subject has ended).</summary>
    private int Test(LpegCharSet set)
    {
        int single = set.Single;
        if (set.IsFull) return Add(new LpegInstr { Code = Op.TestAny, A = -1, N = 1 });
        return single >= 0 ? Add(new LpegInstr { Code = Op.TestChar, Ch = (byte)single, A = -1 }) : Add(new LpegInstr { Code = Op.TestSet, Set = set.ToBools(), A = -1 });
    }

    /// <summary>
    /// Whether <paramref name="p"/>, tried before an alternative that starts with <paramref name="other"/>, needs no
    /// backtrack entry: it consumes, and once its first character passed the test either it cannot fail or that
    /// character could not start the alternative either (so failing right through is what the alternative would do).
    /// A test skips p at the end of the subject, so p must hold no match-time capture (which could run there); and
    /// "cannot fail after its head" counts only when the test is that head exactly (<paramref name="exact"/>: the
    /// first set was worked out in full, not cut short as "any character").
    /// </summary>
    private bool Decided(LpegNode p, LpegCharSet first, bool exact, LpegCharSet other) =>
        !_plain && !p.HasRunTime && !IsNullable(p) && ((exact && HeadFail(p)) || first.Disjoint(other));

    /// <summary>Whether a test of <paramref name="first"/> may skip an entry for <paramref name="p"/> (the same reason as above).</summary>
    private bool Guarded(LpegNode p, LpegCharSet first, bool nullable) => !_plain && !nullable && !first.IsFull && !p.HasRunTime;

    /// <summary>Emits <paramref name="n"/>; <paramref name="follow"/> holds every character the rest of the match may start with.</summary>
    private void Emit(LpegNode n, LpegCharSet follow)
    {
        switch (n.Kind)
        {
            case K.True:
                return;
            case K.False:
                Add(new LpegInstr { Code = Op.Fail });
                return;
            case K.Any:
                Add(new LpegInstr { Code = Op.Any, A = n.N });
                return;
            case K.Str:
                foreach (byte b in n.Bytes!) Add(new LpegInstr { Code = Op.Char, Ch = b });
                return;
            case K.Set:
                Add(new LpegInstr { Code = Op.Set, Set = n.Set });
                return;
            case K.Seq:
            {
                var after = new LpegCharSet[n.Kids.Length];
                after[^1] = follow;
                for (int i = n.Kids.Length - 2; i >= 0; i--) after[i] = First(n.Kids[i + 1], after[i + 1]);
                for (int i = 0; i < n.Kids.Length; i++) Emit(n.Kids[i], after[i]);
                return;
            }
            case K.Choice:
            {
                // rest[i]: what the alternatives after i may start with.
                var rest = new LpegCharSet[n.Kids.Length];
                rest[^1] = First(n.Kids[^1], follow);
                for (int i = n.Kids.Length - 2; i >= 0; i--) rest[i] = First(n.Kids[i], follow).Union(rest[i + 1]);
                var ends = new List<int>();
                for (int i = 0; i < n.Kids.Length - 1; i++)
                {
                    LpegNode p = n.Kids[i];
                    bool nullable = IsNullable(p);
                    bool exact = false;
                    LpegCharSet first = nullable ? LpegCharSet.Full : First(p, LpegCharSet.Full, out exact);
                    if (Decided(p, first, exact, rest[i + 1]))
                    {
                        int test = Test(first);
                        Emit(p, follow);
                        ends.Add(Jump(Op.Jmp));
                        Patch(test, Here);
                        continue;
                    }
                    // A failure inside p now comes back to this entry, not to where a failure of the rest goes.
                    int guard = Guarded(p, first, nullable) ? Test(first) : -1;
                    int choice = Jump(Op.Choice);
                    Emit(p, LpegCharSet.Full);
                    ends.Add(Jump(Op.Commit));
                    Patch(choice, Here);
                    if (guard >= 0) Patch(guard, Here);
                }
                Emit(n.Kids[^1], follow);
                foreach (int e in ends) Patch(e, Here);
                return;
            }
            case K.Star:
            {
                LpegNode p = n.Kids[0];
                LpegCharSet first = First(p, LpegCharSet.Full, out bool exact);
                for (int i = 0; i < n.N; i++) Emit(p, i < n.N - 1 ? first : first.Union(follow));
                if (!_plain && (p.Kind == K.Set || (p.Kind == K.Str && p.Bytes!.Length == 1) || (p.Kind == K.Any && p.N == 1)))
                {
                    Add(new LpegInstr { Code = Op.Span, Set = p.Kind == K.Set ? p.Set : first.ToBools() });
                    return;
                }
                LpegCharSet inner = first.Union(follow);
                if (Decided(p, first, exact, follow))
                {
                    int top = Test(first);
                    Emit(p, inner);
                    Patch(Jump(Op.Jmp), top);
                    Patch(top, Here);
                    return;
                }
                int guard = Guarded(p, first, IsNullable(p)) ? Test(first) : -1;
                int loop = Jump(Op.Choice);
                if (SkipSet(p) is { } skip)
                {
                    // (p1 + ... + 1)^0, the search idiom: a character none of p1... can start is one iteration of the
                    // last alternative, so a run of them is skipped at once (and the entry moved past the run).
                    Add(new LpegInstr { Code = Op.Span, Set = skip.ToBools() });
                    Patch(Jump(Op.PartialCommit), Here);
                }
                Emit(p, LpegCharSet.Full);
                Patch(Jump(Op.PartialCommit), loop + 1);
                Patch(loop, Here);
                if (guard >= 0) Patch(guard, Here);
                return;
            }
            case K.AtMost:
            {
                LpegNode p = n.Kids[0];
                bool nullable = IsNullable(p);
                bool exact = false;
                LpegCharSet first = nullable ? LpegCharSet.Full : First(p, LpegCharSet.Full, out exact);
                bool decided = Decided(p, first, exact, follow);
                LpegCharSet inner = first.Union(follow);
                var exits = new List<int>();
                for (int i = 0; i < n.N; i++)
                {
                    if (decided)
                    {
                        exits.Add(Test(first));
                        Emit(p, inner);
                        continue;
                    }
                    exits.Add(Jump(Op.Choice));
                    Emit(p, LpegCharSet.Full);
                    Patch(Jump(Op.Commit), Here);
                }
                foreach (int e in exits) Patch(e, Here);
                return;
            }
            case K.And or K.Not when !_plain && CharTest(n.Kids[0]) is { } tested:
            {
                // &c and -c on one character (or -n on n of any): a test, no backtrack entry.
                int test = tested.Kind == K.Any ? Add(new LpegInstr { Code = Op.TestAny, A = -1, N = tested.N }) : Test(First(tested, LpegCharSet.Full));
                if (n.Kind == K.Not)
                {
                    Add(new LpegInstr { Code = Op.Fail });
                    Patch(test, Here);
                    return;
                }
                int pass = Jump(Op.Jmp);
                Patch(test, Here);
                Add(new LpegInstr { Code = Op.Fail });
                Patch(pass, Here);
                return;
            }
            case K.And or K.Behind:
                int and = Jump(Op.Choice);
                if (n.Kind == K.Behind) Add(new LpegInstr { Code = Op.Behind, A = n.N });
                Emit(n.Kids[0], LpegCharSet.Full);
                int back = Jump(Op.BackCommit);
                Patch(and, Here);
                Add(new LpegInstr { Code = Op.Fail });
                Patch(back, Here);
                return;
            case K.Not:
                int not = Jump(Op.Choice);
                Emit(n.Kids[0], LpegCharSet.Full);
                Add(new LpegInstr { Code = Op.FailTwice });
                Patch(not, Here);
                return;
            case K.Capture:
                _values.Add(n.CapKind is Cap.Arg or Cap.Num ? n.N : n.Aux);
                Add(new LpegInstr { Code = Op.OpenCap, Cap = n.CapKind, A = _values.Count - 1 });
                Emit(n.Kids[0], n.CapKind == Cap.RunTime ? LpegCharSet.Full : follow);
                Add(new LpegInstr { Code = n.CapKind == Cap.RunTime ? Op.CloseRunTime : Op.CloseCap });
                return;
            case K.OpenRef:
                throw new LuaException($"rule '{n.Keys![0]}' used outside a grammar");
            case K.RuleRef:
                _calls.Add((Jump(Op.Call), (int)n.Aux!, n.N));
                return;
            case K.Grammar:
            {
                Register(n);
                int call = Jump(Op.Call);
                int over = Jump(Op.Jmp);
                var addr = new int[n.Kids.Length];
                _ruleAddress[n.N] = addr;
                for (int i = 0; i < n.Kids.Length; i++)
                {
                    addr[i] = Here;
                    Emit(n.Kids[i], LpegCharSet.Full);
                    Add(new LpegInstr { Code = Op.Ret });
                }
                Patch(call, addr[0]);
                Patch(over, Here);
                return;
            }
        }
    }

    /// <summary>
    /// For a loop body that is a choice ending in "any one character": the characters none of the other alternatives
    /// can start with (so they fail there with nothing to undo), when there are any; else null.
    /// </summary>
    private LpegCharSet? SkipSet(LpegNode p)
    {
        if (_plain || p.Kind != K.Choice || p.Kids[^1] is not { Kind: K.Any, N: 1 }) return null;
        LpegCharSet start = LpegCharSet.Empty;
        for (int i = 0; i < p.Kids.Length - 1; i++)
        {
            LpegNode k = p.Kids[i];
            if (k.HasRunTime || IsNullable(k)) return null;
            start = start.Union(First(k, LpegCharSet.Full));
        }
        return start.IsFull ? null : start.Complement;
    }

    /// <summary>The one-character (or n-of-any) pattern a predicate tests, when it is that simple.</summary>
    private static LpegNode? CharTest(LpegNode p) =>
        p.Kind == K.Set || (p.Kind == K.Str && p.Bytes!.Length == 1) || p.Kind == K.Any ? p : null;

    // ---- what the compiler asks of a subtree -------------------------------------------------

    private Rules Register(LpegNode g)
    {
        if (_grammars.TryGetValue(g.N, out Rules? known)) return known;
        var r = new Rules(g.Kids, (bool[])g.Aux!);
        _grammars[g.N] = r;
        // The rules that always succeed: grown from none until nothing changes (a rule is marked only once its body
        // is known to succeed with what is marked so far, so the marks stay true).
        for (int round = 0, changed = 1; changed > 0 && round < 64; round++)
        {
            changed = 0;
            for (int i = 0; i < r.Bodies.Length; i++)
            {
                if (r.NoFail[i] || !NoFail(r.Bodies[i], settled: false)) continue;
                r.NoFail[i] = true;
                changed++;
            }
        }
        return r;
    }

    private Rules? RulesOf(LpegNode reference) => _grammars.GetValueOrDefault((int)reference.Aux!);

    // What the compiler asks again of the same subtrees (a choice asks of each alternative, which may be a choice itself).
    private readonly Dictionary<LpegNode, bool> _nullable = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<LpegNode, bool> _noFail = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<LpegNode, bool> _headFail = new(ReferenceEqualityComparer.Instance);
    private Func<LpegNode, bool>? _ruleNullable;

    private bool IsNullable(LpegNode n) => Nullable(n, _ruleNullable ??= r => RulesOf(r)?.Nullable[r.N] ?? true, _nullable);

    /// <summary>Whether the pattern always succeeds (match-time captures and rule references that may fail say no).</summary>
    /// <remarks>While a grammar's own marks grow (<paramref name="settled"/> false), answers are not kept.</remarks>
    private bool NoFail(LpegNode n, bool settled = true)
    {
        bool keep = settled && n.Kids.Length > 0;
        if (keep && _noFail.TryGetValue(n, out bool known)) return known;
        bool result = n.Kind switch
        {
            K.True or K.AtMost => true,
            K.Star => n.N == 0 || NoFail(n.Kids[0], settled),
            K.Seq => n.Kids.All(k => NoFail(k, settled)),
            K.Choice => n.Kids.Any(k => NoFail(k, settled)),
            K.And => NoFail(n.Kids[0], settled),
            K.Capture => n.CapKind != Cap.RunTime && NoFail(n.Kids[0], settled),
            K.RuleRef => RulesOf(n)?.NoFail[n.N] ?? false,
            K.Grammar => Register(n).NoFail[0],
            _ => false,
        };
        if (keep) _noFail[n] = result;
        return result;
    }

    /// <summary>Whether the pattern can fail only at the test of its first character.</summary>
    private bool HeadFail(LpegNode n)
    {
        if (n.Kids.Length == 0) return HeadFailOf(n);
        if (_headFail.TryGetValue(n, out bool known)) return known;
        return _headFail[n] = HeadFailOf(n);
    }

    private bool HeadFailOf(LpegNode n) => n.Kind switch
    {
        K.Set => true,
        K.Str => n.Bytes!.Length == 1,
        K.Any => n.N == 1,
        K.Seq => HeadFail(n.Kids[0]) && n.Kids.Skip(1).All(k => NoFail(k)),
        K.Choice => n.Kids.All(HeadFail),
        K.Capture => n.CapKind != Cap.RunTime && HeadFail(n.Kids[0]),
        _ => false,
    };

    private LpegCharSet First(LpegNode n, LpegCharSet follow) => First(n, follow, out _);

    /// <summary>The first set, and whether it was worked out in full (within the budget).</summary>
    private LpegCharSet First(LpegNode n, LpegCharSet follow, out bool exact)
    {
        int budget = FirstBudget;
        LpegCharSet first = First(n, follow, ref budget);
        exact = budget >= 0;
        return first;
    }

    /// <summary>
    /// Every character the pattern, followed by a rest that may start with <paramref name="follow"/>, may succeed
    /// from (more is always safe: past the budget the answer is every character).
    /// </summary>
    private LpegCharSet First(LpegNode n, LpegCharSet follow, ref int budget)
    {
        if (--budget < 0) return LpegCharSet.Full;
        switch (n.Kind)
        {
            case K.True or K.Behind:
                return follow;
            case K.False:
                return LpegCharSet.Empty;
            case K.Any:
                return LpegCharSet.Full;
            case K.Str:
                return LpegCharSet.Of(n.Bytes![0]);
            case K.Set:
                return n.Bits;
            case K.Seq:
                for (int i = n.Kids.Length - 1; i >= 0 && budget >= 0; i--) follow = First(n.Kids[i], follow, ref budget);
                return budget >= 0 ? follow : LpegCharSet.Full;
            case K.Choice:
                // Once the budget is spent (or every character is in) the rest cannot change the answer.
                LpegCharSet all = LpegCharSet.Empty;
                for (int i = 0; i < n.Kids.Length && budget >= 0 && !all.IsFull; i++) all = all.Union(First(n.Kids[i], follow, ref budget));
                return budget >= 0 ? all : LpegCharSet.Full;
            case K.Star:
                LpegCharSet body = First(n.Kids[0], LpegCharSet.Full, ref budget);
                return n.N == 0 ? body.Union(follow) : body;
            case K.AtMost:
                return First(n.Kids[0], LpegCharSet.Full, ref budget).Union(follow);
            case K.And or K.Not when n.Kids[0].HasRunTime:
                // A match-time capture in a predicate runs even where the character then fails: it must be reached.
                return LpegCharSet.Full;
            case K.And:
                return First(n.Kids[0], LpegCharSet.Full, ref budget).Intersect(follow);
            case K.Not:
                LpegNode k0 = n.Kids[0];
                if (k0.Kind == K.Any && k0.N == 1) return LpegCharSet.Empty;
                if (CharTest(k0) is { Kind: not K.Any } c) return First(c, LpegCharSet.Full, ref budget).Complement.Intersect(follow);
                return follow;
            case K.Capture:
                return n.CapKind == Cap.RunTime ? First(n.Kids[0], LpegCharSet.Full, ref budget) : First(n.Kids[0], follow, ref budget);
            case K.RuleRef:
                Rules? r = RulesOf(n);
                if (r is null || r.Nullable[n.N]) return LpegCharSet.Full;
                return RuleFirst(r)[n.N];
            case K.Grammar:
                Rules g = Register(n);
                return g.Nullable[0] ? LpegCharSet.Full : RuleFirst(g)[0];
            default:
                return LpegCharSet.Full;
        }
    }

    /// <summary>
    /// The first sets of a grammar's rules that must consume: grown from empty until they settle (a reference
    /// to a rule still being worked out reads what it has so far); every character when they do not settle soon.
    /// </summary>
    private LpegCharSet[] RuleFirst(Rules r)
    {
        if (r.First is not null) return r.First;
        var first = new LpegCharSet[r.Bodies.Length];
        r.First = first;
        bool changed = true;
        for (int round = 0; changed && round < 16; round++)
        {
            changed = false;
            for (int i = 0; i < first.Length; i++)
            {
                if (r.Nullable[i]) continue;
                LpegCharSet f = first[i].Union(First(r.Bodies[i], LpegCharSet.Full));
                if (f == first[i]) continue;
                first[i] = f;
                changed = true;
            }
        }
        if (changed) Array.Fill(first, LpegCharSet.Full);
        return first;
    }

    // ---- analysis ------------------------------------------------------------------------

    /// <summary>Whether the pattern can succeed without consuming input; rule references ask <paramref name="rule"/>.</summary>
    /// <remarks><paramref name="memo"/> keeps answers by node, for a caller that asks of the same subtrees again and again.</remarks>
    public static bool Nullable(LpegNode n, Func<LpegNode, bool>? rule = null, Dictionary<LpegNode, bool>? memo = null)
    {
        bool keep = memo is not null && n.Kids.Length > 0;
        if (keep && memo!.TryGetValue(n, out bool known)) return known;
        bool result = n.Kind switch
        {
            K.True => true,
            K.Star => n.N == 0 || Nullable(n.Kids[0], rule, memo),
            K.False or K.Any or K.Str or K.Set => false,
            K.Seq => n.Kids.All(k => Nullable(k, rule, memo)),
            K.Choice => n.Kids.Any(k => Nullable(k, rule, memo)),
            K.AtMost or K.And or K.Not or K.Behind => true,
            K.Capture => Nullable(n.Kids[0], rule, memo),
            K.RuleRef => rule is not null && rule(n),
            // An open reference is not known yet: a loop over it is checked again when its grammar closes.
            K.OpenRef => false,
            K.Grammar => ((bool[])n.Aux!)[0],
            _ => true,
        };
        if (keep) memo![n] = result;
        return result;
    }

    /// <summary>Refuses loops whose body may match the empty string (they would never end).</summary>
    public static void CheckLoops(LpegNode n, Func<LpegNode, bool> rule, object? ruleName)
    {
        if (n.Kind == K.Grammar) return;
        if (n.Kind == K.Star && Nullable(n.Kids[0], rule)) throw new LuaException($"loop body may accept empty string in rule '{ruleName}'");
        foreach (LpegNode k in n.Kids) CheckLoops(k, rule, ruleName);
    }

    /// <summary>Binds a grammar's rule references, checks it and returns its node.</summary>
    public static LpegNode MakeGrammar(object?[] names, LpegNode[] bodies, int id)
    {
        var index = new Dictionary<object, int>();
        for (int i = 0; i < names.Length; i++) index[names[i]!] = i;
        var rules = new LpegNode[bodies.Length];
        for (int i = 0; i < bodies.Length; i++)
        {
            rules[i] = bodies[i].Bind(r =>
            {
                object key = r.Keys![0]!;
                return index.TryGetValue(key, out int at) ? RuleRef(at, id) : throw new LuaException($"rule '{key}' undefined in given grammar");
            });
        }
        var nullable = new bool[rules.Length];
        Func<LpegNode, bool> ruleNullable = r => nullable[r.N];
        for (bool changed = true; changed;)
        {
            changed = false;
            for (int i = 0; i < rules.Length; i++)
            {
                if (nullable[i] || !Nullable(rules[i], ruleNullable)) continue;
                nullable[i] = true;
                changed = true;
            }
        }
        // A rule that can call itself before consuming anything never ends: look for a cycle
        // among the calls each rule may make first.
        var first = new HashSet<int>[rules.Length];
        for (int i = 0; i < rules.Length; i++)
        {
            first[i] = [];
            FirstCalls(rules[i], nullable, first[i]);
        }
        var alive = new HashSet<int>(Enumerable.Range(0, rules.Length));
        for (bool removed = true; removed;)
        {
            removed = false;
            foreach (int i in alive.ToList())
            {
                if (first[i].Any(alive.Contains)) continue;
                alive.Remove(i);
                removed = true;
            }
        }
        if (alive.Count > 0)
        {
            int culprit = alive.Where(i => first[i].Contains(i)).DefaultIfEmpty(alive.Min()).First();
            throw new LuaException($"rule '{names[culprit]}' may be left recursive");
        }
        for (int i = 0; i < rules.Length; i++) CheckLoops(rules[i], ruleNullable, names[i]);
        return MakeGrammarNode(names, rules, id, nullable);
    }

    private static LpegNode MakeGrammarNode(object?[] names, LpegNode[] rules, int id, bool[] nullable)
    {
        LpegNode g = Grammar(names, rules, id);
        return g.WithAux(nullable);
    }

    private static void FirstCalls(LpegNode n, bool[] nullable, HashSet<int> into)
    {
        switch (n.Kind)
        {
            case K.RuleRef:
                into.Add(n.N);
                return;
            case K.Seq:
                foreach (LpegNode k in n.Kids)
                {
                    FirstCalls(k, nullable, into);
                    if (!Nullable(k, r => nullable[r.N])) return;
                }
                return;
            case K.Grammar:
                return;
            default:
                foreach (LpegNode k in n.Kids) FirstCalls(k, nullable, into);
                return;
        }
    }
}

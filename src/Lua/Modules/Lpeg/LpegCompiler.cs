using static DiceHost.Lua.Modules.Lpeg.LpegNode;
using Op = DiceHost.Lua.Modules.Lpeg.LpegInstr.Op;

namespace DiceHost.Lua.Modules.Lpeg;

/// <summary>
/// Pattern trees to instructions, and the checks made when patterns are built: loops whose body
/// may match the empty string and left-recursive grammar rules are refused.
/// </summary>
internal sealed class LpegCompiler
{
    private readonly List<LpegInstr> _code = [];
    private readonly List<object?> _values = [];
    private readonly Dictionary<int, int[]> _ruleAddress = [];
    private readonly List<(int At, int Grammar, int Rule)> _calls = [];

    public static LpegProgram Compile(LpegNode root)
    {
        var c = new LpegCompiler();
        c.Emit(root);
        c.Add(new LpegInstr { Code = Op.End });
        foreach (var (at, g, rule) in c._calls)
        {
            LpegInstr i = c._code[at];
            i.A = c._ruleAddress[g][rule];
            c._code[at] = i;
        }
        return new LpegProgram([.. c._code], [.. c._values]);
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

    private void Emit(LpegNode n)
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
                foreach (LpegNode k in n.Kids) Emit(k);
                return;
            case K.Choice:
                var commits = new List<int>();
                for (int i = 0; i < n.Kids.Length - 1; i++)
                {
                    int choice = Jump(Op.Choice);
                    Emit(n.Kids[i]);
                    commits.Add(Jump(Op.Commit));
                    Patch(choice, Here);
                }
                Emit(n.Kids[^1]);
                foreach (int c in commits) Patch(c, Here);
                return;
            case K.Star:
                for (int i = 0; i < n.N; i++) Emit(n.Kids[0]);
                int loop = Jump(Op.Choice);
                Emit(n.Kids[0]);
                Patch(Jump(Op.PartialCommit), loop + 1);
                Patch(loop, Here);
                return;
            case K.AtMost:
                var exits = new List<int>();
                for (int i = 0; i < n.N; i++)
                {
                    exits.Add(Jump(Op.Choice));
                    Emit(n.Kids[0]);
                    Patch(Jump(Op.Commit), Here);
                }
                foreach (int e in exits) Patch(e, Here);
                return;
            case K.And or K.Behind:
                int and = Jump(Op.Choice);
                if (n.Kind == K.Behind) Add(new LpegInstr { Code = Op.Behind, A = n.N });
                Emit(n.Kids[0]);
                int back = Jump(Op.BackCommit);
                Patch(and, Here);
                Add(new LpegInstr { Code = Op.Fail });
                Patch(back, Here);
                return;
            case K.Not:
                int not = Jump(Op.Choice);
                Emit(n.Kids[0]);
                Add(new LpegInstr { Code = Op.FailTwice });
                Patch(not, Here);
                return;
            case K.Capture:
                _values.Add(n.CapKind is Cap.Arg or Cap.Num ? n.N : n.Aux);
                Add(new LpegInstr { Code = Op.OpenCap, Cap = n.CapKind, A = _values.Count - 1 });
                Emit(n.Kids[0]);
                Add(new LpegInstr { Code = n.CapKind == Cap.RunTime ? Op.CloseRunTime : Op.CloseCap });
                return;
            case K.OpenRef:
                throw new LuaException($"rule '{n.Keys![0]}' used outside a grammar");
            case K.RuleRef:
                _calls.Add((Jump(Op.Call), (int)n.Aux!, n.N));
                return;
            case K.Grammar:
                int call = Jump(Op.Call);
                int over = Jump(Op.Jmp);
                var addr = new int[n.Kids.Length];
                _ruleAddress[n.N] = addr;
                for (int i = 0; i < n.Kids.Length; i++)
                {
                    addr[i] = Here;
                    Emit(n.Kids[i]);
                    Add(new LpegInstr { Code = Op.Ret });
                }
                Patch(call, addr[0]);
                Patch(over, Here);
                return;
        }
    }

    // ---- analysis ------------------------------------------------------------------------

    /// <summary>Whether the pattern can succeed without consuming input; rule references use <paramref name="rules"/>.</summary>
    public static bool Nullable(LpegNode n, bool[]? rules = null) => n.Kind switch
    {
        K.True => true,
        K.Star => n.N == 0 || Nullable(n.Kids[0], rules),
        K.False or K.Any or K.Str or K.Set => false,
        K.Seq => n.Kids.All(k => Nullable(k, rules)),
        K.Choice => n.Kids.Any(k => Nullable(k, rules)),
        K.AtMost or K.And or K.Not or K.Behind => true,
        K.Capture => Nullable(n.Kids[0], rules),
        K.RuleRef => rules is not null && rules[n.N],
        K.Grammar => ((bool[])n.Aux!)[0],
        _ => true,
    };

    /// <summary>Refuses loops whose body may match the empty string (they would never end).</summary>
    public static void CheckLoops(LpegNode n, bool[]? rules)
    {
        if (n.Kind == K.Grammar) return;
        if (n.Kind == K.Star && Nullable(n.Kids[0], rules)) throw new LuaException("loop body may accept empty string");
        foreach (LpegNode k in n.Kids) CheckLoops(k, rules);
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
        for (bool changed = true; changed;)
        {
            changed = false;
            for (int i = 0; i < rules.Length; i++)
            {
                if (nullable[i] || !Nullable(rules[i], nullable)) continue;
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
        foreach (LpegNode r in rules) CheckLoops(r, nullable);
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
                    if (!Nullable(k, nullable)) return;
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

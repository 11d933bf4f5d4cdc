namespace DiceHost.Lua.Modules.Lpeg;

/// <summary>
/// An immutable pattern tree node. Sequences and choices are n-ary and flattened as they are
/// built, so a pattern grown in a loop stays shallow; <see cref="Depth"/> is bounded so compiling
/// and analysing a tree never recurses without limit.
/// </summary>
internal sealed class LpegNode
{
    public const int MaxDepth = 900;

    public enum K { True, False, Any, Str, Set, Seq, Choice, Star, AtMost, And, Not, Behind, Capture, OpenRef, RuleRef, Grammar }

    public enum Cap { Simple, Position, Const, Arg, Back, Group, Table, Subst, Fold, RunTime, String, Num, Query, Function }

    public K Kind { get; private init; }
    public LpegNode[] Kids { get; private init; } = [];
    public int N { get; private init; }
    public byte[]? Bytes { get; private init; }
    public bool[]? Set { get; private init; }
    public Cap CapKind { get; private init; }
    public object? Aux { get; private init; }
    public int Depth { get; private init; } = 1;

    /// <summary>About how many instructions the pattern compiles to (bounded by <see cref="MaxSize"/>).</summary>
    public long Size { get; private init; } = 1;

    public const long MaxSize = 1 << 22;

    /// <summary>How many Lua values (constants, names, functions) the pattern keeps; at most <see cref="MaxValues"/>.</summary>
    public long Values { get; private init; }

    public const long MaxValues = ushort.MaxValue;

    /// <summary>Grammar: the rule names by index (the rule bodies are the kids); OpenRef: the rule key.</summary>
    public object?[]? Keys { get; private init; }

    private static LpegNode Make(K kind, LpegNode[] kids, int n = 0, object? aux = null, Cap cap = Cap.Simple, object?[]? keys = null, long? values = null)
    {
        int depth = 1;
        foreach (LpegNode k in kids) depth = System.Math.Max(depth, k.Depth + 1);
        if (depth > MaxDepth) throw new LuaException("pattern too complex (nested too deep)");
        // Repetitions compile their body once per required (or allowed) copy, so nesting them multiplies the code.
        long size = 2;
        foreach (LpegNode k in kids) size += k.Size;
        if (kind == K.Star) size *= n + 1;
        else if (kind == K.AtMost) size *= System.Math.Max(n, 1);
        if (size > MaxSize) throw new LuaException("pattern too big");
        if (values is null)
        {
            values = kind == K.Capture ? OwnValues(cap, aux) : 0;
            foreach (LpegNode k in kids) values += k.Values;
        }
        if (values > MaxValues) throw new LuaException($"too many values in one pattern (limit is {MaxValues})");
        return new LpegNode { Kind = kind, Kids = kids, N = n, Aux = aux, Depth = depth, CapKind = cap, Keys = keys, Size = size, Values = values.Value };
    }

    /// <summary>The values a capture keeps for itself: its constants, its name, or its function, table or format.</summary>
    private static long OwnValues(Cap cap, object? aux) => cap switch
    {
        Cap.Const => ((object?[])aux!).Length,
        Cap.Group => aux is null ? 0 : 1,
        Cap.Back or Cap.Fold or Cap.RunTime or Cap.String or Cap.Query or Cap.Function => 1,
        _ => 0,
    };

    public static readonly LpegNode TrueNode = new() { Kind = K.True };
    public static readonly LpegNode FalseNode = new() { Kind = K.False };

    public static LpegNode Any(int n) => n == 0 ? TrueNode : new LpegNode { Kind = K.Any, N = n };

    public static LpegNode Str(byte[] s) => s.Length == 0 ? TrueNode : new LpegNode { Kind = K.Str, Bytes = s };

    public static LpegNode CharSet(bool[] set) => new() { Kind = K.Set, Set = set };

    public static LpegNode Seq(LpegNode a, LpegNode b)
    {
        if (a.Kind == K.False || b.Kind == K.True) return a;
        if (a.Kind == K.True) return b;
        return Join(K.Seq, a, b);
    }

    public static LpegNode Choice(LpegNode a, LpegNode b)
    {
        if (a.Kind == K.Set && b.Kind == K.Set)
        {
            var u = new bool[256];
            for (int i = 0; i < 256; i++) u[i] = a.Set![i] || b.Set![i];
            return CharSet(u);
        }
        if (a.Kind == K.False) return b;
        if (b.Kind == K.False || a.Kind == K.True) return a;
        return Join(K.Choice, a, b);
    }

    private static LpegNode[] Parts(LpegNode n, K kind) => n.Kind == kind ? n.Kids : [n];

    /// <summary>
    /// Flattens runs of one operator into one node, up to a width: a pattern grown one term at a time would
    /// otherwise copy its whole list at every step (quadratic in the number of terms).
    /// </summary>
    private static LpegNode Join(K kind, LpegNode a, LpegNode b)
    {
        LpegNode[] pa = Parts(a, kind), pb = Parts(b, kind);
        // A pattern joined with itself keeps its values once.
        long values = ReferenceEquals(a, b) ? a.Values : a.Values + b.Values;
        return pa.Length + pb.Length > 64 ? Make(kind, [a, b], values: values) : Make(kind, [.. pa, .. pb], values: values);
    }

    public static LpegNode Star(LpegNode p, int min) => Make(K.Star, [p], min);

    public static LpegNode AtMost(LpegNode p, int max) => Make(K.AtMost, [p], max);

    public static LpegNode And(LpegNode p) => Make(K.And, [p]);

    public static LpegNode Not(LpegNode p) => Make(K.Not, [p]);

    public static LpegNode Behind(LpegNode p, int n) => Make(K.Behind, [p], n);

    public static LpegNode Capture(Cap kind, LpegNode p, object? aux = null, int n = 0) => Make(K.Capture, [p], n, aux, kind);

    public static LpegNode OpenRef(object key) => new() { Kind = K.OpenRef, Keys = [key] };

    public static LpegNode RuleRef(int index, int grammarId) => new() { Kind = K.RuleRef, N = index, Aux = grammarId };

    public static LpegNode Grammar(object?[] names, LpegNode[] rules, int grammarId) => Make(K.Grammar, rules, grammarId, keys: names);

    public LpegNode WithAux(object? aux) => new() { Kind = Kind, Kids = Kids, N = N, Bytes = Bytes, Set = Set, CapKind = CapKind, Aux = aux, Depth = Depth, Keys = Keys, Size = Size, Values = Values };

    /// <summary>A copy with every rule reference bound by <paramref name="bind"/> (nested grammars are already closed).</summary>
    public LpegNode Bind(Func<LpegNode, LpegNode> bind)
    {
        if (Kind == K.OpenRef) return bind(this);
        if (Kids.Length == 0 || Kind == K.Grammar || !HasOpenRefs) return this;
        var kids = new LpegNode[Kids.Length];
        for (int i = 0; i < kids.Length; i++) kids[i] = Kids[i].Bind(bind);
        return new LpegNode { Kind = Kind, Kids = kids, N = N, Bytes = Bytes, Set = Set, CapKind = CapKind, Aux = Aux, Depth = Depth, Keys = Keys, Size = Size, Values = Values };
    }

    /// <summary>True when a rule reference outside any grammar is somewhere below.</summary>
    public bool HasOpenRefs => _hasOpen ??= Kind == K.OpenRef || (Kind != K.Grammar && Kids.Any(k => k.HasOpenRefs));

    private bool? _hasOpen;

    /// <summary>True when a match-time capture is somewhere below (its function must run wherever it is reached).</summary>
    public bool HasRunTime => _hasRunTime ??= (Kind == K.Capture && CapKind == Cap.RunTime) || Kids.Any(k => k.HasRunTime);

    private bool? _hasRunTime;

    /// <summary>A set node's members as bits (worked out once).</summary>
    public LpegCharSet Bits => _bits ??= LpegCharSet.Of(Set!);

    private LpegCharSet? _bits;
}

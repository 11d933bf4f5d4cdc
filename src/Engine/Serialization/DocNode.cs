using System.Globalization;

namespace DiceHost.Engine.Serialization;

/// <summary>
/// A parsed JSON value that remembers the line it started on, so that content errors can name
/// the line. Object members keep their document order.
/// </summary>
public sealed class DocNode
{
    private static readonly IReadOnlyList<DocNode> s_noItems = [];
    private static readonly IReadOnlyList<KeyValuePair<string, DocNode>> s_noMembers = [];

    internal DocNode(DocNodeKind kind, int line, string? text = null, double number = 0, bool flag = false,
        List<DocNode>? items = null, List<KeyValuePair<string, DocNode>>? members = null)
    {
        Kind = kind;
        Line = line;
        _text = text;
        _number = number;
        _flag = flag;
        Items = items ?? s_noItems;
        Members = members ?? s_noMembers;
    }

    private readonly string? _text;
    private readonly double _number;
    private readonly bool _flag;

    public DocNodeKind Kind { get; }
    /// <summary>1-based line of the value's first character.</summary>
    public int Line { get; }
    public IReadOnlyList<DocNode> Items { get; }
    public IReadOnlyList<KeyValuePair<string, DocNode>> Members { get; }

    public bool IsNull => Kind == DocNodeKind.Null;
    public string? AsString => Kind == DocNodeKind.String ? _text : null;
    public double? AsNumber => Kind == DocNodeKind.Number ? _number : null;
    public bool? AsBool => Kind == DocNodeKind.Bool ? _flag : null;

    /// <summary>The member of that name, or null (the last one wins when a name repeats).</summary>
    public DocNode? this[string name]
    {
        get
        {
            for (int i = Members.Count - 1; i >= 0; i--)
                if (Members[i].Key == name) return Members[i].Value;
            return null;
        }
    }

    public override string ToString() => Kind switch
    {
        DocNodeKind.String => _text!,
        DocNodeKind.Number => _number.ToString(CultureInfo.InvariantCulture),
        DocNodeKind.Bool => _flag ? "true" : "false",
        DocNodeKind.Null => "null",
        DocNodeKind.Array => $"[{Items.Count} items]",
        _ => $"{{{Members.Count} members}}",
    };
}

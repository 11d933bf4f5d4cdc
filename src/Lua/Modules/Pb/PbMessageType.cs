namespace DiceHost.Lua.Modules.Pb;

/// <summary>A loaded message type: its fields in number order, by number and by name.</summary>
internal sealed class PbMessageType(string fullName, bool proto3, bool isMap, IReadOnlyList<PbField> fields)
{
    public string FullName { get; } = fullName;
    public string BaseName { get; } = fullName[(fullName.LastIndexOf('.') + 1)..];
    public bool Proto3 { get; } = proto3;
    public bool IsMap { get; } = isMap;
    public IReadOnlyList<PbField> Fields => FieldArray;
    public Dictionary<int, PbField> ByNumber { get; } = fields.ToDictionary(f => f.Number);
    public Dictionary<string, PbField> ByName { get; } = fields.ToDictionary(f => f.Name, StringComparer.Ordinal);

    /// <summary>Where this type's array of field names sits in its state's name store (0: not made yet); see <see cref="PbContext.PushFieldNames"/>.</summary>
    public int NameSlot { get; set; }

    /// <summary>
    /// The positions of the fields a built defaults table holds: singular scalars outside a oneof; in proto3 those without
    /// presence, in proto2 those with a default written out (a bool's only when it reads true or false).
    /// </summary>
    public int[] DefaultedPositions { get; } = Enumerable.Range(0, fields.Count)
        .Where(i => fields[i] is var f && !(f.Repeated || f.IsMessage || f.OneofName is not null)
            && (proto3 ? !f.HasPresence : f.DefaultText is { } d && (f.Type != Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Bool || d is "true" or "false")))
        .ToArray();

    /// <summary>The positions of the repeated fields (maps too), given an empty table when defaults are filled in.</summary>
    public int[] RepeatedPositions { get; } = Enumerable.Range(0, fields.Count).Where(i => fields[i].Repeated).ToArray();

    /// <summary>This type with other fields (an extension added, a field cleared); a new object, so per-type caches start over.</summary>
    public PbMessageType WithFields(IReadOnlyList<PbField> newFields) => new(FullName, Proto3, IsMap, newFields);

    // The position of each field by number, for types whose numbers are too sparse to index directly.
    private readonly Dictionary<int, int> _positionByNumber = fields.Select((f, i) => (f.Number, i)).ToDictionary(p => p.Number, p => p.i);

    /// <summary><see cref="Fields"/> as an array, for the codecs' loops.</summary>
    public PbField[] FieldArray { get; } = [.. fields];

    // Position + 1 by field number, for types whose numbers are small enough to index directly (most are).
    private readonly int[]? _positionIndex = PositionIndex(fields);

    /// <summary>The position in <see cref="Fields"/> of the field with that number; false when there is none.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool TryGetPosition(ulong number, out int position)
    {
        int[]? index = _positionIndex;
        if (index is not null)
        {
            if (number < (ulong)index.Length && index[(int)number] is int p and > 0)
            {
                position = p - 1;
                return true;
            }
            position = 0;
            return false;
        }
        if (number <= int.MaxValue) return _positionByNumber.TryGetValue((int)number, out position);
        position = 0;
        return false;
    }

    private static int[]? PositionIndex(IReadOnlyList<PbField> fields)
    {
        int max = 0;
        foreach (PbField f in fields) max = System.Math.Max(max, f.Number);
        if (max > 64 + 8 * fields.Count) return null;
        var index = new int[max + 1];
        for (int i = 0; i < fields.Count; i++)
            if (fields[i].Number > 0) index[fields[i].Number] = i + 1;
        return index;
    }
}

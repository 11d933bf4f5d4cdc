namespace DiceHost.Lua.Modules.Pb;

/// <summary>A loaded message type: its fields in number order, by number and by name.</summary>
internal sealed class PbMessageType(string fullName, bool proto3, bool isMap, IReadOnlyList<PbField> fields)
{
    public string FullName { get; } = fullName;
    public string BaseName { get; } = fullName[(fullName.LastIndexOf('.') + 1)..];
    public bool Proto3 { get; } = proto3;
    public bool IsMap { get; } = isMap;
    public IReadOnlyList<PbField> Fields { get; } = fields;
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

    /// <summary>The position of each field in <see cref="Fields"/>, by number.</summary>
    public Dictionary<int, int> PositionByNumber { get; } = fields.Select((f, i) => (f.Number, i)).ToDictionary(p => p.Number, p => p.i);
}

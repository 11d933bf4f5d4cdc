using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace DiceHost.Lua.Modules.Pb;

/// <summary>
/// The types loaded by pb.load, by full name with a leading dot, in load order. Field types are
/// resolved by name when used, so files may be loaded in any order and a later load replaces a
/// type of the same name.
/// </summary>
internal sealed class PbDatabase
{
    private Dictionary<string, object> _types = new(StringComparer.Ordinal);
    private List<string> _order = [];

    public PbOptions Options { get; private set; } = new();

    /// <summary>Exchanges every type and option with <paramref name="other"/> (pb.state).</summary>
    public void Swap(PbDatabase other)
    {
        (_types, other._types) = (other._types, _types);
        (_order, other._order) = (other._order, _order);
        (Options, other.Options) = (other.Options, Options);
    }

    public IReadOnlyList<string> Names => _order;

    /// <summary>The message or enum of that name ("pkg.Msg" or ".pkg.Msg"), or null.</summary>
    public object? Find(string name)
    {
        if (name.Length == 0) return null;
        if (name[0] == '.') return _types.GetValueOrDefault(name);
        // Scripts pass the name without the dot on every encode and decode: look the dotted form up without making it.
        Span<char> dotted = name.Length < 256 ? stackalloc char[name.Length + 1] : new char[name.Length + 1];
        dotted[0] = '.';
        name.CopyTo(dotted[1..]);
        return _types.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(dotted, out object? type) ? type : null;
    }

    public PbMessageType? FindMessage(string name) => Find(name) as PbMessageType;

    public PbEnumType? FindEnum(string name) => Find(name) as PbEnumType;

    /// <summary>Parses a serialized FileDescriptorSet and adds its types; throws on a bad set, adding nothing.</summary>
    public void Load(byte[] data)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(data);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new LuaException("bad descriptor set: " + e.Message);
        }
        var found = new List<(string, object)>();
        foreach (FileDescriptorProto file in set.File)
        {
            bool proto3 = file.Syntax == "proto3";
            string prefix = file.Package.Length > 0 ? "." + file.Package : "";
            foreach (EnumDescriptorProto e in file.EnumType) found.Add(MakeEnum(prefix, e));
            foreach (DescriptorProto m in file.MessageType) AddMessage(found, prefix, m, proto3);
        }
        foreach (var (name, type) in found)
        {
            if (!_types.ContainsKey(name)) _order.Add(name);
            _types[name] = type;
        }
    }

    /// <summary>Removes one type, or every type when <paramref name="name"/> is null.</summary>
    public void Clear(string? name)
    {
        if (name is null)
        {
            _types.Clear();
            _order.Clear();
            return;
        }
        string key = name.StartsWith('.') ? name : "." + name;
        if (_types.Remove(key)) _order.Remove(key);
    }

    private static (string, object) MakeEnum(string prefix, EnumDescriptorProto e)
    {
        string full = prefix + "." + Checked(e.Name);
        return (full, new PbEnumType(full, e.Value.Select(v => (v.Name, v.Number))));
    }

    private static void AddMessage(List<(string, object)> found, string prefix, DescriptorProto m, bool proto3)
    {
        string full = prefix + "." + Checked(m.Name);
        foreach (EnumDescriptorProto e in m.EnumType) found.Add(MakeEnum(full, e));
        foreach (DescriptorProto n in m.NestedType) AddMessage(found, full, n, proto3);
        var fields = new List<PbField>();
        foreach (FieldDescriptorProto f in m.Field)
        {
            if (f.Number <= 0 || f.Number > 536870911) throw new LuaException($"bad descriptor set: field '{f.Name}' of '{full}' has number {f.Number}");
            bool repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated;
            string? oneof = null;
            if (f.HasOneofIndex && !f.Proto3Optional)
            {
                if (f.OneofIndex < 0 || f.OneofIndex >= m.OneofDecl.Count) throw new LuaException($"bad descriptor set: field '{f.Name}' of '{full}' names a missing oneof");
                oneof = m.OneofDecl[f.OneofIndex].Name;
            }
            bool packable = f.Type is not (FieldDescriptorProto.Types.Type.String or FieldDescriptorProto.Types.Type.Bytes
                or FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group);
            bool packed = repeated && packable && (f.Options?.HasPacked == true ? f.Options.Packed : proto3);
            string? typeName = f.Type is FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group or FieldDescriptorProto.Types.Type.Enum
                ? Resolve(full, f.TypeName)
                : null;
            if (f.Type is FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group or FieldDescriptorProto.Types.Type.Enum && typeName is null)
                throw new LuaException($"bad descriptor set: field '{f.Name}' of '{full}' has no type name");
            fields.Add(new PbField
            {
                Name = Checked(f.Name),
                NameBytes = Encoding.UTF8.GetBytes(f.Name),
                Number = f.Number,
                Type = f.Type,
                Repeated = repeated,
                Required = f.Label == FieldDescriptorProto.Types.Label.Required,
                Packed = packed,
                TypeName = typeName,
                DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
                OneofName = oneof,
                OneofNameBytes = oneof is null ? null : Encoding.UTF8.GetBytes(oneof),
                OneofIndex = f.HasOneofIndex ? f.OneofIndex : -1,
                HasPresence = !repeated && (!proto3 || oneof is not null || f.Proto3Optional || f.Type == FieldDescriptorProto.Types.Type.Message),
            });
        }
        if (fields.Select(f => f.Number).Distinct().Count() != fields.Count || fields.Select(f => f.Name).Distinct().Count() != fields.Count)
            throw new LuaException($"bad descriptor set: '{full}' repeats a field name or number");
        fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        found.Add((full, new PbMessageType(full, proto3, m.Options?.MapEntry == true, fields)));
    }

    /// <summary>Compilers write full names with a leading dot; a relative one is taken from the scope around the message.</summary>
    private static string? Resolve(string scope, string typeName)
    {
        if (typeName.Length == 0) return null;
        if (typeName[0] == '.') return typeName;
        int dot = scope.LastIndexOf('.');
        return (dot > 0 ? scope[..dot] : "") + "." + typeName;
    }

    private static string Checked(string name) =>
        name.Length == 0 ? throw new LuaException("bad descriptor set: a type or field has no name") : name;
}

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
        (_cleared, other._cleared) = (other._cleared, _cleared);
        (_extensions, other._extensions) = (other._extensions, _extensions);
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

    // Message types named by a loaded field but not loaded themselves act as types without fields; one that pb.clear
    // removed is left out of encoding and skipped in decoding until it is loaded again.
    private HashSet<string> _cleared = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PbMessageType> _empty = new(StringComparer.Ordinal);

    public bool IsCleared(string fullName) => _cleared.Count > 0 && _cleared.Contains(fullName) && !_types.ContainsKey(fullName);

    /// <summary>The message type of that full name, or a type without fields standing for one not loaded.</summary>
    public PbMessageType FindMessageOrEmpty(string fullName)
    {
        if (FindMessage(fullName) is { } t) return t;
        if (!_empty.TryGetValue(fullName, out PbMessageType? e)) _empty[fullName] = e = new PbMessageType(fullName, false, false, []);
        return e;
    }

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
            throw new PbLoadException("bad descriptor set: " + e.Message, BadOffset(data));
        }
        var found = new List<(string, object)>();
        var extensions = new List<(string Extendee, PbField Field)>();
        foreach (FileDescriptorProto file in set.File)
        {
            bool proto3 = file.Syntax == "proto3";
            string prefix = file.Package.Length > 0 ? "." + file.Package : "";
            foreach (EnumDescriptorProto e in file.EnumType) found.Add(MakeEnum(prefix, e));
            foreach (DescriptorProto m in file.MessageType) AddMessage(found, extensions, prefix, m, proto3);
            foreach (FieldDescriptorProto f in file.Extension) extensions.Add(MakeExtension(prefix + ".", f, proto3));
        }
        foreach (var (name, type) in found)
        {
            if (!_types.ContainsKey(name)) _order.Add(name);
            _types[name] = type;
        }
        foreach (var (extendee, field) in extensions)
        {
            if (!_extensions.TryGetValue(extendee, out List<PbField>? list)) _extensions[extendee] = list = [];
            list.RemoveAll(x => x.Number == field.Number || x.Name == field.Name);
            list.Add(field);
        }
        foreach (var (extendee, list) in _extensions)
            if (FindMessage(extendee) is { } t) _types[t.FullName] = Extended(t, list);
    }

    // Extension fields by the full name of the type they extend, kept across loads: a type loaded after an extension
    // of it still gets the extension's fields.
    private Dictionary<string, List<PbField>> _extensions = new(StringComparer.Ordinal);

    /// <summary>The type with its extensions' fields (each in place of a field of the same number or name).</summary>
    private static PbMessageType Extended(PbMessageType t, List<PbField> extensions)
    {
        if (extensions.All(x => t.ByNumber.TryGetValue(x.Number, out PbField? have) && have == x)) return t;
        var fields = t.Fields.Where(f => !extensions.Any(x => x.Number == f.Number || x.Name == f.Name)).Concat(extensions).ToList();
        fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        return t.WithFields(fields);
    }

    private static (string, PbField) MakeExtension(string scope, FieldDescriptorProto f, bool proto3)
    {
        string? extendee = Resolve(scope, f.Extendee) ?? throw new LuaException($"bad descriptor set: extension '{f.Name}' names no extended type");
        return (extendee, MakeField(scope, f, null, proto3));
    }

    /// <summary>
    /// Where bytes that do not parse as a descriptor set go wrong (1-based): a walk over them by the descriptor types,
    /// messages entered and every other value skipped by its wire type, up to the first value that cannot be read.
    /// </summary>
    private static int BadOffset(byte[] data)
    {
        var r = new PbReader(data, 0, data.Length) { What = "pb.load" };
        try
        {
            Walk(r, FileDescriptorSet.Descriptor, 0);
            return data.Length + 1;
        }
        catch (LuaException)
        {
            return r.BadAt ?? r.Pos + 1;
        }
    }

    private static void Walk(PbReader r, MessageDescriptor d, int depth)
    {
        if (depth > PbContext.MaxDepth) throw r.Fail("messages nested too deep");
        while (r.Pos < r.End)
        {
            int start = r.Pos;
            ulong tag = r.ReadVarint();
            int wt = (int)(tag & 7), number = (int)(tag >> 3);
            if (number == 0 || wt > 5) throw r.BadValue("tag", start);
            if (wt == 2 && d.FindFieldByNumber(number) is { FieldType: Google.Protobuf.Reflection.FieldType.Message } f)
            {
                int end = r.ReadLengthEnd(), saved = r.End;
                r.End = end;
                Walk(r, f.MessageType, depth + 1);
                r.End = saved;
            }
            else r.Skip(wt, number);
        }
    }

    /// <summary>Removes one type, or every type when <paramref name="name"/> is null.</summary>
    public void Clear(string? name)
    {
        if (name is null)
        {
            _types.Clear();
            _order.Clear();
            _cleared.Clear();
            _extensions.Clear();
            return;
        }
        string key = name.StartsWith('.') ? name : "." + name;
        if (_types.Remove(key))
        {
            _order.Remove(key);
            _cleared.Add(key);
        }
    }

    /// <summary>pb.clear(type, field): the type loses that field (nothing when it has none of that name).</summary>
    public void RemoveField(string typeName, string field)
    {
        if (FindMessage(typeName) is not { } t || !t.ByName.ContainsKey(field)) return;
        _extensions.GetValueOrDefault(t.FullName)?.RemoveAll(x => x.Name == field);
        _types[t.FullName] = t.WithFields(t.Fields.Where(f => f.Name != field).ToList());
    }

    private static (string, object) MakeEnum(string prefix, EnumDescriptorProto e)
    {
        string full = prefix + "." + Checked(e.Name);
        return (full, new PbEnumType(full, e.Value.Select(v => (v.Name, v.Number))));
    }

    private static void AddMessage(List<(string, object)> found, List<(string, PbField)> extensions, string prefix, DescriptorProto m, bool proto3)
    {
        string full = prefix + "." + Checked(m.Name);
        foreach (EnumDescriptorProto e in m.EnumType) found.Add(MakeEnum(full, e));
        foreach (DescriptorProto n in m.NestedType) AddMessage(found, extensions, full, n, proto3);
        foreach (FieldDescriptorProto f in m.Extension) extensions.Add(MakeExtension(full + ".", f, proto3));
        var fields = new List<PbField>();
        foreach (FieldDescriptorProto f in m.Field) fields.Add(MakeField(full, f, m, proto3));
        if (fields.Select(f => f.Number).Distinct().Count() != fields.Count || fields.Select(f => f.Name).Distinct().Count() != fields.Count)
            throw new LuaException($"bad descriptor set: '{full}' repeats a field name or number");
        fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        found.Add((full, new PbMessageType(full, proto3, m.Options?.MapEntry == true, fields)));
    }

    /// <summary>A field of message <paramref name="full"/> (<paramref name="m"/>, for its oneofs), or an extension declared in that scope.</summary>
    private static PbField MakeField(string full, FieldDescriptorProto f, DescriptorProto? m, bool proto3)
    {
        if (f.Number <= 0 || f.Number > 536870911) throw new LuaException($"bad descriptor set: field '{f.Name}' of '{full}' has number {f.Number}");
        bool repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated;
        string? oneof = null;
        if (f.HasOneofIndex && !f.Proto3Optional)
        {
            if (m is null || f.OneofIndex < 0 || f.OneofIndex >= m.OneofDecl.Count) throw new LuaException($"bad descriptor set: field '{f.Name}' of '{full}' names a missing oneof");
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
        return new PbField
        {
            Name = Checked(f.Name),
            NameBytes = Encoding.UTF8.GetBytes(f.Name),
            Number = f.Number,
            Type = f.HasType || f.HasTypeName ? f.Type : 0, // no type at all: a field that takes no value
            Repeated = repeated,
            Required = f.Label == FieldDescriptorProto.Types.Label.Required,
            Packed = packed,
            TypeName = typeName,
            DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
            OneofName = oneof,
            OneofNameBytes = oneof is null ? null : Encoding.UTF8.GetBytes(oneof),
            OneofIndex = f.HasOneofIndex ? f.OneofIndex : -1,
            Proto3 = proto3,
            HasPresence = !repeated && (!proto3 || oneof is not null || f.Proto3Optional || f.Type == FieldDescriptorProto.Types.Type.Message),
        };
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

/*
 * Turns the names that a ProtoParser left in Pending into absolute names with a leading dot,
 * writing them back into the same descriptor objects. The constructor indexes the symbols, enums
 * and extensions of the imports and then of the file. Link walks Pending and asks Resolve for each
 * name, which tries one scope after another through Lookup, first in that index and then in
 * PbDatabase. Custom options are written in a second pass, through FindExtension and the parser's
 * ApplyOption, because they are matched against extendees that the first pass has made absolute.
 */
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace DiceHost.Lua.Modules.Pb;

/// <summary>
/// Resolves the type names a parsed .proto file wrote (fields, map values, extendees, rpc types)
/// to full names, by protobuf's scoping: innermost scope first, then outwards, over the file, its
/// imports and the types already loaded into "pb".
/// </summary>
internal sealed class ProtoLinker
{
    private enum Kind { Package, Message, Enum, Service }

    /// <summary>
    /// Keys are full names with a leading dot, such as ".pkg.Outer.Inner", the form in which Link
    /// stores resolved names.
    /// </summary>
    private readonly Dictionary<string, Kind> _symbols = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the declarations themselves, so that EnumHas can check a default against the values of
    /// an enum in the parsed files.
    /// </summary>
    private readonly Dictionary<string, EnumDescriptorProto> _enums = new(StringComparer.Ordinal);
    private readonly PbDatabase _db;
    /// <summary>
    /// Each extension field with its own full name. The extendee is read from Field at search time,
    /// because Link rewrites it after this list is built.
    /// </summary>
    private readonly List<(string Full, FieldDescriptorProto Field)> _extensions = [];

    public ProtoLinker(PbDatabase db, FileDescriptorProto file, IEnumerable<FileDescriptorProto> imports)
    {
        _db = db;
        // The file comes last, so where it declares a type name that an import also has, its own
        // entry replaces the import's.
        foreach (FileDescriptorProto f in imports.Append(file)) Add(f);
    }

    /// <summary>
    /// Resolves every pending name. An unknown name takes the full name <paramref name="given"/> maps it to; without
    /// one it is kept as written (made absolute) when <paramref name="keepUnknown"/>, else it comes back (nothing is
    /// changed after it) so the caller can ask for it or report it.
    /// </summary>
    public (string Name, int Line, int Col)? Link(ProtoParser parser, Func<string, string?> given, bool keepUnknown)
    {
        // A pending option matches none of the cases below and passes through this loop untouched.
        foreach (var (target, scope, line, col) in parser.Pending)
        {
            switch (target)
            {
                case FieldDescriptorProto f:
                {
                    var (full, kind) = Resolve(f.TypeName, scope);
                    if (full is null)
                    {
                        full = given(f.TypeName) ?? (keepUnknown ? Absolute(f.TypeName) : null);
                        if (full is null) return (f.TypeName, line, col);
                        // An unfound type has no known kind, so the field decides: only an enum
                        // field may have a default, so one with "default = RED" is taken as an
                        // enum and one without as a message.
                        kind = f.HasDefaultValue ? Kind.Enum : Kind.Message;
                    }
                    if (kind is not (Kind.Message or Kind.Enum)) throw parser.ErrorAt(line, col, $"'{f.TypeName}' is not a message or enum type");
                    if (f.Type == FieldType.Group && kind != Kind.Message) throw parser.ErrorAt(line, col, $"group '{f.TypeName}' is not a message");
                    f.TypeName = full;
                    // The parser leaves Type unset for a named type, since messages and enums look
                    // alike where they are used. A group already has its type and must keep it.
                    if (f.Type != FieldType.Group) f.Type = kind == Kind.Enum ? FieldType.Enum : FieldType.Message;
                    if (f.HasDefaultValue && kind == Kind.Message) throw parser.ErrorAt(line, col, $"message field '{f.Name}' cannot have a default");
                    if (f.HasDefaultValue && !EnumHas(full, f.DefaultValue))
                        throw parser.ErrorAt(line, col, $"enum '{full[1..]}' has no value '{f.DefaultValue}' (default of field '{f.Name}')");
                    break;
                }
                case (FieldDescriptorProto f, "extendee"):
                {
                    var (full, kind) = Resolve(f.Extendee, scope);
                    full ??= given(f.Extendee) ?? (keepUnknown ? Absolute(f.Extendee) : null);
                    if (full is null) return (f.Extendee, line, col);
                    // The kind is null when the name came from the caller or was kept as written;
                    // there is nothing to check it against, so it is accepted.
                    if (kind is not (null or Kind.Message)) throw parser.ErrorAt(line, col, $"'{f.Extendee}' is not a message type");
                    f.Extendee = full;
                    break;
                }
                case (MethodDescriptorProto m, bool input):
                {
                    string written = input ? m.InputType : m.OutputType;
                    var (full, kind) = Resolve(written, scope);
                    full ??= given(written) ?? (keepUnknown ? Absolute(written) : null);
                    if (full is null) return (written, line, col);
                    if (kind is not (null or Kind.Message)) throw parser.ErrorAt(line, col, $"'{written}' is not a message type");
                    if (input) m.InputType = full;
                    else m.OutputType = full;
                    break;
                }
            }
        }
        // Custom options once every extendee is a full name: each is written as the extension it names, or dropped
        // when no file in sight declares one of that name for its options type.
        foreach (var (target, scope, _, _) in parser.Pending)
            if (target is ProtoParser.PendingOption o && FindExtension(o.OptionsType, o.Name, scope) is { } ext) parser.ApplyOption(o, ext);
        return null;
    }

    private FieldDescriptorProto? FindExtension(string extendee, string name, string scope)
    {
        var candidates = _extensions.Where(x => x.Field.Extendee == extendee).ToList();
        // With no match the default tuple comes back, so Field is null instead of an exception
        // being thrown.
        if (name.StartsWith('.')) return candidates.FirstOrDefault(x => x.Full == name).Field;
        // Drops one part per round: ".a.b" is followed by ".a" and then by "", the last round. The
        // only dot of ".a" is at index 0, which the test for an index above 0 turns into "".
        for (string s = scope; ; s = s.LastIndexOf('.') is > 0 and int dot ? s[..dot] : "")
        {
            if (candidates.FirstOrDefault(x => x.Full == s + "." + name).Field is { } found) return found;
            if (s.Length == 0) return null;
        }
    }

    private static string Absolute(string name) => name.StartsWith('.') ? name : "." + name;

    private bool EnumHas(string full, string value)
    {
        if (_enums.TryGetValue(full, out EnumDescriptorProto? e)) return e.Value.Any(v => v.Name == value);
        // An enum that is neither parsed nor loaded cannot be checked, so its default passes. This
        // happens for names the caller supplied or kept as written.
        return _db.FindEnum(full) is not { } loaded || loaded.ByName.ContainsKey(value);
    }

    private (string? Full, Kind? Kind) Resolve(string name, string scope)
    {
        if (name.StartsWith('.')) return Lookup(name);
        // For "Foo" in scope ".a.M" this tries ".a.M.Foo", ".a.Foo" and ".Foo". A dotted name is
        // tried whole at each step. A service also ends the search, so Link then reports it as the
        // wrong kind.
        string s = scope;
        while (true)
        {
            var found = Lookup(s + "." + name);
            if (found.Full is not null) return found;
            if (s.Length == 0) return (null, null);
            int dot = s.LastIndexOf('.');
            s = dot <= 0 ? "" : s[..dot];
        }
    }

    private (string? Full, Kind? Kind) Lookup(string full)
    {
        // A package cannot be the type of anything, so it does not count as a hit and the search
        // can go on.
        if (_symbols.TryGetValue(full, out Kind k) && k != Kind.Package) return (full, k);
        return _db.Find(full) switch
        {
            PbMessageType => (full, Kind.Message),
            PbEnumType => (full, Kind.Enum),
            _ => (null, null),
        };
    }

    private void Add(FileDescriptorProto f)
    {
        // Package "a.b" registers ".a" and ".a.b". Without a package the prefix stays empty and a
        // top-level Foo becomes ".Foo".
        string prefix = "";
        if (f.Package.Length > 0)
        {
            foreach (string part in f.Package.Split('.'))
            {
                prefix += "." + part;
                _symbols.TryAdd(prefix, Kind.Package);
            }
        }
        foreach (EnumDescriptorProto e in f.EnumType) AddEnum(prefix, e);
        foreach (DescriptorProto m in f.MessageType) AddMessage(prefix, m);
        foreach (FieldDescriptorProto x in f.Extension) _extensions.Add((prefix + "." + x.Name, x));
        foreach (ServiceDescriptorProto s in f.Service) _symbols[prefix + "." + s.Name] = Kind.Service;
    }

    private void AddEnum(string scope, EnumDescriptorProto e)
    {
        string full = scope + "." + e.Name;
        _symbols[full] = Kind.Enum;
        _enums[full] = e;
    }

    private void AddMessage(string scope, DescriptorProto m)
    {
        // The full name is the scope of what is nested inside, so the messages the parser
        // generates for groups and map entries are registered as well.
        string full = scope + "." + m.Name;
        _symbols[full] = Kind.Message;
        foreach (FieldDescriptorProto x in m.Extension) _extensions.Add((full + "." + x.Name, x));
        foreach (EnumDescriptorProto e in m.EnumType) AddEnum(full, e);
        foreach (DescriptorProto n in m.NestedType) AddMessage(full, n);
    }
}

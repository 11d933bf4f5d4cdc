using Google.Protobuf.Reflection;

namespace DiceHost.Lua.Modules.Pb;

/// <summary>One field of a loaded message type.</summary>
internal sealed class PbField
{
    public required string Name { get; init; }
    public required byte[] NameBytes { get; init; }
    public required int Number
    {
        get => _number;
        init
        {
            _number = value;
            Tag = (uint)value << 3 | (uint)ComputeWireType(_type);
        }
    }

    public required FieldDescriptorProto.Types.Type Type
    {
        get => _type;
        init
        {
            _type = value;
            WireType = ComputeWireType(value);
            Tag = (uint)_number << 3 | (uint)WireType;
        }
    }

    private readonly int _number;
    private readonly FieldDescriptorProto.Types.Type _type;

    /// <summary>The tag of one value of this field (number and wire type), worked out once for the codecs.</summary>
    public uint Tag { get; private init; }

    /// <summary>The wire type of one value of this field.</summary>
    public int WireType { get; private init; }
    public bool Repeated { get; init; }
    public bool Required { get; init; }
    public bool Packed { get; init; }

    /// <summary>The full name with a leading dot, for message and enum fields.</summary>
    public string? TypeName { get; init; }

    /// <summary>The default value as written in the descriptor (proto2), or null.</summary>
    public string? DefaultText { get; init; }

    /// <summary>The real oneof this field belongs to (not the synthetic one of a proto3 optional), or null.</summary>
    public string? OneofName { get; init; }
    public byte[]? OneofNameBytes { get; init; }
    public int OneofIndex { get; init; } = -1;

    /// <summary>Declared in a proto3 file.</summary>
    public bool Proto3 { get; init; }

    /// <summary>Presence is tracked: proto2 singular fields, proto3 optional fields and oneof members.</summary>
    public bool HasPresence { get; init; }

    public bool IsMessage => Type is FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group;

    public bool IsPackable => Type is not (FieldDescriptorProto.Types.Type.String or FieldDescriptorProto.Types.Type.Bytes
        or FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group);

    /// <summary>The wire type of one value of a field of this type; 6 (no wire type) for a field whose descriptor gives no type.</summary>
    private static int ComputeWireType(FieldDescriptorProto.Types.Type type) => type switch
    {
        0 => 6,
        FieldDescriptorProto.Types.Type.Double or FieldDescriptorProto.Types.Type.Fixed64 or FieldDescriptorProto.Types.Type.Sfixed64 => 1,
        FieldDescriptorProto.Types.Type.Float or FieldDescriptorProto.Types.Type.Fixed32 or FieldDescriptorProto.Types.Type.Sfixed32 => 5,
        FieldDescriptorProto.Types.Type.String or FieldDescriptorProto.Types.Type.Bytes or FieldDescriptorProto.Types.Type.Message => 2,
        FieldDescriptorProto.Types.Type.Group => 3,
        _ => 0,
    };

    /// <summary>The type as scripts see it: the full type name for messages and enums, else the scalar's name.</summary>
    public string TypeLabel => TypeName ?? ScalarName(Type);

    public string Label => Repeated ? Packed ? "packed" : "repeated" : Required ? "required" : "optional";

    public static string ScalarName(FieldDescriptorProto.Types.Type t) => t switch
    {
        FieldDescriptorProto.Types.Type.Double => "double",
        FieldDescriptorProto.Types.Type.Float => "float",
        FieldDescriptorProto.Types.Type.Int64 => "int64",
        FieldDescriptorProto.Types.Type.Uint64 => "uint64",
        FieldDescriptorProto.Types.Type.Int32 => "int32",
        FieldDescriptorProto.Types.Type.Fixed64 => "fixed64",
        FieldDescriptorProto.Types.Type.Fixed32 => "fixed32",
        FieldDescriptorProto.Types.Type.Bool => "bool",
        FieldDescriptorProto.Types.Type.String => "string",
        FieldDescriptorProto.Types.Type.Group => "group",
        FieldDescriptorProto.Types.Type.Message => "message",
        FieldDescriptorProto.Types.Type.Bytes => "bytes",
        FieldDescriptorProto.Types.Type.Uint32 => "uint32",
        FieldDescriptorProto.Types.Type.Enum => "enum",
        FieldDescriptorProto.Types.Type.Sfixed32 => "sfixed32",
        FieldDescriptorProto.Types.Type.Sfixed64 => "sfixed64",
        FieldDescriptorProto.Types.Type.Sint32 => "sint32",
        FieldDescriptorProto.Types.Type.Sint64 => "sint64",
        _ => "<unknown>",
    };
}

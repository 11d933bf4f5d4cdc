/*
 * Supplies the pb tests with schemas and reference bytes, both produced through Google.Protobuf.
 * Proto3 and Proto2 assemble file descriptors with the help of Field, and Set serialises them into
 * the bytes a script gives to pb.load. AllExpected writes one message of type All by hand, so its
 * field numbers and wire types must follow any change in Proto3, and its values must follow the
 * Lua table in the scalar test. Proto2 uses an enum from Proto3, so the two belong in one set.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace DiceHost.Lua.Tests.Modules;

/// <summary>Descriptor sets built in code for the pb tests.</summary>
internal static class PbFixtures
{
    /// <summary>
    /// Files keep the order of the arguments, so a file that others import should come before them.
    /// </summary>
    public static byte[] Set(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.AddRange(files);
        return set.ToByteArray();
    }

    public static FieldDescriptorProto Field(string name, int number, Type type, string? typeName = null, Label label = Label.Optional)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        // Scalars leave TypeName unset, as the generated setter refuses null. Messages and enums
        // pass a full name with a leading dot, such as .t.Color.
        if (typeName is not null) f.TypeName = typeName;
        return f;
    }

    /// <summary>
    /// proto3 package t: enum Color, message Inner { int32 v = 1; }, message Node { Node child = 1; int32 v = 2; }
    /// and message All with every scalar kind, packed and unpacked repeated fields, a nested message,
    /// a map, a oneof and a proto3 optional field.
    /// </summary>
    public static FileDescriptorProto Proto3()
    {
        var file = new FileDescriptorProto { Name = "t.proto", Package = "t", Syntax = "proto3" };
        file.EnumType.Add(new EnumDescriptorProto
        {
            Name = "Color",
            Value = { new EnumValueDescriptorProto { Name = "RED", Number = 0 }, new EnumValueDescriptorProto { Name = "GREEN", Number = 1 }, new EnumValueDescriptorProto { Name = "BLUE", Number = 2 } },
        });
        file.MessageType.Add(new DescriptorProto { Name = "Inner", Field = { Field("v", 1, Type.Int32) } });
        // The child field refers to its own message, which gives the tests a type that can nest to
        // any depth.
        file.MessageType.Add(new DescriptorProto { Name = "Node", Field = { Field("child", 1, Type.Message, ".t.Node"), Field("v", 2, Type.Int32) } });
        // Repeated scalars are packed by default in proto3, so ri needs no option while ru must
        // switch packing off.
        var unpacked = Field("ru", 18, Type.Sint32, label: Label.Repeated);
        unpacked.Options = new FieldOptions { Packed = false };
        // OneofIndex is a position in OneofDecl below: name and id share entry 0, so setting one
        // excludes the other.
        var name = Field("name", 22, Type.String);
        name.OneofIndex = 0;
        var id = Field("id", 23, Type.Int32);
        id.OneofIndex = 0;
        // A proto3 optional field is described as the only member of a synthetic oneof, which must
        // be listed after the real ones; hence index 1 and the entry _opt.
        var opt = Field("opt", 24, Type.Int32);
        opt.OneofIndex = 1;
        opt.Proto3Optional = true;
        var all = new DescriptorProto
        {
            Name = "All",
            Field =
            {
                Field("i32", 1, Type.Int32), Field("i64", 2, Type.Int64), Field("u32", 3, Type.Uint32), Field("u64", 4, Type.Uint64),
                Field("s32", 5, Type.Sint32), Field("s64", 6, Type.Sint64), Field("f32", 7, Type.Fixed32), Field("f64", 8, Type.Fixed64),
                Field("sf32", 9, Type.Sfixed32), Field("sf64", 10, Type.Sfixed64), Field("fl", 11, Type.Float), Field("db", 12, Type.Double),
                Field("b", 13, Type.Bool), Field("s", 14, Type.String), Field("by", 15, Type.Bytes), Field("c", 16, Type.Enum, ".t.Color"),
                Field("ri", 17, Type.Int32, label: Label.Repeated), unpacked,
                Field("inner", 19, Type.Message, ".t.Inner"), Field("msgs", 20, Type.Message, ".t.Inner", Label.Repeated),
                Field("counts", 21, Type.Message, ".t.All.CountsEntry", Label.Repeated),
                name, id, opt,
            },
            OneofDecl = { new OneofDescriptorProto { Name = "choice" }, new OneofDescriptorProto { Name = "_opt" } },
        };
        // A map is a repeated field of a nested entry message with key 1, value 2 and the MapEntry
        // flag; without the flag counts would be a plain list of messages.
        all.NestedType.Add(new DescriptorProto
        {
            Name = "CountsEntry",
            Field = { Field("key", 1, Type.String), Field("value", 2, Type.Int64) },
            Options = new MessageOptions { MapEntry = true },
        });
        file.MessageType.Add(all);
        return file;
    }

    /// <summary>proto2 package p: message Conf with declared defaults, a required field and an imported proto3 enum.</summary>
    public static FileDescriptorProto Proto2()
    {
        // Syntax stays unset, which in a descriptor means proto2. The dependency is needed for
        // .t.Color.
        var file = new FileDescriptorProto { Name = "p.proto", Package = "p", Dependency = { "t.proto" } };
        var n = Field("n", 1, Type.Int32);
        n.DefaultValue = "7";
        var s = Field("s", 2, Type.String);
        s.DefaultValue = "hi";
        var c = Field("c", 3, Type.Enum, ".t.Color");
        c.DefaultValue = "GREEN";
        // Default values are stored as text, and bytes use C-style escapes: this text stands for
        // the three bytes 'a', 1 and newline.
        var by = Field("by", 5, Type.Bytes);
        by.DefaultValue = "a\\001\\n";
        // In proto2 packing must be requested, so pk asks for it and up stays unpacked.
        var packed = Field("pk", 6, Type.Int32, label: Label.Repeated);
        packed.Options = new FieldOptions { Packed = true };
        file.MessageType.Add(new DescriptorProto
        {
            Name = "Conf",
            Field = { n, s, c, Field("req", 4, Type.Int64, label: Label.Required), by, packed, Field("up", 7, Type.Int32, label: Label.Repeated), Field("plain", 8, Type.Uint32) },
        });
        return file;
    }

    /// <summary>The wire bytes Google.Protobuf's own writer gives for the values the scalar test encodes.</summary>
    public static byte[] AllExpected()
    {
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        // A negative int32 is sign-extended to 64 bits, so -5 takes ten bytes.
        o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt32(-5);
        o.WriteTag(2, WireFormat.WireType.Varint); o.WriteInt64(9007199254740993);
        o.WriteTag(3, WireFormat.WireType.Varint); o.WriteUInt32(uint.MaxValue);
        o.WriteTag(4, WireFormat.WireType.Varint); o.WriteUInt64(ulong.MaxValue);
        o.WriteTag(5, WireFormat.WireType.Varint); o.WriteSInt32(-3);
        o.WriteTag(6, WireFormat.WireType.Varint); o.WriteSInt64(long.MinValue);
        o.WriteTag(7, WireFormat.WireType.Fixed32); o.WriteFixed32(4000000000);
        o.WriteTag(8, WireFormat.WireType.Fixed64); o.WriteFixed64(1UL << 60);
        o.WriteTag(9, WireFormat.WireType.Fixed32); o.WriteSFixed32(-2);
        o.WriteTag(10, WireFormat.WireType.Fixed64); o.WriteSFixed64(-9007199254740993);
        o.WriteTag(11, WireFormat.WireType.Fixed32); o.WriteFloat(1.5f);
        o.WriteTag(12, WireFormat.WireType.Fixed64); o.WriteDouble(-0.25);
        o.WriteTag(13, WireFormat.WireType.Varint); o.WriteBool(true);
        o.WriteTag(14, WireFormat.WireType.LengthDelimited); o.WriteString("héllo");
        o.WriteTag(15, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0, 1, 255));
        o.WriteTag(16, WireFormat.WireType.Varint); o.WriteEnum(2);
        // Packed values share one tag and a byte count: 1, -1 and 300 take 1 + 10 + 2 = 13 bytes.
        o.WriteTag(17, WireFormat.WireType.LengthDelimited);
        o.WriteLength(CodedOutputStream.ComputeInt32Size(1) + CodedOutputStream.ComputeInt32Size(-1) + CodedOutputStream.ComputeInt32Size(300));
        o.WriteInt32(1); o.WriteInt32(-1); o.WriteInt32(300);
        o.WriteTag(18, WireFormat.WireType.Varint); o.WriteSInt32(-1);
        o.WriteTag(18, WireFormat.WireType.Varint); o.WriteSInt32(2);
        o.WriteTag(19, WireFormat.WireType.LengthDelimited); o.WriteLength(2); o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt32(7);
        o.WriteTag(20, WireFormat.WireType.LengthDelimited); o.WriteLength(2); o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt32(1);
        // The second element has v = 0, which proto3 leaves out, so its body is empty, but the
        // element itself must still be written.
        o.WriteTag(20, WireFormat.WireType.LengthDelimited); o.WriteLength(0);
        // The entry holds five bytes: tag, length and 'k' for the key, then tag and 5 for the
        // value.
        o.WriteTag(21, WireFormat.WireType.LengthDelimited); o.WriteLength(5);
        o.WriteTag(1, WireFormat.WireType.LengthDelimited); o.WriteString("k");
        o.WriteTag(2, WireFormat.WireType.Varint); o.WriteInt64(5);
        o.WriteTag(22, WireFormat.WireType.LengthDelimited); o.WriteString("x");
        // Field 24 tracks presence, so its zero is written; 23 is absent because name occupies the
        // oneof.
        o.WriteTag(24, WireFormat.WireType.Varint); o.WriteInt32(0);
        // The coded stream buffers, so without the flush the array could miss bytes.
        o.Flush();
        return ms.ToArray();
    }
}

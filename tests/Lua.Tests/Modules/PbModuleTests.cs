/*
 * Tests the schema-driven side of the pb module: encoding, decoding, defaults, options, hooks,
 * introspection and error messages. Most tests take a state from NewState, which has the
 * PbFixtures schemas loaded, run one script and compare the returned array; encoded bytes travel
 * as hex text. Google.Protobuf's own output serves as the reference for scalars, descriptor
 * messages and Struct. Options stay in force for the rest of a script, so the order of pb.option
 * calls within a script matters.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using FileOptions = Google.Protobuf.Reflection.FileOptions;

namespace DiceHost.Lua.Tests.Modules;

public class PbModuleTests
{
    /// <summary>
    /// The caller owns the state and must dispose it. Both globals stay available: scripts use pb
    /// without requiring it, and desc lets a script load the schema again after pb.clear. The
    /// assert makes a fixture that does not load fail here and not in a later check.
    /// </summary>
    private static LuaState NewState(params FileDescriptorProto[] files)
    {
        var state = new LuaState();
        state.SetGlobal("desc", PbFixtures.Set(files));
        state.DoString("pb = require('pb'); assert(pb.load(desc))");
        return state;
    }

    /// <summary>
    /// Gives the format of pb.tohex, two uppercase digits per byte with spaces between, so the two
    /// can be compared as text.
    /// </summary>
    private static string Hex(byte[] b) => string.Join(" ", b.Select(x => x.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Lua source that a test puts in front of its own script; the values must stay in step with
    /// PbFixtures.AllExpected. u64 = -1 has the same 64 bits as the largest unsigned value, because
    /// Lua integers are signed. 9007199254740993 is 2^53 + 1, which a double cannot hold, so a
    /// detour through floating point would show. id is left out because name occupies the same
    /// oneof.
    /// </summary>
    private const string AllValues = """
        local all = {
          i32 = -5, i64 = 9007199254740993, u32 = 4294967295, u64 = -1, s32 = -3, s64 = math.mininteger,
          f32 = 4000000000, f64 = 1 << 60, sf32 = -2, sf64 = -9007199254740993, fl = 1.5, db = -0.25,
          b = true, s = "héllo", by = "\0\1\255", c = "BLUE", ri = { 1, -1, 300 }, ru = { -1, 2 },
          inner = { v = 7 }, msgs = { { v = 1 }, { v = 0 } }, counts = { k = 5 }, name = "x", opt = 0,
        }
        """;

    [Fact]
    public void EncodesEveryScalarKindAsGoogleProtobufDoesAndDecodesItBackExactly()
    {
        using LuaState state = NewState(PbFixtures.Proto3());
        // The variable same turns from true into the name of a field that differs, so a failure
        // says where to look. math.type is compared as well because Lua treats 1 and 1.0 as equal.
        object?[] r = state.Eval(AllValues + """
            local bytes = pb.encode("t.All", all)
            local m = pb.decode(".t.All", bytes)
            local same = true
            for _, k in ipairs({ "i32", "i64", "u32", "u64", "s32", "s64", "f32", "f64", "sf32", "sf64", "fl", "db", "b", "s", "by", "c", "name", "opt" }) do
              if m[k] ~= all[k] or math.type(m[k]) ~= math.type(all[k]) then same = k end
            end
            return pb.tohex(bytes), same, m.ri[1], m.ri[2], m.ri[3], #m.ri, m.ru[1], m.ru[2], m.inner.v, m.msgs[1].v, m.msgs[2].v,
              m.counts.k, m.choice, m.id, math.type(m.i64)
            """);
        Assert.Equal(Hex(PbFixtures.AllExpected()), r[0]);
        // The 0 comes from an empty message body, so it is a default. The oneof's own name,
        // choice, reports which member was set, and id stays nil.
        Assert.Equal(new object?[] { true, 1L, -1L, 300L, 3L, -1L, 2L, 7L, 1L, 0L, 5L, "name", null, "integer" }, r[1..]);
    }

    /// <summary>
    /// The bytes 88 01 form the tag 136, field 17 as a plain varint, and 92 01 form 146, field 18
    /// as a length-delimited run. Field 18 is zigzag coded, so 02 04 and later 06 decode to 1, 2
    /// and 3.
    /// </summary>
    [Fact]
    public void DecodesUnpackedIntoPackedFieldsAndPackedIntoUnpacked()
    {
        using LuaState state = NewState(PbFixtures.Proto3());
        // ri (17) is packed, ru (18) is not: each arrives in the other form here, twice, and both append.
        object?[] r = state.Eval("""
            local m = pb.decode("t.All", pb.fromhex("88 01 01 88 01 02 92 01 02 02 04 92 01 01 06"))
            return #m.ri, m.ri[1], m.ri[2], #m.ru, m.ru[1], m.ru[2], m.ru[3]
            """);
        Assert.Equal(new object?[] { 2L, 1L, 2L, 3L, 1L, 2L, 3L }, r);
    }

    [Fact]
    public void RoundTripsGoogleProtobufsOwnDescriptorMessagesByteForByte()
    {
        // descriptor.proto (proto2: nested messages, enums, repeated strings, options) against the generated classes.
        var sample = new FileDescriptorProto { Name = "dice.proto", Package = "dice", Syntax = "proto3", Dependency = { "a.proto", "b.proto" } };
        sample.MessageType.Add(new DescriptorProto
        {
            Name = "Roll",
            Field = { PbFixtures.Field("faces", 1, FieldDescriptorProto.Types.Type.Int32), PbFixtures.Field("who", 2, FieldDescriptorProto.Types.Type.Message, ".dice.Player", FieldDescriptorProto.Types.Label.Repeated) },
            ReservedRange = { new DescriptorProto.Types.ReservedRange { Start = 9, End = 12 } },
        });
        // Deprecated is set to false on purpose here: proto2 tracks presence, so the value is on
        // the wire and must survive decoding and encoding again.
        sample.Options = new FileOptions { JavaPackage = "x.y", OptimizeFor = FileOptions.Types.OptimizeMode.CodeSize, Deprecated = false };
        byte[] wire = sample.ToByteArray();

        using var state = new LuaState();
        // The schema loaded is descriptor.proto describing itself, so the sample can be decoded as
        // an ordinary message.
        state.SetGlobal("desc", PbFixtures.Set(DescriptorReflection.Descriptor.ToProto()));
        state.SetGlobal("wire", wire);
        object?[] r = state.Eval("""
            local pb = require("pb")
            assert(pb.load(desc))
            local m = pb.decode("google.protobuf.FileDescriptorProto", wire)
            local f = m.message_type[1].field[2]
            return pb.tohex(pb.encode("google.protobuf.FileDescriptorProto", m)), m.name, m.dependency[2], f.name, f.label, f.type_name,
              m.options.optimize_for, m.options.deprecated, m.message_type[1].reserved_range[1].end_
            """);
        Assert.Equal(Hex(wire), r[0]);
        // The last null shows that the range's end, a Lua keyword, is not offered under the name
        // end_.
        Assert.Equal(new object?[] { "dice.proto", "b.proto", "who", "LABEL_REPEATED", ".dice.Player", "CODE_SIZE", false, null }, r[1..]);
    }

    [Fact]
    public void MapsOneofsAndRecursionMatchGoogleProtobufsStruct()
    {
        // A single entry keeps the byte comparison independent of map order; the larger struct is
        // only decoded.
        var one = new Struct { Fields = { ["n"] = Value.ForNumber(1.5) } };
        var many = new Struct
        {
            Fields =
            {
                ["a"] = Value.ForString("x"),
                ["b"] = Value.ForBool(true),
                ["c"] = Value.ForList(Value.ForNumber(1), Value.ForNull()),
                ["d"] = Value.ForStruct(new Struct { Fields = { ["e"] = Value.ForNumber(-2) } }),
            },
        };
        using var state = new LuaState();
        state.SetGlobal("desc", PbFixtures.Set(StructReflection.Descriptor.ToProto()));
        state.SetGlobal("many", many.ToByteArray());
        object?[] r = state.Eval("""
            local pb = require("pb")
            assert(pb.load(desc))
            local one = pb.encode("google.protobuf.Struct", { fields = { n = { number_value = 1.5 } } })
            local m = pb.decode("google.protobuf.Struct", many)
            local f = m.fields
            return pb.tohex(one), f.a.string_value, f.a.kind, f.b.bool_value, f.c.list_value.values[1].number_value,
              f.c.list_value.values[2].null_value, f.d.struct_value.fields.e.number_value, f.a.number_value
            """);
        Assert.Equal(Hex(one.ToByteArray()), r[0]);
        // The member that is set is named by kind, while number_value stays nil because a oneof
        // member gets no default. The null value arrives under its enum name although its number
        // is zero.
        Assert.Equal(new object?[] { "x", "string_value", true, 1.0, "NULL_VALUE", -2.0, null }, r[1..]);
    }

    [Fact]
    public void Proto3ZeroValuesStayOffTheWireAndComeBackAsDefaults()
    {
        using LuaState state = NewState(PbFixtures.Proto3());
        // Decoding zero bytes fills plain fields with defaults, but opt, name and inner track
        // presence and stay nil. The expression for ri gives nil only for an empty table; a
        // missing one would give false. The option comes last because it changes encoding: i32 = 0
        // is then written as 08 00.
        object?[] r = state.Eval("""
            local zeros = { i32 = 0, s = "", b = false, c = "RED", db = 0.0, ri = {} }
            local plain = pb.encode("t.All", zeros)
            local m = pb.decode("t.All", "")
            pb.option("encode_default_values")
            local forced = pb.encode("t.All", { i32 = 0 })
            return #plain, m.i32, m.s, m.b, m.c, m.fl, m.opt, m.name, m.inner, type(m.ri) == "table" and next(m.ri), pb.tohex(forced)
            """);
        // Repeated fields and maps come back as empty tables, as the other defaults do.
        Assert.Equal(new object?[] { 0L, 0L, "", false, "RED", 0.0, null, null, null, null, "08 00" }, r);
    }

    [Fact]
    public void Proto2DeclaredDefaultsApplyOnlyWhenAskedFor()
    {
        using LuaState state = NewState(PbFixtures.Proto3(), PbFixtures.Proto2());
        // The steps build on each other. Without options a missing n stays nil; use_default_values
        // copies 7 and "hi" into the result, unless the bytes carry a value, as with n = 3. With
        // use_default_metatable the default is reachable as meta.s but not stored in the table,
        // which is what rawget shows.
        object?[] r = state.Eval("""
            local auto = pb.decode("p.Conf", "")
            local d = pb.defaults("p.Conf")
            pb.option("use_default_values")
            local copied = pb.decode("p.Conf", "\8\3")
            pb.option("use_default_metatable")
            local meta = pb.decode("p.Conf", "")
            -- proto2 fields with presence are written even at their zero value; pk is declared packed
            local bytes = pb.encode("p.Conf", { n = 0, req = 1, pk = { 1, 2 }, up = { 3 } })
            return auto.n, d.n, d.s, d.c, d.by, d.plain, copied.n, copied.s, rawget(meta, "s"), meta.s, pb.tohex(bytes)
            """);
        // Only declared defaults are in a proto2 defaults table: d.plain has none.
        Assert.Equal(new object?[] { null, 7L, "hi", "GREEN", "a\u0001\n", null, 3L, "hi", null, "hi", "08 00 20 01 32 02 01 02 38 03" }, r);
    }

    [Fact]
    public void SixtyFourBitFormsAreSelectedByOption()
    {
        using LuaState state = NewState(PbFixtures.Proto3());
        // One byte string is decoded under two options. -9007199254740993 becomes text marked with
        // '#', while 5 and 4294967295 stay integers. The last step feeds the decimal and the hex
        // text back into the encoder and must arrive at the original numbers, with the unsigned
        // maximum read as -1.
        object?[] r = state.Eval("""
            local bytes = pb.encode("t.All", { i64 = -9007199254740993, u64 = -1, s64 = 5, f64 = 4294967295 })
            pb.option("int64_as_string")
            local s = pb.decode("t.All", bytes)
            pb.option("int64_as_hexstring")
            local h = pb.decode("t.All", bytes)
            pb.option("int64_as_number")
            local back = pb.decode("t.All", pb.encode("t.All", { i64 = s.i64, u64 = h.u64, s64 = "#5" }))
            return s.i64, s.u64, s.s64, s.f64, h.i64, h.u64, back.i64 == -9007199254740993, back.u64, back.s64
            """);
        Assert.Equal(new object?[] { "#-9007199254740993", "#18446744073709551615", 5L, 4294967295L, "#-0x20000000000001", "#0xFFFFFFFFFFFFFFFF", true, -1L, 5L }, r);
    }

    [Fact]
    public void EnumsDecodeAsNamesOrNumbersAndUnknownNumbersStayNumbers()
    {
        using LuaState state = NewState(PbFixtures.Proto3());
        // The number 9 has no name in Color, so it passes through as a number. The bytes are made
        // before enum_as_value is set, so the same input gives "GREEN" first and 1 later. pb.enum
        // translates both ways and returns nil for an unknown name.
        object?[] r = state.Eval("""
            local known, unknown = pb.encode("t.All", { c = "GREEN" }), pb.encode("t.All", { c = 9 })
            local a, b = pb.decode("t.All", known).c, pb.decode("t.All", unknown).c
            pb.option("enum_as_value")
            return a, b, pb.decode("t.All", known).c, pb.decode("t.All", "").c, pb.enum("t.Color", "BLUE"), pb.enum("t.Color", 1), pb.enum("t.Color", "NOPE")
            """);
        Assert.Equal(new object?[] { "GREEN", 9L, 1L, 0L, 2L, "GREEN", null }, r);
    }

    [Fact]
    public void IntrospectionListsTypesAndFieldsAndClearForgetsThem()
    {
        using LuaState state = NewState(PbFixtures.Proto3());
        // The results of pb.types must be gathered before the clears. Clearing one name removes
        // only that type, and a clear without arguments leaves none to list.
        object?[] r = state.Eval("""
            local kinds = {}
            for name, base, kind in pb.types() do kinds[#kinds + 1] = name .. "=" .. base .. ":" .. kind end
            local fields = {}
            for name, number, type, default, label in pb.fields("t.All") do fields[#fields + 1] = number .. name end
            local n1, n2, n3, n4, n5, n6, n7 = pb.field("t.All", "name")
            local p = { pb.field("t.All", 17) }
            local mapName, _, mapKind = pb.type(".t.All.CountsEntry")
            pb.clear("t.Inner")
            local gone = pb.type("t.Inner")
            -- a cleared type's fields are left out of encoding until it is loaded again
            local ok = pcall(pb.encode, "t.All", { inner = { v = 1 } })
            pb.clear()
            local none = 0
            for _ in pb.types() do none = none + 1 end
            return table.concat(kinds, " "), #fields, fields[1], fields[24], n1, n2, n3, n5, n6, n7, p[1], p[3], p[5], mapKind, gone, ok, none
            """);
        // The map entry is listed ahead of All, the message that contains it. For name, the oneof
        // and its index follow the label, and ri reports "packed" as its label.
        Assert.Equal(new object?[] { ".t.Color=Color:enum .t.Inner=Inner:message .t.Node=Node:message .t.All.CountsEntry=CountsEntry:map .t.All=All:message",
            24L, "1i32", "24opt", "name", 22L, "string", "optional", "choice", 0L, "ri", "int32", "packed", "map", null, true, 0L }, r);
    }

    [Fact]
    public void HooksSeeDecodedMessagesAndEncodeHooksShapeValuesWhenEnabled()
    {
        using LuaState state = NewState(PbFixtures.Proto3());
        // Registering a hook has no effect until enable_hooks is set, hence the nil for off. A
        // hook that returns nothing keeps the decoded table with its changes, while a returned
        // value replaces it: 2 becomes 20. In the last round the encode hook turns 4 into { v = 4
        // }, and the decode hook, still registered, makes it 40.
        object?[] r = state.Eval("""
            local old = pb.hook("t.Inner", function(t) t.seen = true end)
            local off = pb.decode("t.All", pb.encode("t.All", { inner = { v = 1 } })).inner.seen
            pb.option("enable_hooks")
            local on = pb.decode("t.All", pb.encode("t.All", { inner = { v = 1 } })).inner.seen
            pb.hook("t.Inner", function(t) return t.v * 10 end)
            local replaced = pb.decode("t.All", pb.encode("t.All", { inner = { v = 2 } })).inner
            pb.encode_hook("t.Inner", function(v) return { v = v } end)
            pb.option("enable_enchooks")
            local viaHook = pb.decode("t.All", pb.encode("t.All", { inner = 4 }))
            pb.option("decode_default_array")
            local arr = pb.decode("t.All", "").ri
            return old, off, on, replaced, viaHook.inner, type(arr)
            """);
        Assert.Equal(new object?[] { null, null, true, 20L, 40L, "table" }, r);
    }

    /// <summary>
    /// The decimal escapes are tags. 13 is field 1 with wire type 5 where int32 needs a varint, 65
    /// is field 8 with only two of its eight bytes, and 203 6 opens group 105, which is never
    /// closed. Offsets in the messages count from 1, so a value missing after a one-byte tag is
    /// reported at 2. The Node case refers to itself and is stopped by the depth limit.
    /// </summary>
    [Theory]
    [InlineData("pb.decode('t.All', '\\8')", "pb.decode: invalid varint value at offset 2")]
    [InlineData("pb.decode('t.All', '\\8\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\1')", "invalid varint value at offset 2")]
    [InlineData("pb.decode('t.All', '\\13\\1\\2\\3\\4')", "type mismatch for field 'i32' at offset 2, varint expected for type int32, got 32bit")]
    [InlineData("pb.decode('t.All', '\\114\\5ab')", "runs past the end")]
    [InlineData("pb.decode('t.All', '\\159\\6')", "invalid wire type 7")]
    [InlineData("pb.decode('t.All', '\\0')", "invalid field number")]
    [InlineData("pb.decode('t.All', '\\244\\1')", "unexpected end-group")]
    [InlineData("pb.decode('t.All', '\\12')", "type mismatch for field 'i32' at offset 2, varint expected for type int32, got gend")]
    [InlineData("pb.decode('t.All', '\\203\\6\\8\\1')", "invalid varint value at offset")]
    [InlineData("pb.decode('t.All', '\\65\\1\\2')", "invalid fixed64 value at offset 2")]
    [InlineData("pb.decode('t.Nope', '')", "does not exist")]
    [InlineData("pb.encode('t.All', { i32 = 'x' })", "number/'#number' expected for field 'i32', got string")]
    [InlineData("pb.encode('t.All', { i32 = 1.5 })", "no integer representation")]
    [InlineData("pb.encode('t.All', { c = 'PURPLE' })", "can not encode unknown enum 'PURPLE' at field 'c'")]
    [InlineData("pb.encode('t.All', { inner = 5 })", "table expected for message '.t.Inner', got number")]
    [InlineData("pb.encode('t.All', { ri = 5 })", "table expected at field 'ri', got number")]
    [InlineData("pb.encode('t.All', { s = {} })", "string expected for field 's'")]
    [InlineData("local n = {}; n.child = n; pb.encode('t.Node', n)", "nested too deep")]
    [InlineData("pb.option('no_such_option')", "invalid option 'no_such_option'")]
    public void BadInputRaisesALuaError(string code, string message)
    {
        using LuaState state = NewState(PbFixtures.Proto3());
        // The code is run as statements without a return, so a case may declare locals, unlike
        // those given to ModuleEval.ErrorOf.
        object?[] r = state.Eval($"local ok, err = pcall(function() {code} end) return ok, tostring(err)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    [Fact]
    public void DeepNestingUnknownFieldsAndBadDescriptorsAreHandled()
    {
        // 200 nested Node.child levels: refused, not a stack overflow.
        byte[] deep = [];
        // Builds from the inside out, since each level needs the length of what it wraps: 0x0A is
        // the tag of child, followed by that length and the earlier bytes.
        for (int i = 0; i < 200; i++) deep = [0x0A, .. Varint(deep.Length), .. deep];
        // Unknown fields of every wire type (with a nested group) around a known one.
        byte[] unknown = [0xF8, 0x06, 0x01, 0x82, 0x07, 0x02, 0x61, 0x62, 0x8B, 0x07, 0x08, 0x01, 0x8C, 0x07, 0x10, 0x09, 0xE5, 0x07, 1, 2, 3, 4, 0xE9, 0x07, 1, 2, 3, 4, 5, 6, 7, 8];
        using LuaState state = NewState(PbFixtures.Proto3());
        state.SetGlobal("deep", deep);
        state.SetGlobal("unknown", unknown);
        // In unknown, the known field 10 09 stands behind a varint, a string and a group, so v = 9
        // is found only if each of them is skipped to its exact end. The bad set opens field 1
        // with length 5, and its first content byte, 'g' or 0x67, has 7 in its low three bits,
        // which is no wire type. The failed load must leave the earlier types in place.
        object?[] r = state.Eval("""
            local ok, err = pcall(pb.decode, "t.Node", deep)
            local m = pb.decode("t.Node", unknown)
            local loaded, why = pb.load("\10\5garbage")
            local still = pb.type("t.Node")
            return ok, err:find("nested too deep") ~= nil, m.v, loaded, why, still
            """);
        // A set that does not parse: false and where (1-based) its bytes stop being readable, the bad tag at 3.
        Assert.Equal(new object?[] { false, true, 9L, false, 3L, ".t.Node" }, r);
    }

    /// <summary>
    /// 127 and 128 lie on either side of the step from one byte to two, and negative values need
    /// the full ten bytes.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(127L)]
    [InlineData(128L)]
    [InlineData(1L << 35)]
    [InlineData(long.MaxValue)]
    [InlineData(-1L)]
    [InlineData(long.MinValue)]
    public void VarintsReadTheSameAtTheEndOfTheBytesAndWithMoreBehind(long value)
    {
        // Near the end a varint is read byte by byte against the bound; with ten bytes or more behind it, without.
        byte[] Wire(bool more)
        {
            var ms = new MemoryStream();
            var o = new CodedOutputStream(ms);
            o.WriteTag(2, WireFormat.WireType.Varint);
            o.WriteInt64(value);
            // The extra field adds 14 bytes, a tag, a length and twelve characters, which is
            // enough to have ten bytes behind the varint.
            if (more) { o.WriteTag(14, WireFormat.WireType.LengthDelimited); o.WriteString("twelve bytes"); }
            o.Flush();
            return ms.ToArray();
        }
        using LuaState state = NewState(PbFixtures.Proto3());
        state.SetGlobal("last", Wire(false));
        state.SetGlobal("inside", Wire(true));
        object?[] r = state.Eval("""
            local a, b = pb.decode("t.All", last), pb.decode("t.All", inside)
            return a.i64, b.i64, b.s
            """);
        Assert.Equal(new object?[] { value, value, "twelve bytes" }, r);
    }

    [Fact]
    public void DecodedDefaultsFollowEveryChangeToTheDefaultsTables()
    {
        // Each decode of an empty message copies in the defaults as they stand at that moment: the built table
        // (changes a script makes to it included), a script's own table while it is set, the other enum form's
        // table after an option change, and a fresh table once clear or a state swap dropped the old ones.
        using LuaState state = NewState(PbFixtures.Proto3());
        // A script's own table replaces the built one entirely, so c is nil in 9/nil/e. Setting
        // nil brings the built table back with its change, hence 4 again. The enum number form has
        // a separate table that never got the 4. The inner pb.state call returns the current state
        // and the outer one puts it back, so the types survive but the table with i32 = 2 does
        // not.
        object?[] r = state.Eval("""
            local function now() local m = pb.decode("t.All", "") return tostring(m.i32) .. "/" .. tostring(m.c) .. "/" .. tostring(m.extra) end
            local seen = { now() }
            pb.defaults("t.All").i32 = 4
            seen[#seen + 1] = now()
            pb.defaults("t.All", { i32 = 9, extra = "e" })
            seen[#seen + 1] = now()
            pb.defaults("t.All", nil)
            seen[#seen + 1] = now()
            pb.option("enum_as_value")
            seen[#seen + 1] = now()
            pb.option("enum_as_name")
            seen[#seen + 1] = now()
            pb.clear("t.All")
            assert(pb.load(desc))
            seen[#seen + 1] = now()
            pb.defaults("t.All", { i32 = 2 })
            pb.state(pb.state(nil))
            seen[#seen + 1] = now()
            return table.concat(seen, " ")
            """);
        Assert.Equal(new object?[] { "0/RED/nil 4/RED/nil 9/nil/e 4/RED/nil 0/0/nil 4/RED/nil 0/RED/nil 0/RED/nil" }, r);
    }

    [Fact]
    public void HexHelpersAndDecodingIntoAGivenTable()
    {
        using LuaState state = NewState(PbFixtures.Proto3());
        // The bytes are field 1 with the value 42. Decoding into a given table returns that same
        // table and leaves its other keys alone.
        object?[] r = state.Eval("""
            local t = { keep = 1 }
            local same = pb.decode("t.Inner", "\8\42", t)
            return pb.tohex("\1\255\16"), pb.tohex("abc", 2, 3), pb.fromhex("01 ff 10") == "\1\255\16", same == t, t.v, t.keep
            """);
        Assert.Equal(new object?[] { "01 FF 10", "62 63", true, true, 42L, 1L }, r);
    }

    /// <summary>
    /// Writes seven bits per byte, lowest first, with the high bit set on every byte but the last:
    /// 200 becomes C8 01. The value must not be negative, which holds for the array lengths passed
    /// in.
    /// </summary>
    private static byte[] Varint(int v)
    {
        var b = new List<byte>();
        while (v >= 0x80)
        {
            // The cast keeps the low eight bits; the higher ones are not lost, as the shift brings
            // them down for the next round.
            b.Add((byte)(v | 0x80));
            v >>= 7;
        }
        b.Add((byte)v);
        return [.. b];
    }
}

/*
 * Runs short Lua snippets in a LuaState and compares what they return, or the error they raise,
 * with fixed text. Most tests hand a snippet to Joined, which turns its results into one
 * "|"-separated string, or to ErrorOf, which wants it to fail and returns the message; both start
 * from NewState, which loads the modules and compiles two schemas. The tests that bring their own
 * .proto text build a bare state and load it there. Every case gets a state of its own, so
 * options, hooks and cleared types set by one do not reach another.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace DiceHost.Lua.Tests.Modules;

/// <summary>
/// The forms scripts written for the protobuf module rely on: its pack formats and buffer/slice module functions,
/// pb.pack/pb.unpack of messages, pb.conv, hooks on enums, extensions, the defaults it fills in, its error texts, the
/// lenient .proto forms its compiler accepts and the bounds-checked pb.unsafe.
/// </summary>
public class PbScriptFormTests
{
    /// <summary>
    /// Assigns globals, not locals, so chunks run later in the same state still see pb, buffer and
    /// the rest. The text ends without a newline, and whatever is appended follows the last closing
    /// parenthesis directly. That parses while the next chunk opens with a name, a keyword or a
    /// comment; one opening with a parenthesis, a string or a table would be taken as a call on the
    /// result of require.
    /// </summary>
    private const string Requires = """
        pb = require("pb"); protoc = require("protoc"); buffer = require("pb.buffer"); slice = require("pb.slice")
        conv = require("pb.conv"); unsafe = require("pb.unsafe")
        """;

    /// <summary>
    /// Field numbers here are part of the tests, because several cases decode hand-written bytes:
    /// 58 is nums (7 * 8 + wire type 2), 32 is items as a varint, 16 is Item.kind. ONE and UNO
    /// share the number 1 to test aliases, maybe is deliberately neither true nor false, and Bag
    /// contains itself through child so that filling in defaults has a cycle to stop at.
    /// </summary>
    private const string Proto2 = """
        syntax = "proto2";
        package c;
        enum Kind { option allow_alias = true; ONE = 1; UNO = 1; TWO = 2; }
        message Item { optional string name = 1; optional Kind kind = 2; }
        message Bag {
          optional string title = 1;
          optional int32 count = 2 [default = 7];
          optional bool flag = 3 [default = maybe];
          repeated Item items = 4;
          map<string, int32> tags = 5;
          optional Item main = 6;
          repeated int32 nums = 7 [packed = true];
          optional Bag child = 8;
          extensions 100 to 199;
        }
        extend Bag { optional string note = 100; }
        """;

    /// <summary>
    /// Level has no value numbered zero, so an unset level has no name to show and reads as 0. Node
    /// refers to itself through a list, a plain field and a map, which lets one type cover all
    /// three kinds of default.
    /// </summary>
    private const string Proto3 = """
        syntax = "proto3";
        package d;
        enum Level { LOW = 3; HIGH = 4; }
        message Node { string name = 1; Level level = 2; repeated Node kids = 3; Node next = 4; map<string, Node> byName = 5; }
        """;

    /// <summary>
    /// Returns a state with the modules loaded as globals and the types of both schemas registered.
    /// The caller owns it and must dispose it, as Joined and ErrorOf do with using.
    /// </summary>
    private static LuaState NewState()
    {
        var state = new LuaState();
        // Both roots answer null, so the state is given no directory on disk and the cases depend
        // only on text passed in from here.
        state.Files.DataRoot = () => null;
        state.Files.PackagedRoot = () => null;
        // Handing the schemas over as globals spares them Lua quoting; they contain double quotes
        // and line breaks.
        state.SetGlobal("P2", Proto2);
        state.SetGlobal("P3", Proto3);
        // The asserts turn a failed load into a Lua error here, so a broken schema shows up in the
        // setup and not as a puzzling result in some later case.
        state.DoString(Requires + """
            assert(protoc.new():load(P2, "c.proto"))
            assert(protoc.new():load(P3, "d.proto"))
            """);
        return state;
    }

    /// <summary>
    /// Evaluates a Lua expression list in a new state and returns the values as text, so one string
    /// can check several results. For example "1, nil, true" gives "1|nil|true". Lua expands only
    /// the last expression to all its values; a call before it is cut to its first.
    /// </summary>
    private static string Joined(string expression)
    {
        using LuaState state = NewState();
        // The doubled braces are the C# insertion, which leaves single braces free for Lua tables.
        // table.pack records the count in n, so nil results, trailing ones included, are still
        // visited. tostring has to run before table.concat, which refuses nil and booleans.
        object?[] r = state.Eval($$"""
            local out = table.pack({{expression}})
            for i = 1, out.n do out[i] = tostring(out[i]) end
            return table.concat(out, "|")
            """);
        return (string)r[0]!;
    }

    /// <summary>
    /// Runs the code under pcall in a new state and returns the error text. The code is placed
    /// after return, so it has to be an expression, not a statement.
    /// </summary>
    private static string ErrorOf(string code)
    {
        using LuaState state = NewState();
        object?[] r = state.Eval($"local ok, err = pcall(function() return {code} end) return ok, tostring(err)");
        // Code that raises nothing fails here, before its return value could be mistaken for a
        // message.
        Assert.Equal(false, r[0]);
        return (string)r[1]!;
    }

    /// <summary>
    /// A backslash is doubled for C#, so Lua receives decimal escapes: '\\1' is the single byte 1.
    /// In '(v(v))' the parentheses write a length before their content: 2 becomes 01 02, then 1 and
    /// those two bytes become 03 01 01 02. In 'v@+v' with -1, v reads 1, @ reports position 2, +
    /// steps back by one and the last v reads 1 again. The '#' with 2 inserts the length of what
    /// follows the first two bytes, which is 01 before the packed 01.
    /// </summary>
    [Theory]
    // module-level buffer functions, nested "(...)" values and the "#" length prefix
    [InlineData("buffer.pack('vvv', 1, 2, 3) == '\\1\\2\\3', buffer.tohex(buffer.pack('(v(v))', 1, 2))", "true|03 01 01 02")]
    [InlineData("(function() local b = buffer.new('ab') b:pack('v', 1) b:pack('#', 2) return b:tohex(), buffer.tohex('ab', -1) end)()", "61 62 01 01|62")]
    [InlineData("(function() local b = buffer('xyz') b:delete() return #b, buffer.result(b:pack('v', 9)) end)()", "0|\t")]
    [InlineData("buffer.tohex(buffer.pack('v I j', '--5', '#-2', '#1'))", "05 FE FF FF FF FF FF FF FF FF 01 02")]
    // module-level slice functions over strings and buffers, cursor moves, levels
    [InlineData("slice.unpack('\\1\\2\\3', 'v@+v', -1)", "1|2|1")]
    [InlineData("slice.unpack(buffer.new('\\3abc'), 's'), slice.unpack('\\1\\2', 'v*v', 2)", "abc|1|2")]
    [InlineData("(function() local s = slice.new('\\2\\1\\2') s:enter() return s:level(), select(2, s:leave()), s:level() end)()", "2|1|1")]
    [InlineData("(function() pb.option('int64_as_string') return slice.unpack(buffer.pack('q', -1), 'q'), slice.unpack(buffer.pack('Y', -1), 'Y') end)()", "#18446744073709551615|-1")]
    // pb.conv
    [InlineData("conv.encode_int32(-1), conv.decode_sint32(conv.encode_sint32(-77)), conv.encode_sint64('#-1'), conv.decode_uint32(-1), conv.decode_float(conv.encode_float(0.5))", "-1|-77|1|4294967295|0.5")]
    [InlineData("(function() pb.option('int64_as_string') return conv.encode_int32(-2), conv.decode_sint64('#3'), conv.encode_uint32(-1) end)()", "#18446744073709551614|-2|4294967295")]
    public void WireFormatsPackAndUnpack(string expression, string expected)
    {
        Assert.Equal(expected, Joined(expression));
    }

    /// <summary>
    /// Offsets in the messages count from 1 and name where the failing value starts. In '\\1\\5ab'
    /// with 'vs', v consumes the first byte, then s finds a length of 5 at offset 2 with only two
    /// bytes behind it. The same bad value can raise different texts: 'z' under v is an integer
    /// format error, while under i the message names the type int32.
    /// </summary>
    [Theory]
    [InlineData("buffer.pack('(v', 1)", "unmatch '(' in format")]
    [InlineData("buffer.pack('v)', 1)", "unexpected ')' in format")]
    [InlineData("buffer.pack('?', 1)", "invalid formater: '?'")]
    [InlineData("buffer.pack('v', 1.5)", "integer format error")]
    [InlineData("buffer.pack('v', 'z')", "integer format error: 'z'")]
    [InlineData("buffer.pack('i', 'z')", "number/'#number' expected for type 'int32', got string")]
    [InlineData("buffer.new():pack('#', 1)", "encode bytes failed")]
    [InlineData("slice.unpack('\\255\\255', 'v')", "invalid varint value at offset 1")]
    [InlineData("slice.unpack('\\1\\5ab', 'vs')", "invalid bytes value at offset 2")]
    [InlineData("slice.unpack('ab', 'c', 3)", "invalid sub string at offset 1")]
    [InlineData("slice.unpack('\\1\\2', 'd')", "invalid fixed32 value at offset 1")]
    [InlineData("slice.unpack(false, 'v')", "string/buffer/slice expected, got boolean")]
    [InlineData("slice.new('\\1'):enter()", "bytes wireformat expected at offset 1")]
    [InlineData("slice.new('\\1'):leave(2)", "level (2) exceed max level 1")]
    [InlineData("conv.encode_sint64({})", "number/string expected, got table")]
    public void BadFormatsAndValuesRaiseTheModulesErrors(string code, string message)
    {
        // Contains, not Equal, because Lua may put a source position before the message; the
        // listed text only has to appear somewhere in it.
        Assert.Contains(message, ErrorOf(code));
    }

    /// <summary>
    /// Values given to pb.pack are matched to fields by number, so 'x', 'TWO' fill name (1) and
    /// kind (2). Packing only 'y' writes 0A 01 79, hence the buffer length of 3, and unpacking it
    /// gives nil for the kind that was not written. With the enum hook, 'two' becomes TWO and is
    /// written as 10 02, while for 1 the hook returns nil and 10 01 goes out unchanged.
    /// </summary>
    [Theory]
    // enums: the last alias names a number; pb.fields walks an enum's values in order
    [InlineData("pb.enum('c.Kind', 1), (function() local t = {} for n, v in pb.fields('c.Kind') do t[#t + 1] = n .. '=' .. v end return table.concat(t, ',') end)()", "UNO|ONE=1,UNO=1,TWO=2")]
    [InlineData("(function() pb.option('int64_as_string') return pb.decode('c.Item', pb.encode('c.Item', { kind = -1 })).kind end)()", "#18446744073709551615")]
    // proto2 defaults tables hold declared defaults only; a bool's only when it reads true or false
    [InlineData("(function() local d = pb.defaults('c.Bag') return d.count, d.flag, d.title, (select(4, pb.field('c.Bag', 'flag'))) end)()", "7|nil|nil|maybe")]
    // pb.clear(type, field); an extension in the file is a field of the type it extends
    [InlineData("(function() pb.clear('c.Bag', 'title') return (pb.field('c.Bag', 'title')), (pb.field('c.Bag', 'count')), pb.decode('c.Bag', pb.encode('c.Bag', { note = 'n', title = 't' })).note end)()", "nil|count|n")]
    // pb.pack / pb.unpack: field values in number order, into a buffer too
    [InlineData("pb.unpack('c.Item', pb.pack('c.Item', 'x', 'TWO'))", "x|TWO")]
    [InlineData("(function() local b = buffer.new() pb.pack('c.Item', b, 'y') return pb.decode('c.Item', b:result()).name, #b, pb.unpack('c.Item', slice.new(b:result())) end)()", "y|3|y|nil")]
    [InlineData("(function() local name, level, kids, nxt = pb.unpack('d.Node', '') return name, level, type(kids), kids.name, nxt.name end)()", "|0|table||")]
    [InlineData("(function() pb.option('no_default_values') return select('#', pb.unpack('d.Node', '')), pb.unpack('d.Node', '') end)()", "5|nil|nil|nil|nil|nil")]
    // hooks on enum types, both ways; a hook returning nothing keeps the value
    [InlineData("(function() pb.option('enable_hooks') pb.hook('c.Kind', function(v) return '<' .. v .. '>' end) return pb.decode('c.Item', pb.encode('c.Item', { kind = 'TWO' })).kind end)()", "<TWO>")]
    [InlineData("(function() pb.option('enable_enchooks') pb.encode_hook('c.Kind', function(v) return v == 'two' and 'TWO' or nil end) pb.encode_hook('c.Item', function() end) return pb.tohex(pb.encode('c.Item', { kind = 'two' })), pb.tohex(pb.encode('c.Item', { kind = 1 })) end)()", "10 02|10 01")]
    // lists: proto3 and default values give empty ones, proto2 writes an empty packed list, "*name" metatables
    [InlineData("(function() local m = pb.decode('d.Node', '') return type(m.kids), type(m.byName), m.next end)()", "table|table|nil")]
    [InlineData("pb.tohex(pb.encode('c.Bag', { nums = {} })), #pb.decode('c.Bag', '\\58\\0').nums, pb.decode('c.Bag', '').nums", "3A 00|0|nil")]
    [InlineData("(function() local mt = pb.defaults('*nums') local m = pb.decode('c.Bag', '\\58\\1\\1') return getmetatable(m.nums) == mt, pb.defaults('*nums', nil) == mt, getmetatable(pb.decode('c.Bag', '\\58\\1\\1').nums) end)()", "true|true|nil")]
    // decode_default_message fills in message fields, leaving out a type already being filled in from nothing (Bag.child is a Bag)
    [InlineData("(function() pb.option('decode_default_message') local m = pb.decode('c.Bag', '') return type(m.main), m.main.name, type(m.child), m.child.child, pb.decode('d.Node', '').next.next end)()", "table|nil|table|nil|nil")]
    public void MessagesBehaveAsScriptsExpect(string expression, string expected)
    {
        Assert.Equal(expected, Joined(expression));
    }

    /// <summary>
    /// The wire cases are tags worked out by hand. Byte 13 is field 1 with wire type 5, so the
    /// string name meets a 32-bit value; 32 is field 4 with wire type 0, so items meets a varint.
    /// In '\\16\\255' the varint at offset 2 promises another byte that never comes. For pb.pack
    /// the argument number counts the type name and the optional buffer: the first value is #2
    /// without a buffer, and the second is #4 with one.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('c.Item', { name = 5 })", "string expected for field 'name', got number")]
    [InlineData("pb.encode('c.Bag', { items = true })", "table expected at field 'items', got boolean")]
    [InlineData("pb.encode('c.Item', { kind = true })", "number/string expected at enum field 'kind', got boolean")]
    [InlineData("pb.encode('c.Item', { kind = 'SIX' })", "can not encode unknown enum 'SIX' at field 'kind'")]
    [InlineData("pb.encode('c.Bag', { count = 'x' })", "number/'#number' expected for field 'count', got string")]
    [InlineData("pb.decode('c.Item', '\\13\\1\\2\\3\\4')", "type mismatch for field 'name' at offset 2, bytes expected for type string, got 32bit")]
    [InlineData("pb.decode('c.Bag', '\\32\\1')", "type mismatch for repeated field 'items' at offset 2, bytes expected for type message, got varint")]
    [InlineData("pb.decode('c.Item', '\\16\\255')", "invalid varint value at offset 2")]
    [InlineData("pb.decode('No', '')", "type 'No' does not exists")]
    [InlineData("pb.hook('No')", "type not found")]
    [InlineData("pb.defaults('No')", "type not found")]
    [InlineData("pb.hook('c.Item', 1)", "function expected, got number")]
    [InlineData("pb.pack('c.Item', 1)", "bad argument #2 to 'pack' (string expected for field 'name', got number)")]
    [InlineData("pb.pack('c.Item', buffer.new(), 'x', {})", "bad argument #4 to 'pack' (number/string expected at enum field 'kind', got table)")]
    [InlineData("pb.decode('c.Item', true)", "string/buffer/slice expected, got boolean")]
    public void BadMessagesRaiseTheModulesErrors(string code, string message)
    {
        Assert.Contains(message, ErrorOf(code));
    }

    /// <summary>
    /// The rows define their own types, so they run in a state without the shared schemas. In the
    /// enum row an empty message gives 0, which no value is named for, and '\\8\\2' is field 1
    /// holding 2, which reads as TWO.
    /// </summary>
    [Theory]
    // a missing ';' after an import and after the last field
    [InlineData("syntax = \"proto2\";\nimport \"other.proto\"\nmessage M { optional int32 a = 1 }", "(pb.field('M', 'a'))", "a")]
    // a proto3 enum whose first value is not zero: zero stays the default, as a number
    [InlineData("syntax = \"proto3\";\nenum E { ONE = 1; TWO = 2; }\nmessage M { E e = 1; }", "pb.decode('M', '').e, pb.decode('M', '\\8\\2').e", "0|TWO")]
    // a bool default of any name is kept as written, and only true/false give a default
    [InlineData("message M { optional bool b = 1 [default = sometimes]; optional bool c = 2 [default = true]; }", "(select(4, pb.field('M', 'b'))), pb.defaults('M').b, pb.defaults('M').c", "sometimes|nil|true")]
    public void TheCompilerAcceptsTheLenientForms(string text, string expression, string expected)
    {
        using var state = new LuaState();
        state.Files.DataRoot = () => null;
        state.Files.PackagedRoot = () => null;
        state.SetGlobal("text", text);
        // unknown_import has to be set before load, since the first text imports other.proto and
        // nothing supplies that file. The schema arrives as the global text, while the expression
        // is pasted into the chunk and therefore must be valid Lua.
        object?[] r = state.Eval(Requires + $$"""
            local p = protoc.new()
            p.unknown_import = true
            assert(p:load(text, "m.proto"))
            local out = table.pack({{expression}})
            for i = 1, out.n do out[i] = tostring(out[i]) end
            return table.concat(out, "|")
            """);
        Assert.Equal(expected, r[0]);
    }

    /// <summary>
    /// Checks the compiled options twice: once by decoding the set with pb itself, and once with
    /// Google.Protobuf, so that a mistake shared by the module's compiler and decoder would still
    /// be noticed.
    /// </summary>
    [Fact]
    public void CustomOptionsGoIntoTheDescriptorAsTheirExtensions()
    {
        using var state = new LuaState();
        state.Files.DataRoot = () => null;
        state.Files.PackagedRoot = () => null;
        // The order matters: opt.proto must be loaded first, by the same compiler, for face.proto
        // to import it and for the (opt.label) and (opt.weight) names to resolve. The set is
        // returned as hex text, with spaces between the bytes that have to go before
        // Convert.FromHexString accepts it.
        object?[] r = state.Eval(Requires + """
            local p = protoc.new()
            assert(p:load([[
              syntax = "proto2";
              import "google/protobuf/descriptor.proto";
              package opt;
              extend google.protobuf.EnumValueOptions { optional string label = 51000; optional int32 weight = 51001; }
            ]], "opt.proto"))
            local set = p:compile([[
              syntax = "proto2";
              import "opt.proto";
              enum Face { ONE = 1 [(opt.label) = "one", (opt.weight) = -3]; TWO = 2 [(nowhere) = 1]; }
            ]], "face.proto")
            local v = pb.decode("google.protobuf.FileDescriptorSet", set).file[1].enum_type[1].value
            return pb.tohex(set), v[1].options.label, v[1].options.weight, v[2].options
            """);
        // The first result is the hex dump, checked further down, so the comparison starts at
        // index 1. Lua integers arrive as long, hence -3L. The null says that the undeclared
        // (nowhere) option leaves TWO with no options at all.
        Assert.Equal(new object?[] { "one", -3L, null }, r[1..]);
        // Google.Protobuf reads the same set and keeps the options as their extension fields.
        var set = FileDescriptorSet.Parser.ParseFrom(Convert.FromHexString(((string)r[0]!).Replace(" ", "")));
        // The expected bytes are written by hand in field order. The parser was given no extension
        // registry, so it holds 51000 and 51001 as unknown fields and writes them out again, which
        // makes the byte comparison cover number, wire type and value together. The -3 takes ten
        // bytes, because a negative int32 is sign-extended to 64 bits.
        var expected = new MemoryStream();
        var o = new CodedOutputStream(expected);
        o.WriteTag(51000, WireFormat.WireType.LengthDelimited);
        o.WriteString("one");
        o.WriteTag(51001, WireFormat.WireType.Varint);
        o.WriteInt32(-3);
        // CodedOutputStream buffers what it writes; without the flush the memory stream would
        // still be empty when it is compared.
        o.Flush();
        Assert.Equal(expected.ToArray(), set.File[0].EnumType[0].Value[0].Options.ToByteArray());
        Assert.Null(set.File[0].EnumType[0].Value[1].Options);
    }

    /// <summary>
    /// Follows types through a changing registry: an extension registered before its extendee, a
    /// message type absent at first and loaded later, and one cleared after use.
    /// </summary>
    [Fact]
    public void ExtensionsApplyInEitherLoadOrderAndMissingOrClearedTypesStandEmptyOrAside()
    {
        using var state = new LuaState();
        state.Files.DataRoot = () => null;
        state.Files.PackagedRoot = () => null;
        // The steps build on each other. The import function gives the compiler the source of Dep,
        // so Use compiles while pb still lacks the type; loading Dep separately is what makes d.x
        // readable. The bytes must be encoded before pb.clear, because afterwards the encoder
        // drops d and there would be nothing to show that the decoder skips it too.
        object?[] r = state.Eval(Requires + """
            -- the extension first (its extendee not known yet), the type after
            local p = protoc.new()
            p.unknown_type = true
            assert(p:load('syntax = "proto2"; extend Late { optional int32 extra = 10; }', "ext.proto"))
            assert(protoc.new():load('syntax = "proto2"; message Late { optional int32 id = 1; extensions 10 to 20; }', "late.proto"))
            local late = pb.decode("Late", pb.encode("Late", { id = 1, extra = 2 }))
            -- a field whose message type pb never got is a message without fields; a cleared type is left out
            local q = protoc.new()
            q.unknown_import = function() return 'syntax = "proto2"; message Dep { optional int32 x = 1; }' end
            assert(q:load('syntax = "proto2"; import "dep.proto"; message Use { optional Dep d = 1; optional int32 n = 2; }', "use.proto"))
            local missing = pb.decode("Use", pb.encode("Use", { d = { x = 5 }, n = 2 }))
            assert(protoc.new():load('syntax = "proto2"; message Dep { optional int32 x = 1; }', "dep.proto"))
            local full = pb.decode("Use", pb.encode("Use", { d = { x = 5 } }))
            local bytes = pb.encode("Use", { d = { x = 5 }, n = 3 })
            pb.clear("Dep")
            local cleared = pb.decode("Use", bytes)
            local encoded = pb.tohex(pb.encode("Use", { d = { x = 5 }, n = 3 }))
            return late.extra, next(missing.d), missing.n, full.d.x, cleared.d, cleared.n, encoded
            """);
        // In order: the early extension works (2), d is an empty table while Dep is absent (null)
        // and n survives (2), d.x reads 5 once Dep is loaded, then d is gone after the clear while
        // n stays 3. The last encoding holds only n: tag 16 is hex 10, followed by 03.
        Assert.Equal(new object?[] { 2L, null, 2L, 5L, null, 3L, "10 03" }, r);
    }

    /// <summary>
    /// In the first row, tag 16 and its varint fill bytes 1 to 4 and an entry of two bytes starts
    /// with tag 10 at byte 5. Its content is 18, then a length of 3 at byte 8 with nothing behind
    /// it, so 8 is reported. The row for message u builds a field from a name (10) and a number
    /// (24) only; leaving out the type is what makes pb call it &lt;unknown&gt;.
    /// </summary>
    [Theory]
    // bytes that are no descriptor set: false and where (1-based) they stop being readable; a set refused for its
    // content: false and why; a good one: true and the position after it
    [InlineData("pb.load('\\16\\255\\255\\1\\10\\2\\18\\3')", "false|8")]
    [InlineData("pb.load(buffer.pack('v(v(v(vx)))', 10, 34, 50, 24, -1))", "false|8")]
    [InlineData("pb.load('\\255\\255')", "false|1")]
    [InlineData("pb.load('\\10\\5garbage')", "false|3")]
    [InlineData("select(2, pb.load('')), (function() local ok, why = pb.load(buffer.pack('v(v(vsv(vv)))', 10, 34, 10, 'm', 18, 24, 1)) return ok, why:find('no name') ~= nil end)()", "1|false|true")]
    // a field whose descriptor gives no type takes no value
    [InlineData("(function() assert(pb.load(buffer.pack('v(v(vsv(vsvv)))', 10, 34, 10, 'u', 18, 10, 'f', 24, 1))) " +
        "return select(2, pcall(pb.encode, 'u', { f = 1 })):find('unknown type <unknown>', 1, true) ~= nil, " +
        "select(2, pcall(pb.decode, 'u', '\\8\\1')):find('type mismatch for field \\'f\\' at offset 2, <unknown> expected for type <unknown>, got varint', 1, true) ~= nil, " +
        "select(2, pcall(pb.decode, 'u', '\\14\\1')):find('unknown type <unknown> (0)', 1, true) ~= nil end)()", "true|true|true")]
    // sharing one set of types with every state is refused with its reason
    [InlineData("(function() local s = pb.state(nil) local a, b = s:setdefault() pb.state(s) return a, type(b) end)()", "nil|string")]
    public void DescriptorSetsLoadAsScriptsExpect(string expression, string expected)
    {
        Assert.Equal(expected, Joined(expression));
    }

    /// <summary>
    /// A handle made from 'abc' knows its three bytes, so lengths of 4 and -1 are both refused. One
    /// made from a table holds no bytes, and even a length of 0 fails on it.
    /// </summary>
    [Theory]
    [InlineData("unsafe.slice(unsafe.touserdata('abc'), 4)", "length 4 outside the 3 bytes")]
    [InlineData("unsafe.slice(unsafe.touserdata({}), 0)", "userdata expected, got userdata holding no bytes")]
    [InlineData("unsafe.decode('c.Item', 'x', 1)", "userdata expected, got string")]
    [InlineData("unsafe.load(true, 1)", "userdata expected, got boolean")]
    [InlineData("unsafe.slice(unsafe.touserdata('abc'), -1)", "length -1 outside")]
    public void UnsafeReadsStayInsideTheirHandles(string code, string message)
    {
        Assert.Contains(message, ErrorOf(code));
    }

    /// <summary>
    /// The length limits what is read, not the size of the handle. Of the five bytes in '\\8\\5abc'
    /// only two are in the slice, so the third v gives nil and does not reach 'a'. Likewise a
    /// length of 3 ends the message after the first z. Loading zero bytes succeeds and reports
    /// position 1.
    /// </summary>
    [Theory]
    [InlineData("unsafe.slice(unsafe.touserdata('\\8\\5abc'), 2):unpack('v v v')", "8|5|nil")]
    [InlineData("pb.decode('c.Item', unsafe.slice(unsafe.touserdata('\\10\\1z'), 3)).name, unsafe.decode('c.Item', unsafe.touserdata('\\10\\1zzz'), 3).name", "z|z")]
    [InlineData("select(2, unsafe.load(unsafe.touserdata(''), 0)), unsafe.use('local'), unsafe.use('global') == nil", "1|true|true")]
    public void UnsafeKeepsItsFunctions(string expression, string expected)
    {
        Assert.Equal(expected, Joined(expression));
    }
}

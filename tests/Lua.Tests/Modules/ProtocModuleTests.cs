/*
 * Checks that .proto text compiled by the Lua module protoc yields descriptors that pb can load
 * and use, and that bad text fails with a readable message. A test takes a fresh state from
 * NewState, runs one Lua chunk and compares the values it returns. The schemas T and P reach the
 * scripts as globals, and P imports T under the name t.proto, so a compiler must be able to find T
 * before it can compile P. Loaded types stay in pb until they are cleared or swapped out, so the
 * order of loads within a chunk matters.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace DiceHost.Lua.Tests.Modules;

/// <summary>
/// T and P have to agree with PbFixtures in names, numbers, options and order, because whole
/// descriptors are compared. A field changed here needs the same change there.
/// </summary>
public class ProtocModuleTests
{
    // The same files PbFixtures builds in code, as .proto text.
    private const string T = """
        syntax = "proto3";
        package t;
        /* every scalar kind,
           and the shapes around them */
        enum Color { RED = 0; GREEN = 1; BLUE = 2; }
        message Inner { int32 v = 1; }
        message Node { Node child = 1; int32 v = 2; }
        message All {
          int32 i32 = 1; int64 i64 = 2; uint32 u32 = 3; uint64 u64 = 4;
          sint32 s32 = 5; sint64 s64 = 6; fixed32 f32 = 7; fixed64 f64 = 8;
          sfixed32 sf32 = 9; sfixed64 sf64 = 10; float fl = 11; double db = 12;
          bool b = 13; string s = 14; bytes by = 15; Color c = 16;
          repeated int32 ri = 17;
          repeated sint32 ru = 18 [packed = false];
          Inner inner = 19; repeated .t.Inner msgs = 20;
          map<string, int64> counts = 21;
          oneof choice { string name = 22; int32 id = 23; }
          optional int32 opt = 24;
        }
        """;

    /// <summary>
    /// With no syntax line the text is read as proto2, which is why labels, defaults and a required
    /// field are legal here. The pk and up fields reverse T's case: proto2 leaves repeated numbers
    /// unpacked unless told otherwise, while proto3 packs them unless told otherwise. The raw
    /// string leaves the escapes in the default of by untouched, so the proto compiler has to
    /// decode the octal and newline escapes itself.
    /// </summary>
    private const string P = """
        // proto2 by default
        package p;
        import "t.proto";
        message Conf {
          optional int32 n = 1 [default = 7];
          optional string s = 2 [default = "hi"];
          optional t.Color c = 3 [default = GREEN];
          required int64 req = 4;
          optional bytes by = 5 [default = "a\001\n"];
          repeated int32 pk = 6 [packed = true];
          repeated int32 up = 7;
          optional uint32 plain = 8;
        }
        """;

    /// <summary>
    /// The caller owns the returned state and disposes it. Both roots answer null, so a test that
    /// needs files must set its own DataRoot afterwards.
    /// </summary>
    private static LuaState NewState()
    {
        var state = new LuaState();
        state.SetGlobal("T", T);
        state.SetGlobal("P", P);
        state.Files.DataRoot = () => null;
        state.Files.PackagedRoot = () => null;
        // The modules are assigned to globals, not locals, since a local would end with this chunk
        // and the later Eval calls would not see it. The require calls must succeed with neither
        // file root set.
        state.DoString("pb = require('pb'); protoc = require('protoc')");
        return state;
    }

    [Fact]
    public void CompilesTextToTheDescriptorsTheFixturesBuildInCode()
    {
        using LuaState state = NewState();
        // One compiler handles both texts, T first: with no file roots, the import of t.proto in P
        // can only be met by what p has already compiled.
        object?[] r = state.Eval("""
            local p = protoc.new()
            local t = p:compile(T, "t.proto")
            return pb.tohex(t), pb.tohex(p:compile(P, "p.proto"))
            """);
        // pb.tohex puts a space between bytes, as in "08 05 12", and Convert.FromHexString rejects
        // spaces, so they are removed before parsing.
        var t = FileDescriptorSet.Parser.ParseFrom(Convert.FromHexString(((string)r[0]!).Replace(" ", "")));
        var p = FileDescriptorSet.Parser.ParseFrom(Convert.FromHexString(((string)r[1]!).Replace(" ", "")));
        Assert.Equal(PbFixtures.Proto3(), Assert.Single(t.File));
        // Assert.Single also proves that compiling P returned p.proto alone: include_imports is
        // off, so the imported t.proto must not appear in the set.
        Assert.Equal(PbFixtures.Proto2(), Assert.Single(p.File));
        // Google.Protobuf accepts the compiled files as a consistent pair.
        IReadOnlyList<FileDescriptor> built = FileDescriptor.BuildFromByteStrings([t.File[0].ToByteString(), p.File[0].ToByteString()]);
        // Files must be passed with dependencies before the files that import them, and the result
        // keeps that order, so index 1 is p.proto.
        Assert.Equal("p.Conf", built[1].MessageTypes[0].FullName);
    }

    [Fact]
    public void LoadedTextEncodesAsTheFixtureDescriptorsDo()
    {
        using LuaState state = NewState();
        state.SetGlobal("fixture", PbFixtures.Set(PbFixtures.Proto3()));
        // Both encodings must use the same type name with different descriptors, so pb.clear() has
        // to run between them or the first set would still be in place. The bytes of the first are
        // then decoded with the fixture's types. The number 9007199254740993 is 2^53 + 1, which a
        // double cannot hold, so a detour through floating point would show. The counts map has a
        // single entry, which keeps the byte comparison free of map order.
        object?[] r = state.Eval("""
            assert(protoc:load(T, "t.proto"))
            local msg = { i64 = 9007199254740993, s = "x", c = "BLUE", ri = { 1, 2 }, counts = { a = 1 }, id = 5, opt = 0,
              inner = { v = 3 } }
            local ours = pb.encode("t.All", msg)
            pb.clear()
            assert(pb.load(fixture))
            local theirs = pb.encode("t.All", msg)
            local back = pb.decode("t.All", ours)
            return ours == theirs, back.i64, back.choice, back.inner.v, back.counts.a
            """);
        // The oneof reads back as choice = "id", the name of the member that was set. Lua integers
        // arrive as long, hence the L suffixes: a boxed int 3 would not equal a boxed long 3.
        Assert.Equal(new object?[] { true, 9007199254740993L, "id", 3L, 1L }, r);
    }

    [Fact]
    public void ImportsComeFromThePathsAndLoadBringsThemAlongWithIncludeImports()
    {
        string dir = Directory.CreateTempSubdirectory("protoc").FullName;
        try
        {
            // Both schemas go into a subfolder, so they are found only through a search path and
            // not directly under the root.
            Directory.CreateDirectory(Path.Combine(dir, "defs"));
            File.WriteAllText(Path.Combine(dir, "defs", "t.proto"), T);
            File.WriteAllText(Path.Combine(dir, "defs", "p.proto"), P);
            using LuaState state = NewState();
            // Replaces the null root from NewState; the relative path "defs" in the script is
            // looked up below this folder.
            state.Files.DataRoot = () => dir;
            // The first loadfile runs without include_imports, so t.All must still be unknown;
            // only the second may bring it in, and alone is therefore read between the two. The
            // round trip of c = "BLUE" needs the values of the imported enum. Compiler q repeats
            // this through compilefile, where the set must be longer than the entry for p.proto
            // alone, and through parse, which returns a Lua table instead of bytes.
            object?[] r = state.Eval("""
                local p = protoc.new()
                p:addpath("defs")
                assert(p:loadfile("p.proto"))
                -- only the file itself unless include_imports (its imported types stand as types without fields)
                local alone = pb.type("t.All") == nil
                p.include_imports = true
                assert(p:loadfile("p.proto"))
                local conf = pb.decode("p.Conf", pb.encode("p.Conf", { req = 1, c = "BLUE" }))
                local q = protoc.new()
                q.paths = { "defs" }
                q.include_imports = true
                local set = q:compilefile("p.proto")
                local parsed = q:parse(P, "p.proto")
                return alone, conf.c, pb.type("t.All") ~= nil, #set > #q.loaded["p.proto"], parsed.message_type[1].name,
                  parsed.message_type[1].field[3].type, parsed.message_type[1].field[3].type_name, parsed.dependency[1]
                """);
            // Field 3 is written as t.Color, which does not say whether it is an enum or a
            // message. TYPE_ENUM and the full name with its leading dot can only come from
            // resolving the import.
            Assert.Equal(new object?[] { true, "BLUE", true, true, "Conf", "TYPE_ENUM", ".t.Color", "t.proto" }, r);
        }
        finally
        {
            // The state is declared inside the try block, so it is disposed before this recursive
            // delete runs.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void UnknownTypesAndImportsFollowTheCompilersSettings()
    {
        using LuaState state = NewState();
        // The first compiler is told to accept a missing import and to map unknown names through a
        // function, so Far becomes ext.Far and gains the leading dot of a full name. The second is
        // new and has neither setting; it finds q.Known only because the load before it put that
        // type into pb.
        object?[] r = state.Eval("""
            local p = protoc.new()
            p.unknown_import = true
            p.unknown_type = function(self, name) return "ext." .. name end
            local f = p:parse('syntax = "proto3"; import "missing.proto"; message M { Far far = 1; }', "m.proto")
            -- Types pb already has resolve without an import.
            assert(protoc:load('syntax = "proto3"; package q; message Known { int32 v = 1; }', "q.proto"))
            local g = protoc.new():parse('syntax = "proto3"; message U { q.Known k = 1; }', "u.proto")
            return f.message_type[1].field[1].type_name, g.message_type[1].field[1].type_name
            """);
        Assert.Equal(new object?[] { ".ext.Far", ".q.Known" }, r);
    }

    [Fact]
    public void GroupsExtensionsServicesAndOptionsCompile()
    {
        using LuaState state = NewState();
        // The option (my.custom).opt has no declaration anywhere in the text and must still
        // compile. The script uses parse, so the checks read a descriptor table by field position:
        // 1 is the group, 2 kind, 3 ratio and 4 big.
        object?[] r = state.Eval("""
            local text = [[
              syntax = "proto2";
              package g;
              option java_package = "x.y";
              option optimize_for = LITE_RUNTIME;
              option (my.custom).opt = { a: 1 b: "two" };
              message Req {
                repeated group Item = 1 { optional string id = 2; }
                extensions 100 to max;
                reserved 5, 7 to 9;
                reserved "old";
                enum Kind { option allow_alias = true; A = 0; B = 0; C = -1 [deprecated = true]; }
                optional Kind kind = 3 [default = C];
                optional double ratio = 4 [default = -inf];
                optional uint64 big = 6 [default = 0xFFFFFFFFFFFFFFFF];
              }
              extend Req { optional int32 extra = 100; }
              service Api { rpc Call (Req) returns (stream Req) { option deprecated = true; } rpc Ping (.g.Req) returns (Req); }
            ]]
            local f = protoc.new():parse(text, "g.proto")
            local m = f.message_type[1]
            return m.field[1].type, m.field[1].name, m.nested_type[1].name, m.field[2].default_value, m.field[3].default_value,
              m.field[4].default_value, f.extension[1].extendee, f.service[1].method[1].output_type,
              f.service[1].method[1].server_streaming, f.options.java_package, f.options.optimize_for, #m.reserved_range,
              m.extension_range[1]["end"]
            """);
        // A group makes two things, a field with the lower-cased name item and a nested type Item.
        // Defaults are kept as text, so the hex maximum becomes its decimal digits. Range ends are
        // exclusive: "to max" means 536870911, stored as 536870912. The reserved count is 2, for 5
        // and 7 to 9; the reserved name is not a range.
        Assert.Equal(new object?[] { "TYPE_GROUP", "item", "Item", "C", "-inf", "18446744073709551615", ".g.Req", ".g.Req",
            true, "x.y", "LITE_RUNTIME", 2L, 536870912L }, r);
    }

    [Theory]
    [InlineData("syntax = \"proto3\";\nmessage M {\n  int32 a = 1\n  int32 b = 2;\n}", "m.proto:4:3: ';' expected, got 'int32'")]
    [InlineData("syntax = \"proto3\";\nmessage M { Missing a = 1; }", "m.proto:2:13: unknown type 'Missing'")]
    [InlineData("syntax = \"proto3\";\nmessage M { int32 a = 1; int32 b = 1; }", "m.proto:2:26: field number 1 used twice in message 'M'")]
    [InlineData("syntax = \"proto3\";\nmessage M { required int32 a = 1; }", "m.proto:2:13: required fields are not allowed in proto3")]
    [InlineData("message M { int32 a = 1; }", "m.proto:1:13: field label (required, optional or repeated) expected, got 'int32'")]
    [InlineData("syntax = \"proto3\";\nmessage M { int32 a = 0; }", "m.proto:2:23: field number 0 out of range 1-536870911")]
    [InlineData("syntax = \"proto3\";\nmessage M { string a = 1 [default = \"x\"]; }", "m.proto:2:37: default values are not allowed in proto3")]
    [InlineData("syntax = \"proto3\";\nenum E { A = 0; B = 0; }", "m.proto:2:17: enum 'E' repeats number 0 (set option allow_alias = true)")]
    [InlineData("syntax = \"proto3\";\noption java_pakage = \"x\";", "m.proto:2:22: unknown option 'java_pakage'")]
    [InlineData("syntax = \"proto3\";\nmessage M { string a = 1; }\n\"open", "m.proto:3:1: unfinished string")]
    [InlineData("syntax = \"proto4\";", "m.proto:1:1: unknown syntax 'proto4'")]
    [InlineData("syntax = \"proto3\";\n/* never closed", "m.proto:2:1: unfinished comment")]
    [InlineData("syntax = \"proto3\";\nmessage M { int32 a = 1x; }", "m.proto:2:23: malformed number '1x'")]
    [InlineData("syntax = \"proto3\";\nmessage M { map<float, int32> m = 1; }", "m.proto:2:16: bad map key type 'float'")]
    [InlineData("syntax = \"proto3\";\nimport \"nowhere.proto\";", "m.proto: import 'nowhere.proto' not found (paths: )")]
    [InlineData("syntax = \"proto2\";\nenum E { A = 1; }\nmessage M { optional E e = 1 [default = Z]; }", "m.proto:3:22: enum 'E' has no value 'Z' (default of field 'e')")]
    public void BadTextRaisesALuaErrorWithItsLineAndColumn(string text, string message)
    {
        using LuaState state = NewState();
        state.SetGlobal("text", text);
        // pcall takes a plain function, so the compiler object is passed by hand as the self
        // argument that a colon call would supply.
        object?[] r = state.Eval("local ok, err = pcall(protoc.compile, protoc.new(), text, 'm.proto') return ok, err");
        Assert.Equal(false, r[0]);
        // Only the end is compared, so text in front of the message is allowed while file, line,
        // column and wording are fixed.
        Assert.EndsWith(message, (string)r[1]!);
    }

    [Fact]
    public void StatesSetLoadedTypesAsideAndReloadBringsTheDescriptorTypes()
    {
        using LuaState state = NewState();
        // pb.state(nil) hands back the current types and leaves an empty set, which is why reload
        // is needed to bring the descriptor types back. Passing old restores it and returns the
        // set in use until then, with Mid in it. The return list depends on its order:
        // pb.state(mine) swaps again in the middle, so t.All is present before it and gone after
        // it.
        object?[] r = state.Eval("""
            assert(protoc:load(T, "t.proto"))
            local old = pb.state(nil)
            local emptyNow = pb.type("t.All") == nil
            protoc.reload()
            local hasDescriptors = pb.type("google.protobuf.FileDescriptorSet") ~= nil
            assert(protoc:load("message Mid { optional int32 a = 1; }", "mid.proto"))
            -- A file importing descriptor.proto compiles without it on the paths.
            local f = protoc.new():parse('syntax = "proto2"; import "google/protobuf/descriptor.proto"; ' ..
              'message O { optional google.protobuf.FieldOptions o = 1; }', "o.proto")
            local mine = pb.state(old)
            return emptyNow, hasDescriptors, f.message_type[1].field[1].type_name, pb.type("t.All") ~= nil,
              pb.type("Mid") == nil, pb.state(mine) ~= nil, pb.type("t.All") == nil
            """);
        Assert.Equal(new object?[] { true, true, ".google.protobuf.FieldOptions", true, true, true, true }, r);
    }

    [Fact]
    public void AnImportCycleIsAnErrorNotARecursion()
    {
        using LuaState state = NewState();
        // The function supplies source text for imports that are not found: b.proto imports
        // a.proto, which is the file being compiled. The two texts would go on importing each
        // other without end if the compiler did not notice a file still in progress.
        object?[] r = state.Eval("""
            local p = protoc.new()
            p.unknown_import = function(self, name)
              return name == "a.proto" and 'import "b.proto";' or 'import "a.proto";'
            end
            return pcall(p.compile, p, 'import "b.proto";', "a.proto")
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("import cycle through 'a.proto'", (string)r[1]!);
    }

    [Fact]
    public void ATypeLoadedAgainEncodesAndDecodesByItsNewFieldsAndDefaultsFillOnlyWhatTheWireLeftOut()
    {
        using LuaState state = NewState();
        // R is loaded twice with different numbers for a and b, so anything remembered from the
        // first layout would show in the second encoding. The defaults are checked on decode,
        // first the type's own and then a table given by the script, which takes their place: c is
        // then nil instead of 0.
        object?[] r = state.Eval("""
            assert(protoc:load('syntax = "proto3"; message R { int32 a = 1; string b = 2; message S { int32 v = 1; string w = 2; } S s = 3; }', "r1.proto"))
            local first = pb.tohex(pb.encode("R", { a = 5, b = "x", s = { w = "y" } }))
            local m = pb.decode("R", pb.encode("R", { b = "x", s = { w = "y" } }))
            local defaults = m.a .. "," .. m.b .. "," .. m.s.v .. "," .. m.s.w
            pb.clear("R")
            assert(protoc:load('syntax = "proto3"; message R { string b = 1; int32 c = 2; int32 a = 3; }', "r2.proto"))
            local second = pb.tohex(pb.encode("R", { a = 5, b = "x", c = 1 }))
            local n = pb.decode("R", pb.encode("R", { a = 5 }))
            -- a script's own defaults table: its keys, and only those, fill what the wire left out
            pb.defaults("R", { a = 9, extra = "e" })
            local c1 = pb.decode("R", pb.encode("R", { b = "x" }))
            local c2 = pb.decode("R", pb.encode("R", { a = 5 }))
            return first, defaults, second, n.a, n.b, n.c, n.s, c1.a, c1.b, c1.extra, c1.c, c2.a
            """);
        // In the first bytes 08 is field 1 as a varint (1 * 8 + 0) and 12 is field 2 with a length
        // (2 * 8 + 2). After the reload b is field 1 (0A), c field 2 (10) and a field 3 (18),
        // written in number order. n.s is null because the new R has no such field, and the last 5
        // shows that a value on the wire beats the script's default 9.
        Assert.Equal(new object?[] { "08 05 12 01 78 1A 03 12 01 79", "0,x,0,y", "0A 01 78 10 01 18 05", 5L, "", 0L, null, 9L, "x", "e", null, 5L }, r);
    }
}

/*
 * Drives the Lua pb module through one script function, fuzz_pb, kept in a single state for the
 * target's whole life. Setup loads two schemas into that state, the descriptor set passed in as
 * bytes and the proto text compiled by protoc, and then fetches the function. Run calls it with
 * the input and a type number taken from the first byte, which also stays part of the message.
 */
using DiceHost.Lua;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace DiceHost.Fuzz.Targets;

/// <summary>
/// Bytes decoded by "pb" as one of a few message types (descriptor.proto's own, and a .proto compiled by "protoc"
/// with maps, oneofs, packed fields and recursion); what decodes must encode and decode again. Every failure must
/// be a Lua error the script catches.
/// </summary>
public sealed class PbTarget : FuzzTarget
{
    /// <summary>
    /// The package and message name must match "fz.Node" in the script's type table. Node contains
    /// itself through children and next, so nested input drives the decoder into recursion.
    /// </summary>
    private const string Proto = """
        syntax = "proto3";
        package fz;
        enum Kind { NONE = 0; ONE = 1; }
        message Node {
          int64 id = 1; sint32 s = 2; fixed64 f = 3; double d = 4; bool b = 5; string name = 6; bytes raw = 7;
          Kind kind = 8; repeated int32 packed = 9; repeated string tags = 10 [packed = false];
          map<string, Node> children = 11; oneof pick { float fl = 12; Node next = 13; }
          optional uint64 big = 14;
        }
        """;

    private LuaState _lua = null!;
    private LuaFunction _run = null!;
    private long _runs;

    public override string Name => "pb";
    public override Type[] Documented => [typeof(LuaException)];

    public override IEnumerable<byte[]> Seeds(FuzzContext context)
    {
        yield return new FileDescriptorSet { File = { DescriptorReflection.Descriptor.ToProto() } }.ToByteArray();
        yield return DescriptorReflection.Descriptor.ToProto().ToByteArray();
        yield return [0x08, 0x96, 0x01, 0x12, 0x01, 0x05, 0x4a, 0x03, 0x01, 0x02, 0x03, 0x5a, 0x06, 0x0a, 0x01, 0x6b, 0x12, 0x01, 0x00, 0x00];
    }

    public override void Setup(FuzzContext context)
    {
        _lua = new LuaState();
        // Both globals must be set before the script runs, because its top-level code loads them
        // at once. Its asserts make a schema that fails to load stop Setup; otherwise pcall would
        // hide an unknown type as a failed decode on each run.
        _lua.SetGlobal("descriptors", new FileDescriptorSet { File = { DescriptorReflection.Descriptor.ToProto() } }.ToByteArray());
        _lua.SetGlobal("proto", Proto);
        _lua.DoString("""
            local pb, protoc = require('pb'), require('protoc')
            assert(pb.load(descriptors))
            assert(protoc:load(proto, "fz.proto"))
            local types = { "fz.Node", "google.protobuf.FileDescriptorSet", "google.protobuf.DescriptorProto", "google.protobuf.FieldOptions" }
            function fuzz_pb(s, which)
              local t = types[which]
              local ok, v = pcall(pb.decode, t, s)
              if ok then
                local ok2, bytes = pcall(pb.encode, t, v)
                if not ok2 then error('decoded message does not encode: ' .. tostring(bytes), 0) end
                local ok3, back = pcall(pb.decode, t, bytes)
                if not ok3 then error('encoded message does not decode: ' .. tostring(back), 0) end
              end
              pcall(pb.unpack, s, "v", "d", "s", "i")
              return true
            end
            """, "fuzz_pb");
        _run = _lua.GetFunction("fuzz_pb")!;
    }

    public override void Run(byte[] input)
    {
        // The number runs from 1 to 4 because Lua tables start at 1: a first byte of 0x08 gives 8
        // % 4 + 1 = 1, fz.Node, and 0x03 gives 4, FieldOptions. Empty input has no byte to read
        // and takes 1. A type added to the script's table is reached only if the 4 grows too.
        _run.Call(input, input.Length == 0 ? 1 : input[0] % 4 + 1);
        if (++_runs % 256 == 0) _lua.DrainReleases();
    }

    public override void Dispose()
    {
        // The null checks let Dispose run after a Setup that stopped halfway; the function goes
        // before the state it belongs to.
        _run?.Dispose();
        _lua?.Dispose();
    }
}

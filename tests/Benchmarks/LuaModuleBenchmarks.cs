using System.Text;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using DiceHost.Lua;

namespace DiceHost.Benchmarks;

/// <summary>
/// "pb" encoding and decoding a 50-field message from Lua (the Lua table built or read included) beside Google.Protobuf's
/// coded streams doing the same from C#; and an "lpeg" grammar finding every @mention and :emoji: in 100 KiB of chat
/// text beside a .NET Regex doing the same job. Targets: pb within 5x, lpeg within 3x.
/// Both encode sides build a new message from a sample's values first: C# sets each field of a new object, Lua writes
/// a table constructor, as scripts build their messages. PbEncodeLuaPairsCopy grows the table key by key with pairs
/// instead (seven rehashes on the way to 50 keys), to show what that way of building costs.
/// </summary>
[MemoryDiagnoser]
public partial class LuaModuleBenchmarks
{
    private LuaState _lua = null!;
    private LuaFunction _encode = null!, _encodeByPairs = null!, _decode = null!, _markup = null!;
    private byte[] _wire = null!;
    private PbBenchMessage _message = null!;
    private string _chat = null!;

    [GeneratedRegex(@"@([A-Za-z0-9_]+)|:([a-z0-9_+\-]+):")]
    private static partial Regex Markup();

    [GlobalSetup]
    public void Setup()
    {
        _message = PbBenchMessage.Sample();
        _wire = _message.ToByteArray();
        var chat = new StringBuilder();
        string[] words = ["roll", "again", "@anna", "nice", ":smile:", "double", "six", "@bob_7", "ha", ":+1:", "x: y", "mail@", "::"];
        for (int i = 0; chat.Length < 100 * 1024; i++) chat.Append(words[i * 7 % words.Length]).Append(i % 11 == 0 ? '\n' : ' ');
        _chat = chat.ToString();

        _lua = new LuaState();
        _lua.SetGlobal("proto", PbBenchMessage.Proto());
        _lua.SetGlobal("wire", _wire);
        // { i1 = s.i1, ..., b10 = s.b10 }: every field, as a script writing this message out would.
        string constructor = "{ " + string.Join(", ", PbBenchMessage.FieldNames().Select(n => $"{n} = s.{n}")) + " }";
        _lua.DoString("""
            local pb, protoc, lpeg = require("pb"), require("protoc"), require("lpeg")
            assert(protoc:load(proto, "big.proto"))
            local sample = pb.decode("Big", wire)
            function encode()
              local s = sample
              return pb.encode("Big", MESSAGE)
            end
            function encodeByPairs()
              local t = {}
              for k, v in pairs(sample) do t[k] = v end
              return pb.encode("Big", t)
            end
            function decode(bytes)
              local m = pb.decode("Big", bytes)
              return m.i20 + #m.s10
            end
            local P, R, S, C, Ct = lpeg.P, lpeg.R, lpeg.S, lpeg.C, lpeg.Ct
            local word = R("AZ", "az", "09") + "_"
            local mention = "@" * C(word ^ 1)
            local emoji = ":" * C((R("az", "09") + S("_+-")) ^ 1) * ":"
            local markup = Ct(((mention + emoji) + 1) ^ 0)
            function find(text)
              return #markup:match(text)
            end
            """.Replace("MESSAGE", constructor, StringComparison.Ordinal));
        _encode = _lua.GetFunction("encode")!;
        _encodeByPairs = _lua.GetFunction("encodeByPairs")!;
        if (!_encode.Invoke<byte[]>()!.AsSpan().SequenceEqual(_wire) || !_encodeByPairs.Invoke<byte[]>()!.AsSpan().SequenceEqual(_wire))
            throw new InvalidOperationException("pb and Google.Protobuf disagree on the message's bytes");
        _decode = _lua.GetFunction("decode")!;
        _markup = _lua.GetFunction("find")!;
        if (_markup.Invoke<string, long>(_chat) != RegexCount()) throw new InvalidOperationException("lpeg and Regex disagree on the chat text");
    }

    [Benchmark]
    public object? PbEncodeLua() => _encode.Invoke<byte[]>();

    [Benchmark]
    public object? PbEncodeLuaPairsCopy() => _encodeByPairs.Invoke<byte[]>();

    [Benchmark]
    public byte[] PbEncodeGoogleProtobuf() => _message.Copy().ToByteArray();

    [Benchmark]
    public object? PbDecodeLua() => _decode.Invoke<byte[], long>(_wire);

    [Benchmark]
    public long PbDecodeGoogleProtobuf()
    {
        PbBenchMessage m = PbBenchMessage.Parse(_wire);
        return m.Ints[19] + m.Strings[9].Length;
    }

    [Benchmark]
    public object? MarkupLpeg() => _markup.Invoke<string, long>(_chat);

    [Benchmark]
    public long MarkupRegex() => RegexCount();

    private long RegexCount()
    {
        var found = new List<string>();
        foreach (Match m in Markup().Matches(_chat)) found.Add(m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value);
        return found.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _encode.Dispose();
        _encodeByPairs.Dispose();
        _decode.Dispose();
        _markup.Dispose();
        _lua.Dispose();
    }
}

/*
 * Exercises the parts of the pb module that work below message types: pack and unpack formats,
 * buffers, slices and loading a descriptor set from a file. The theories run their Lua text
 * through ModuleEval, comparing joined values or a piece of the error message. The two facts set
 * up their own LuaState, one to give the script bytes written by Google.Protobuf, the other to
 * point the state's file roots at a temporary folder.
 */
using Google.Protobuf;

namespace DiceHost.Lua.Tests.Modules;

public class PbLowLevelTests
{
    /// <summary>Each case is a Lua expression; its values, joined by "|" through tostring, must equal the expectation.</summary>
    [Theory]
    [InlineData("pb.tohex(pb.pack('v i j u', 300, -1, -2, -1))", "AC 02 FF FF FF FF FF FF FF FF FF 01 03 FF FF FF FF 0F")]
    [InlineData("pb.tohex(pb.pack('d y q f F b', 1, -2, 3, 1.5, -0.25, true))", "01 00 00 00 FE FF FF FF 03 00 00 00 00 00 00 00 00 00 C0 3F 00 00 00 00 00 00 D0 BF 01")]
    [InlineData("pb.tohex(pb.pack('s c J', 'ab', 'xy', math.mininteger))", "02 61 62 78 79 FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("pb.unpack(pb.pack('v i j J u y', 300, -1, -2, math.mininteger, -1, -2), 'v i j J u y')", "300|-1|-2|-9223372036854775808|4294967295|-2")]
    [InlineData("pb.unpack(pb.pack('f F b b s', 1.5, -0.25, true, false, 'hi'), 'f F b b s')", "1.5|-0.25|true|false|hi")]
    [InlineData("pb.unpack('\\1\\2\\3\\4', '@ c @ * v + v @', 2, 1, 1)", "1|\u0001\u0002|3|1|3|4")]
    [InlineData("pb.unpack('\\8', 'v v v')", "8|nil")]
    // 't' packs a string as 's' does; typefmt maps letters and names both ways, "!" for what is neither
    [InlineData("pb.unpack(pb.pack('t', 'héllo'), 's'), pb.tohex(pb.pack('t', 'ab'))", "héllo|02 61 62")]
    [InlineData("pb.typefmt('t'), pb.typefmt('S'), pb.typefmt('string'), pb.typefmt('varint'), pb.typefmt('32bit'), pb.typefmt('gend'), pb.typefmt('z'), pb.typefmt('')", "string|message|t|v|d|!|!|!")]
    // buffers: chained packs, result and tohex ranges, reset, #
    [InlineData("(function() local b = pb.buffer.new('\\1') b:pack('v', 2):pack('s', 'x') return #b, b:tohex(), b:result(2, -2), b:tohex(-1) end)()", "4|01 02 01 78|\u0002\u0001|78")]
    [InlineData("(function() local b = pb.buffer.new('abc') b:reset('z', pb.buffer.new('q')) return b:result(), #b:reset() end)()", "zq|0")]
    // slices: enter a length-delimited value, levels, leave back to after it
    [InlineData("""
        (function()
          local data = pb.pack('v s v', 8, pb.pack('v v', 16, 7), 99)
          local s = pb.slice.new(data)
          local tag = s:unpack('v')
          s:enter()
          local lv = s:level()
          local inner = table.concat({ s:unpack('v v') }, ',')
          local pos, b, e = s:level(2)
          local opos = s:level(1)
          local after = #s
          local _, back = s:leave()
          return tag, lv, inner, pos, b, e, opos, after, back, s:unpack('v'), #s
        end)()
        """, "8|2|16,7|5|3|4|5|0|1|99|0")]
    [InlineData("(function() local s = pb.slice.new('abcdef', 2, 5) s:enter(2, 3) return s:result(), #s, s:tohex(), s:leave(1) == s, s:result() end)()", "cd|2|63 64|true|bcde")]
    [InlineData("(function() local b = pb.buffer.new() b:pack('v', 5) local s = pb.slice.new(b) return s:unpack('v'), s:reset('\\7'):unpack('v') end)()", "5|7")]
    public void PacksAndUnpacksWireValues(string expression, string expected)
    {
        // In the cursor case '@' reports the position, '*' jumps and '+' skips, with arguments
        // taken in order. Over the bytes 1 2 3 4, '@' gives 1, 'c' takes two bytes, '@' gives 3,
        // '*' returns to 1, 'v' reads 1, '+' skips one byte, 'v' reads 3 and '@' gives 4.
        Assert.Equal(expected, ModuleEval.Joined("""local pb = require("pb")""", expression));
    }

    /// <summary>
    /// The byte cases are broken in one place each: 255 promises a further varint byte that is not
    /// there, and a length of 5 is followed by two bytes. Tag 9 has wire type 1, so a slice cannot
    /// enter it.
    /// </summary>
    [Theory]
    [InlineData("pb.unpack('\\255', 'v')", "pb.slice: invalid varint value at offset 1")]
    [InlineData("pb.unpack('\\5ab', 's')", "invalid bytes value at offset 1")]
    [InlineData("pb.unpack('ab', 'c', 3)", "invalid sub string at offset 1")]
    [InlineData("pb.slice.new('\\9'):enter()", "bytes wireformat expected at offset 1")]
    [InlineData("pb.unpack('ab', '*', 9)", "position out of the view")]
    [InlineData("pb.pack('v', 'x')", "integer format error: 'x'")]
    [InlineData("pb.pack('v')", "value expected for 'v'")]
    [InlineData("pb.pack('w', 1)", "invalid formater: 'w'")]
    [InlineData("pb.buffer.new(1)", "string expected, got number")]
    public void BadValuesAndBytesRaise(string code, string message)
    {
        Assert.Contains(message, ModuleEval.ErrorOf("local pb = require('pb')", code));
    }

    [Fact]
    public void PackedFieldsReadAsGoogleProtobufWroteThem()
    {
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        o.WriteTag(1, WireFormat.WireType.Varint);
        o.WriteSInt64(-123456789012);
        o.WriteTag(2, WireFormat.WireType.LengthDelimited);
        o.WriteString("dice");
        o.WriteTag(3, WireFormat.WireType.Fixed32);
        o.WriteSFixed32(-7);
        o.Flush();
        using var state = new LuaState();
        state.SetGlobal("data", ms.ToArray());
        // A tag is the field number shifted left by three plus the wire type: 8, 18 and 29 are
        // fields 1, 2 and 3 with wire types 0, 2 and 5. The low three bits select the format to
        // read with, and the loop ends when the slice is empty. Packing the same tags and values
        // again must reproduce the input bytes.
        object?[] r = state.Eval("""
            local pb = require("pb")
            local s, out = pb.slice.new(data), {}
            while #s > 0 do
              local tag = s:unpack("v")
              local wire, fmt = tag & 7, ({ [0] = "J", [2] = "s", [5] = "y" })[tag & 7]
              out[#out + 1] = (tag >> 3) .. "=" .. tostring(s:unpack(fmt))
            end
            return table.concat(out, " "), pb.tohex(pb.pack("v J v s v y", 8, -123456789012, 18, "dice", 29, -7)) == pb.tohex(data)
            """);
        Assert.Equal(new object?[] { "1=-123456789012 2=dice 3=-7", true }, r);
    }

    [Fact]
    public void LoadfileReadsADescriptorSetOnlyFromTheScriptFolders()
    {
        // The random name keeps parallel runs out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "pbload-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "game.pb"), PbFixtures.Set(PbFixtures.Proto3()));
            // Both bytes have the continuation bit set, so the first tag never ends and the load
            // reports offset 1.
            File.WriteAllBytes(Path.Combine(dir, "bad.pb"), [0xFF, 0xFF]);
            using var state = new LuaState();
            // The roots are functions and must be set before the script calls loadfile.
            state.Files.DataRoot = () => dir;
            state.Files.PackagedRoot = () => "";
            object?[] r = state.Eval("""
                local pb = require("pb")
                local ok, n = pb.loadfile("game.pb")
                local bad, why = pb.loadfile("bad.pb")
                local out, where = pb.loadfile("../../etc/passwd")
                local none, missing = pb.loadfile("nope.pb")
                return ok, n > 0, pb.type("t.All") ~= nil, bad, why == 1, out, none, missing:find("nope.pb", 1, true) ~= nil
                """);
            // The path that climbs out of the folder gives false, as does the missing file, whose
            // message names the file asked for.
            Assert.Equal(new object?[] { true, true, true, false, true, false, false, true }, r);
        }
        finally
        {
            // Runs after a failed assertion too, so no folder is left behind.
            Directory.Delete(dir, true);
        }
    }
}

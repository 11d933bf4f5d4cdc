using Google.Protobuf;

namespace DiceHost.Benchmarks;

/// <summary>
/// A 50-field message as Google.Protobuf's generated code handles one: 20 int64, 10 string, 10 double and 10 bool
/// fields, written and read through CodedOutputStream/CodedInputStream field by field.
/// </summary>
public sealed class PbBenchMessage
{
    public readonly long[] Ints = new long[20];
    public readonly string[] Strings = new string[10];
    public readonly double[] Doubles = new double[10];
    public readonly bool[] Bools = new bool[10];

    /// <summary>The .proto text of the same message, for "protoc".</summary>
    public static string Proto()
    {
        var sb = new System.Text.StringBuilder("syntax = \"proto3\";\nmessage Big {\n");
        for (int i = 1; i <= 20; i++) sb.Append($"  int64 i{i} = {i};\n");
        for (int i = 1; i <= 10; i++) sb.Append($"  string s{i} = {20 + i};\n");
        for (int i = 1; i <= 10; i++) sb.Append($"  double d{i} = {30 + i};\n");
        for (int i = 1; i <= 10; i++) sb.Append($"  bool b{i} = {40 + i};\n");
        return sb.Append("}\n").ToString();
    }

    public static PbBenchMessage Sample()
    {
        var m = new PbBenchMessage();
        for (int i = 0; i < 20; i++) m.Ints[i] = (i + 1) * 1_000_003L * (i % 3 == 0 ? 1_000_000 : 1);
        for (int i = 0; i < 10; i++) m.Strings[i] = "player-" + i + "-dice";
        for (int i = 0; i < 10; i++) m.Doubles[i] = i * 1.25 + 0.5;
        for (int i = 0; i < 10; i++) m.Bools[i] = i % 2 == 0;
        return m;
    }

    public byte[] ToByteArray()
    {
        var ms = new MemoryStream(512);
        var o = new CodedOutputStream(ms);
        for (int i = 0; i < 20; i++)
            if (Ints[i] != 0) { o.WriteTag(i + 1, WireFormat.WireType.Varint); o.WriteInt64(Ints[i]); }
        for (int i = 0; i < 10; i++)
            if (!string.IsNullOrEmpty(Strings[i])) { o.WriteTag(21 + i, WireFormat.WireType.LengthDelimited); o.WriteString(Strings[i]); }
        for (int i = 0; i < 10; i++)
            if (Doubles[i] != 0) { o.WriteTag(31 + i, WireFormat.WireType.Fixed64); o.WriteDouble(Doubles[i]); }
        for (int i = 0; i < 10; i++)
            if (Bools[i]) { o.WriteTag(41 + i, WireFormat.WireType.Varint); o.WriteBool(true); }
        o.Flush();
        return ms.ToArray();
    }

    public static PbBenchMessage Parse(byte[] data)
    {
        var m = new PbBenchMessage();
        var input = new CodedInputStream(data);
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            int n = WireFormat.GetTagFieldNumber(tag);
            switch (n)
            {
                case <= 20: m.Ints[n - 1] = input.ReadInt64(); break;
                case <= 30: m.Strings[n - 21] = input.ReadString(); break;
                case <= 40: m.Doubles[n - 31] = input.ReadDouble(); break;
                case <= 50: m.Bools[n - 41] = input.ReadBool(); break;
                default: input.SkipLastField(); break;
            }
        }
        return m;
    }
}

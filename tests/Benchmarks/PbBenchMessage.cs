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

    /// <summary>The field names in number order (i1..i20, s1..s10, d1..d10, b1..b10): field n is FieldNames()[n - 1].</summary>
    public static string[] FieldNames() =>
    [
        .. Enumerable.Range(1, 20).Select(i => "i" + i), .. Enumerable.Range(1, 10).Select(i => "s" + i),
        .. Enumerable.Range(1, 10).Select(i => "d" + i), .. Enumerable.Range(1, 10).Select(i => "b" + i),
    ];

    /// <summary>The .proto text of the same message, for "protoc".</summary>
    public static string Proto()
    {
        var sb = new System.Text.StringBuilder("syntax = \"proto3\";\nmessage Big {\n");
        string[] names = FieldNames();
        for (int n = 1; n <= names.Length; n++)
            sb.Append("  ").Append(n switch { <= 20 => "int64", <= 30 => "string", <= 40 => "double", _ => "bool" }).Append($" {names[n - 1]} = {n};\n");
        return sb.Append("}\n").ToString();
    }

    /// <summary>A new message holding the same values, as setting each field of a generated message from another does.</summary>
    public PbBenchMessage Copy()
    {
        var m = new PbBenchMessage();
        Ints.CopyTo(m.Ints, 0);
        Strings.CopyTo(m.Strings, 0);
        Doubles.CopyTo(m.Doubles, 0);
        Bools.CopyTo(m.Bools, 0);
        return m;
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

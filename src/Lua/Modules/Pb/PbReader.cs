namespace DiceHost.Lua.Modules.Pb;

/// <summary>Reads the wire format from a byte array; every read checks its bounds and throws <see cref="LuaException"/> on bad bytes.</summary>
internal sealed class PbReader(byte[] data, int start, int end)
{
    private const int MaxGroupDepth = 100;

    public byte[] Data { get; } = data;
    public int Pos { get; set; } = start;
    public int End { get; set; } = end;

    /// <summary>The function named in error messages.</summary>
    public string What { get; init; } = "pb.decode";

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public ulong ReadVarint()
    {
        // Tags, lengths, bools and small numbers are one byte.
        int pos = Pos;
        if (pos < End)
        {
            byte first = Data[pos];
            if (first < 0x80)
            {
                Pos = pos + 1;
                return first;
            }
        }
        return ReadVarintSlow();
    }

    private unsafe ulong ReadVarintSlow()
    {
        byte[] data = Data;
        int pos = Pos, end = End;
        ulong v = 0;
        if (end - pos >= 10 && (uint)end <= (uint)data.Length)
        {
            // All ten bytes a varint may take are there: no bound to check byte by byte.
            fixed (byte* start = &data[pos])
            {
                byte* p = start;
                for (int shift = 0; shift < 70; shift += 7)
                {
                    byte b = *p++;
                    v |= (ulong)(b & 0x7F) << shift;
                    if (b < 0x80)
                    {
                        Pos = pos + (int)(p - start);
                        return v;
                    }
                }
            }
            Pos = pos + 10;
            throw BadValue("varint", pos);
        }
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (pos >= end)
            {
                Pos = pos;
                throw BadValue("varint", pos - shift / 7);
            }
            byte b = data[pos++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                Pos = pos;
                return v;
            }
        }
        Pos = pos;
        throw BadValue("varint", pos - 10);
    }

    public uint ReadFixed32()
    {
        if (End - Pos < 4) throw BadValue("fixed32", Pos);
        uint v = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(Data.AsSpan(Pos, 4));
        Pos += 4;
        return v;
    }

    public ulong ReadFixed64()
    {
        if (End - Pos < 8) throw BadValue("fixed64", Pos);
        ulong v = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(Data.AsSpan(Pos, 8));
        Pos += 8;
        return v;
    }

    /// <summary>Reads a length prefix and returns where those bytes end.</summary>
    public int ReadLengthEnd()
    {
        int start = Pos;
        ulong len = ReadVarint();
        if (len > (ulong)(End - Pos))
        {
            BadAt = start + 1;
            throw Fail("length-delimited value runs past the end");
        }
        return Pos + (int)len;
    }

    /// <summary>Skips one value of an unknown field.</summary>
    public void Skip(int wireType, int fieldNumber)
    {
        int depth = 0;
        while (true)
        {
            switch (wireType)
            {
                case 0: ReadVarint(); break;
                case 1: ReadFixed64(); break;
                case 2: Pos = ReadLengthEnd(); break;
                case 5: ReadFixed32(); break;
                case 3:
                    if (++depth > MaxGroupDepth) throw Fail("groups nested too deep");
                    break;
                case 4:
                    if (depth == 0) throw Fail("unexpected end-group tag");
                    depth--;
                    break;
                default: throw Fail($"invalid wire type {wireType} for field {fieldNumber}");
            }
            if (depth == 0) return;
            ulong tag = ReadVarint();
            wireType = (int)(tag & 7);
            fieldNumber = (int)(tag >> 3);
        }
    }

    public LuaException Fail(string what) => new($"{What}: {what} at offset {Pos}");

    /// <summary>A value that the bytes cut short or that runs too long, by where it starts (1-based, as scripts count).</summary>
    public LuaException BadValue(string kind, int start)
    {
        BadAt = start + 1;
        return new($"{What}: invalid {kind} value at offset {start + 1}");
    }

    /// <summary>Where the last value found bad starts (1-based), once one is.</summary>
    public int? BadAt { get; private set; }
}

/*
 * Appends values to one array in which Length is both the byte count and the next write position.
 * Writes make room through Ensure, which may replace the array, so a Span taken earlier must not
 * be relied on after more writes. Clear keeps the array for reuse.
 */
namespace DiceHost.Lua.Modules.Pb;

/// <summary>A growing buffer of wire-format bytes.</summary>
internal sealed class PbWriter
{
    private byte[] _buf = new byte[256];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => _buf.AsSpan(0, Length);

    public void Clear() => Length = 0;

    private void Ensure(int n)
    {
        if (Length + n <= _buf.Length) return;
        Array.Resize(ref _buf, System.Math.Max(_buf.Length * 2, Length + n));
    }

    public void Varint(ulong v)
    {
        int at = Length;
        byte[] buf = _buf;
        // Ten bytes hold any 64-bit value at seven bits each, so one check covers the whole loop.
        if ((uint)at + 10 > (uint)buf.Length)
        {
            Ensure(10);
            buf = _buf;
        }
        while (v >= 0x80)
        {
            // Low seven bits go first, with the high bit marking that more follow: 300 becomes AC
            // 02.
            buf[at++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buf[at++] = (byte)v;
        Length = at;
    }

    public void Tag(int number, int wireType) => Varint((ulong)(uint)((number << 3) | wireType));

    /// <summary>A tag worked out beforehand (<see cref="PbField.Tag"/>).</summary>
    public void Tag(uint tag) => Varint(tag);

    public void Fixed32(uint v)
    {
        Ensure(4);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(Length), v);
        Length += 4;
    }

    public void Fixed64(ulong v)
    {
        Ensure(8);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(_buf.AsSpan(Length), v);
        Length += 8;
    }

    public void Bytes(ReadOnlySpan<byte> b)
    {
        Varint((ulong)b.Length);
        Raw(b);
    }

    public void Raw(ReadOnlySpan<byte> b)
    {
        Ensure(b.Length);
        b.CopyTo(_buf.AsSpan(Length));
        Length += b.Length;
    }

    /// <summary>Starts a length-delimited value; <see cref="EndLength"/> with the mark writes its prefix.</summary>
    public int BeginLength() => Length;

    public void EndLength(int mark)
    {
        int len = Length - mark;
        int n = 1;
        for (uint v = (uint)len; v >= 0x80; v >>= 7) n++;
        Ensure(n);
        // The prefix size is known only now, so the body shifts up to make room: 300 bytes move by
        // two. Nested values must therefore be ended innermost first.
        Array.Copy(_buf, mark, _buf, mark + n, len);
        int end = Length + n;
        // Varint writes at Length, so it is moved back to the mark and restored past the body
        // afterwards.
        Length = mark;
        Varint((ulong)len);
        Length = end;
    }
}

using System.Buffers.Binary;

namespace DiceHost.Servers.Chat;

/// <summary>
/// The chat packet on the server's side: total (4 + head + body), head length, head, body, the
/// integers 32-bit big-endian. Head and body are the demo scripts' encoding: the head a JSON object
/// with "cmd", the body UTF-8 text.
/// </summary>
internal static class ChatWire
{
    public static byte[] Build(ReadOnlySpan<byte> head, ReadOnlySpan<byte> body)
    {
        var packet = new byte[8 + head.Length + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(packet, (uint)(4 + head.Length + body.Length));
        BinaryPrimitives.WriteUInt32BigEndian(packet.AsSpan(4), (uint)head.Length);
        head.CopyTo(packet.AsSpan(8));
        body.CopyTo(packet.AsSpan(8 + head.Length));
        return packet;
    }

    public static bool TryParse(byte[] message, out byte[] head, out byte[] body, out string fault)
    {
        head = body = [];
        if (message.Length < 8)
        {
            fault = "shorter than 8 bytes";
            return false;
        }
        uint total = BinaryPrimitives.ReadUInt32BigEndian(message);
        uint headLength = BinaryPrimitives.ReadUInt32BigEndian(message.AsSpan(4));
        if (headLength > message.Length - 8)
        {
            fault = "head length runs past the end";
            return false;
        }
        if (total != message.Length - 4)
        {
            fault = "total disagrees with the size";
            return false;
        }
        head = message.AsSpan(8, (int)headLength).ToArray();
        body = message.AsSpan(8 + (int)headLength).ToArray();
        fault = "";
        return true;
    }

    /// <summary>Packets a broken server might send: a head length past the end, and a total that disagrees.</summary>
    public static byte[][] Garbage()
    {
        var pastEnd = new byte[12];
        BinaryPrimitives.WriteUInt32BigEndian(pastEnd, 8);
        BinaryPrimitives.WriteUInt32BigEndian(pastEnd.AsSpan(4), 1000);
        byte[] wrongTotal = Build("{}"u8, "x"u8);
        BinaryPrimitives.WriteUInt32BigEndian(wrongTotal, 99);
        return [pastEnd, wrongTotal, [1, 2, 3]];
    }
}

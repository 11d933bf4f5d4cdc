using System.Buffers.Binary;

namespace DiceHost.Net;

/// <summary>
/// The chat service's binary message: a 32-bit big-endian total (4 + head length + body length),
/// the 32-bit big-endian head length, the head, then the body. Head and body are the scripts' own
/// encoding; the host only frames them.
/// </summary>
public static class ChatPacket
{
    public const int PrefixLength = 8;

    public static byte[] Build(ReadOnlySpan<byte> head, ReadOnlySpan<byte> body)
    {
        var packet = new byte[PrefixLength + head.Length + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(packet, (uint)(4 + head.Length + body.Length));
        BinaryPrimitives.WriteUInt32BigEndian(packet.AsSpan(4), (uint)head.Length);
        head.CopyTo(packet.AsSpan(PrefixLength));
        body.CopyTo(packet.AsSpan(PrefixLength + head.Length));
        return packet;
    }

    /// <summary>
    /// Splits a received message. The head length must fit inside the message, and the total must
    /// agree with the message's size: a message whose lengths disagree is refused rather than read
    /// past its end or cut short. <paramref name="fault"/> says why.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> message, out ReadOnlySpan<byte> head, out ReadOnlySpan<byte> body, out string fault)
    {
        head = default;
        body = default;
        if (message.Length < PrefixLength)
        {
            fault = $"{message.Length} bytes, shorter than the {PrefixLength}-byte prefix";
            return false;
        }
        uint total = BinaryPrimitives.ReadUInt32BigEndian(message);
        uint headLength = BinaryPrimitives.ReadUInt32BigEndian(message[4..]);
        long rest = message.Length - PrefixLength;
        if (headLength > rest)
        {
            fault = $"head length {headLength} runs past the {rest} bytes after the prefix";
            return false;
        }
        if (total != (long)message.Length - 4)
        {
            fault = $"total {total} disagrees with the message's {message.Length} bytes";
            return false;
        }
        head = message.Slice(PrefixLength, (int)headLength);
        body = message[(PrefixLength + (int)headLength)..];
        fault = "";
        return true;
    }
}

/*
 * Packs an outgoing payload behind its head, and reads from a received head the marker and the
 * payload length that a reader needs next.
 */
using System.Buffers.Binary;

namespace DiceHost.Net;

/// <summary>The game-server frame: a 16-byte head ("BM", a little-endian 32-bit length, ten zero bytes), then the payload.</summary>
internal static class SocketFrame
{
    public const byte Marker0 = (byte)'B';
    public const byte Marker1 = (byte)'M';

    public static byte[] Build(ReadOnlySpan<byte> payload)
    {
        var frame = new byte[SocketClient.HEAD_LENGTH + payload.Length];
        frame[0] = Marker0;
        frame[1] = Marker1;
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(2, SocketClient.HEAD_BODY_LENGTH), payload.Length);
        payload.CopyTo(frame.AsSpan(SocketClient.HEAD_LENGTH));
        return frame;
    }

    public static bool HasMarker(ReadOnlySpan<byte> head) => head.Length >= 2 && head[0] == Marker0 && head[1] == Marker1;

    /// <summary>
    /// Slice throws when the head is shorter than 2 plus HEAD_BODY_LENGTH bytes, so call this only
    /// once the head has fully arrived.
    /// </summary>
    public static int BodyLength(ReadOnlySpan<byte> head) => BinaryPrimitives.ReadInt32LittleEndian(head.Slice(2, SocketClient.HEAD_BODY_LENGTH));
}

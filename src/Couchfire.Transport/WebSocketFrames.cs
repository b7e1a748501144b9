/*
 * Builds each WebSocket frame as one new array, head and payload together, so it can be queued for
 * sending whole. Message wraps text through Frame, whose unmasked output goes to clients; Masked
 * builds the opposite direction, which WebSocketFrameDecoder requires.
 */
using System.Buffers.Binary;
using System.Text;

namespace Couchfire.Transport;

/// <summary>Frames the endpoint writes: unmasked, unfragmented, the length in its shortest form.</summary>
public static class WebSocketFrames
{
    public const byte Continuation = 0, Text = 1, Binary = 2, Close = 8, Ping = 9, Pong = 10;

    /// <summary>The empty binary frame that answers an empty data frame.</summary>
    public static readonly byte[] EmptyBinary = { 0x82, 0x00 };

    public static byte[] Message(string text) => Frame(Binary, Encoding.UTF8.GetBytes(text));

    public static byte[] Frame(byte opcode, ReadOnlySpan<byte> payload)
    {
        var n = payload.Length;
        // Up to 125 bytes fit a 2-byte head, 126 to 65535 need 4 and 65536 upwards 10, because 126
        // and 127 in the length field are markers.
        var head = n < 126 ? 2 : n <= ushort.MaxValue ? 4 : 10;
        var frame = new byte[head + n];
        frame[0] = (byte)(0x80 | opcode);
        if (n < 126) frame[1] = (byte)n;
        else if (n <= ushort.MaxValue)
        {
            // 126 announces a big-endian 16-bit length: a Binary frame of 300 bytes starts 82 7E
            // 01 2C.
            frame[1] = 126;
            BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)n);
        }
        else
        {
            frame[1] = 127;
            BinaryPrimitives.WriteUInt64BigEndian(frame.AsSpan(2), (ulong)n);
        }
        payload.CopyTo(frame.AsSpan(head));
        return frame;
    }

    /// <summary>A frame as a client writes it: masked with the given key.</summary>
    public static byte[] Masked(byte opcode, ReadOnlySpan<byte> payload, bool fin = true, uint maskKey = 0x37FA213D)
    {
        var n = payload.Length;
        var head = n < 126 ? 2 : n <= ushort.MaxValue ? 4 : 10;
        var frame = new byte[head + 4 + n];
        frame[0] = (byte)((fin ? 0x80 : 0) | opcode);
        // The high bit marks the frame as masked; the decoder aborts on a frame without it.
        if (n < 126) frame[1] = (byte)(0x80 | n);
        else if (n <= ushort.MaxValue)
        {
            frame[1] = 0x80 | 126;
            BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)n);
        }
        else
        {
            frame[1] = 0x80 | 127;
            BinaryPrimitives.WriteUInt64BigEndian(frame.AsSpan(2), (ulong)n);
        }
        Span<byte> mask = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(mask, maskKey);
        mask.CopyTo(frame.AsSpan(head));
        // The four key bytes repeat, the highest first, and the decoder's identical XOR restores
        // the payload.
        for (var i = 0; i < n; i++) frame[head + 4 + i] = (byte)(payload[i] ^ mask[i & 3]);
        return frame;
    }
}

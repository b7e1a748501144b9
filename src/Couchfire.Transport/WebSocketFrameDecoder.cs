using System.Buffers.Binary;

namespace Couchfire.Transport;

/// <summary>
/// Cuts a client's byte stream into WebSocket frames and frames into messages. Frames may arrive in
/// any number of pieces. What RFC 6455 says an endpoint must fail ends the connection: a frame or
/// message past the bound, an unmasked frame, an unknown opcode, reserved bits with no extension
/// agreed, a control frame that is fragmented or longer than 125 bytes, a continuation with no
/// message under way, a new message inside a fragmented one, a text message that is not UTF-8.
/// </summary>
public sealed class WebSocketFrameDecoder
{
    public enum Outcome
    {
        More,
        Close,
        Abort,
    }

    public interface ISink
    {
        void Message(byte[] message);
        /// <summary>An empty data frame: keep-alive traffic.</summary>
        void Empty();
        void Ping(ReadOnlySpan<byte> payload);
    }

    private readonly int maxMessage;
    private byte[] held = new byte[256];
    private int heldCount;
    private byte[] message = new byte[256];
    private int messageLength;
    private bool inMessage;
    private bool messageIsText;

    public WebSocketFrameDecoder(int maxMessage) => this.maxMessage = maxMessage;

    /// <summary>Why the last <see cref="Outcome.Abort"/> happened.</summary>
    public string Reason { get; private set; } = "";

    /// <summary>Bytes of an incomplete frame held for the next piece.</summary>
    public int HeldBytes => heldCount;

    /// <summary>Decodes a piece of the stream. The piece's bytes may be changed (unmasked in place).</summary>
    public Outcome Feed(Span<byte> data, ISink sink)
    {
        if (heldCount == 0)
        {
            var used = Parse(data, sink, out var outcome);
            if (outcome != Outcome.More) return outcome;
            Hold(data[used..]);
            return Outcome.More;
        }
        Hold(data);
        var consumed = Parse(held.AsSpan(0, heldCount), sink, out var result);
        if (result != Outcome.More) return result;
        var rest = heldCount - consumed;
        if (rest > 0) Buffer.BlockCopy(held, consumed, held, 0, rest);
        heldCount = rest;
        return Outcome.More;
    }

    private void Hold(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return;
        if (heldCount + bytes.Length > held.Length) Array.Resize(ref held, Math.Max(held.Length * 2, heldCount + bytes.Length));
        bytes.CopyTo(held.AsSpan(heldCount));
        heldCount += bytes.Length;
    }

    /// <summary>Handles every complete frame in <paramref name="src"/>; returns the bytes used.</summary>
    private int Parse(Span<byte> src, ISink sink, out Outcome outcome)
    {
        var pos = 0;
        outcome = Outcome.More;
        while (src.Length - pos >= 2)
        {
            var b0 = src[pos];
            var b1 = src[pos + 1];
            var fin = (b0 & 0x80) != 0;
            var opcode = b0 & 0x0F;
            var masked = (b1 & 0x80) != 0;
            long length = b1 & 0x7F;
            var head = 2;
            if (length == 126)
            {
                if (src.Length - pos < 4) break;
                length = BinaryPrimitives.ReadUInt16BigEndian(src[(pos + 2)..]);
                head = 4;
            }
            else if (length == 127)
            {
                if (src.Length - pos < 10) break;
                var big = BinaryPrimitives.ReadUInt64BigEndian(src[(pos + 2)..]);
                length = big > long.MaxValue ? long.MaxValue : (long)big;
                head = 10;
            }
            if (length > maxMessage) return Fail($"a frame of {length} bytes (the limit is {maxMessage})", out outcome, pos);
            if (!masked) return Fail("an unmasked frame", out outcome, pos);
            // Checked on the head alone, before a payload that could be waited for.
            if ((b0 & 0x70) != 0) return Fail("reserved bits set with no extension agreed", out outcome, pos);
            if (opcode >= 8 && opcode <= 10)
            {
                if (!fin) return Fail("a fragmented control frame", out outcome, pos);
                if (length > 125) return Fail($"a control frame of {length} bytes", out outcome, pos);
            }
            else if (opcode == WebSocketFrames.Continuation && !inMessage) return Fail("a continuation frame with no message under way", out outcome, pos);
            else if (opcode is WebSocketFrames.Text or WebSocketFrames.Binary && inMessage) return Fail("a new message inside a fragmented one", out outcome, pos);
            var n = (int)length;
            if (src.Length - pos < head + 4 + n) break;
            var mask = src.Slice(pos + head, 4);
            var payload = src.Slice(pos + head + 4, n);
            for (var i = 0; i < n; i++) payload[i] ^= mask[i & 3];
            pos += head + 4 + n;

            switch (opcode)
            {
                case WebSocketFrames.Close:
                    outcome = Outcome.Close;
                    return pos;
                case WebSocketFrames.Ping:
                    sink.Ping(payload);
                    break;
                case WebSocketFrames.Pong:
                    break;
                case WebSocketFrames.Continuation or WebSocketFrames.Text or WebSocketFrames.Binary:
                    if (n == 0 && fin && !inMessage)
                    {
                        sink.Empty();
                        break;
                    }
                    if (!inMessage) messageIsText = opcode == WebSocketFrames.Text;
                    if (messageLength + n > maxMessage) return Fail($"a message of more than {maxMessage} bytes", out outcome, pos);
                    if (messageLength + n > message.Length) Array.Resize(ref message, Math.Max(message.Length * 2, messageLength + n));
                    payload.CopyTo(message.AsSpan(messageLength));
                    messageLength += n;
                    inMessage = true;
                    if (fin)
                    {
                        if (messageIsText && !System.Text.Unicode.Utf8.IsValid(message.AsSpan(0, messageLength)))
                            return Fail("a text message that is not UTF-8", out outcome, pos);
                        sink.Message(message.AsSpan(0, messageLength).ToArray());
                        messageLength = 0;
                        inMessage = false;
                        if (message.Length > 4096) message = new byte[256];
                    }
                    break;
                default:
                    return Fail($"opcode {opcode}", out outcome, pos);
            }
        }
        return pos;
    }

    private int Fail(string reason, out Outcome outcome, int pos)
    {
        Reason = reason;
        outcome = Outcome.Abort;
        return pos;
    }
}

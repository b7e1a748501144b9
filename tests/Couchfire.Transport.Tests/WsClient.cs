/*
 * Speaks the client side of the WebSocket protocol over a blocking TCP socket, so that tests can
 * send malformed input and compare replies byte for byte. The constructor only connects; Open also
 * performs the handshake, after which frames can be sent and read. Reads take just the bytes they
 * need and keep no buffer, so ReadHead, ReadExactly and ReadFrame can follow one another on the
 * same stream.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Couchfire.Transport;

namespace Couchfire.Transport.Tests;

/// <summary>A WebSocket client made of a raw socket, for byte-exact checks of the endpoint.</summary>
internal sealed class WsClient : IDisposable
{
    public const string SampleKey = "dGhlIHNhbXBsZSBub25jZQ==";
    /// <summary>
    /// Belongs to SampleKey: the Base64 of the SHA-1 hash over the key and the protocol's fixed
    /// GUID. Changing one constant means recomputing the other.
    /// </summary>
    public const string SampleAccept = "s3pPLMBiTxaQ9kYGzzhZRbK+xOo=";

    public WsClient(int port, string? bind = null)
    {
        Socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Binds to a chosen local address, with port 0 for any free port, so that connections can
        // come from different addresses.
        if (bind is not null) Socket.Bind(new IPEndPoint(IPAddress.Parse(bind), 0));
        Socket.Connect(IPAddress.Loopback, port);
        Socket.ReceiveTimeout = 20000;
        Port = port;
    }

    public Socket Socket { get; }
    public int Port { get; }

    /// <summary>
    /// The defaults form a valid request; a null key leaves out the whole header line rather than
    /// sending an empty one.
    /// </summary>
    public static string Request(string path = "/ws/", string connection = "Upgrade", string upgrade = "websocket", string version = "13", string? key = SampleKey) =>
        $"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: {upgrade}\r\nConnection: {connection}\r\n"
        + (key is null ? "" : $"Sec-WebSocket-Key: {key}\r\n")
        + $"Origin: http://127.0.0.1\r\nSec-WebSocket-Version: {version}\r\n\r\n";

    /// <summary>Connects and completes a standard handshake.</summary>
    public static WsClient Open(int port, string? bind = null)
    {
        var c = new WsClient(port, bind);
        c.SendText(Request());
        var head = c.ReadHead();
        if (!head.StartsWith("HTTP/1.1 101", StringComparison.Ordinal)) throw new InvalidOperationException("refused: " + head);
        return c;
    }

    public void SendText(string s) => Socket.Send(Encoding.ASCII.GetBytes(s));

    public void Send(byte[] bytes) => Socket.Send(bytes);

    public void SendMessage(string text) => Send(WebSocketFrames.Masked(WebSocketFrames.Text, Encoding.UTF8.GetBytes(text)));

    /// <summary>Everything up to and including the empty line, or what came before the close.</summary>
    public string ReadHead()
    {
        var got = new List<byte>();
        // One byte at a time, so that a frame sent right behind the head stays in the socket for
        // ReadFrame.
        var one = new byte[1];
        while (true)
        {
            int n;
            try
            {
                n = Socket.Receive(one);
            }
            catch (SocketException)
            {
                n = 0;
            }
            // The suffix keeps a cut-off answer from equalling an expected head. A receive timeout
            // ends here too, because it is also a SocketException.
            if (n == 0) return Encoding.ASCII.GetString(got.ToArray()) + "<closed>";
            got.Add(one[0]);
            if (got.Count >= 4 && got[^1] == '\n' && got[^2] == '\r' && got[^3] == '\n' && got[^4] == '\r') return Encoding.ASCII.GetString(got.ToArray());
        }
    }

    public byte[] ReadExactly(int count)
    {
        var buf = new byte[count];
        var at = 0;
        while (at < count)
        {
            // Receive may return fewer bytes than asked for, so the loop goes on from at. A count
            // of 0 returns an empty array without touching the socket, which suits empty frames.
            var n = Socket.Receive(buf, at, count - at, SocketFlags.None);
            if (n == 0) throw new IOException("closed after " + at + " bytes");
            at += n;
        }
        return buf;
    }

    /// <summary>One frame from the server: its first byte, and its payload.</summary>
    public (byte head, byte[] payload, int lengthBytes) ReadFrame()
    {
        var h = ReadExactly(2);
        // The low seven bits are the length itself up to 125; 126 and 127 announce 2 or 8 more
        // bytes, highest first. For example 01 2C gives (1 << 8) | 0x2C = 300.
        long len = h[1] & 0x7F;
        var lengthBytes = 0;
        if ((h[1] & 0x80) != 0) throw new InvalidOperationException("server frames are never masked");
        if (len == 126)
        {
            var x = ReadExactly(2);
            len = (x[0] << 8) | x[1];
            lengthBytes = 2;
        }
        else if (len == 127)
        {
            var x = ReadExactly(8);
            len = 0;
            foreach (var b in x) len = (len << 8) | b;
            lengthBytes = 8;
        }
        return (h[0], ReadExactly((int)len), lengthBytes);
    }

    public string ReadMessage()
    {
        var (head, payload, _) = ReadFrame();
        if (head != 0x82) throw new InvalidOperationException($"expected a final binary frame, got 0x{head:X2}");
        return Encoding.UTF8.GetString(payload);
    }

    public void Dispose() => Socket.Dispose();
}

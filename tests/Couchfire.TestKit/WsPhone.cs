/*
 * Plays a phone that speaks WebSocket over a plain socket. Connect performs the HTTP upgrade by
 * hand and checks the reply before the reader thread starts, so the handshake and the frame reader
 * never compete for bytes. The thread then takes frames apart and stores the payloads of binary
 * ones, while Send wraps text in a masked frame. Messages and what is built on it use copies made
 * under the lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Couchfire.Protocol;
using Couchfire.Transport;

namespace Couchfire.TestKit;

/// <summary>A WebSocket phone on loopback made of a bare socket: masks what it sends and keeps every message it gets.</summary>
public sealed class WsPhone : IDisposable
{
    private readonly Socket socket;
    private readonly List<string> messages = new();
    private readonly Thread reader;

    private WsPhone(Socket socket)
    {
        this.socket = socket;
        reader = new Thread(Read) { IsBackground = true, Name = "ws test phone" };
        reader.Start();
    }

    public static WsPhone Connect(int port, string bind = "127.0.0.1", string path = "/ws/")
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Parse(bind), 0));
        s.Connect(new IPEndPoint(IPAddress.Loopback, port));
        // Limits each read of the handshake to ten seconds, so a server that stays silent fails
        // the test instead of hanging it.
        s.ReceiveTimeout = 10000;
        // The server must send back a value derived from this key, which proves that it answered
        // this very handshake.
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        s.Send(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n"
            + $"Sec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n"));
        var head = new List<byte>();
        var one = new byte[1];
        // Reads single bytes up to the blank line that ends the headers. A larger read could
        // swallow the start of the first frame, which the reader thread would then miss.
        while (!(head.Count >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r'))
        {
            if (s.Receive(one) == 0) throw new IOException("closed during the handshake: " + Encoding.ASCII.GetString(head.ToArray()));
            head.Add(one[0]);
        }
        var text = Encoding.ASCII.GetString(head.ToArray());
        if (!text.StartsWith("HTTP/1.1 101", StringComparison.Ordinal) || !text.Contains(WebSocketHandshake.AcceptValue(key), StringComparison.Ordinal))
            throw new IOException("refused: " + text);
        // Zero removes the limit: the reader has to outlast any silence between frames.
        s.ReceiveTimeout = 0;
        return new WsPhone(s);
    }

    public string Address => ((IPEndPoint)socket.LocalEndPoint!).Address.ToString();
    public bool Closed { get; private set; }

    public IReadOnlyList<string> Messages
    {
        get
        {
            lock (messages) return messages.ToArray();
        }
    }

    public IReadOnlyList<Controller> Records =>
        Messages.Select(l => ControllerJson.TryParse(l, out var c, out _) ? c : null).Where(c => c is not null).ToArray()!;

    public bool Got(string screenName, string? screenValue = null) =>
        Records.Any(r => r.screenName == screenName && (screenValue is null || r.screenValue == screenValue));

    /// <summary>Ends its own stream without a close frame (a half close) and keeps reading what the TV still sends.</summary>
    public void EndStream() => socket.Shutdown(SocketShutdown.Send);

    /// <summary>
    /// The protocol requires frames from a client to be masked; SendRaw skips this, so its caller
    /// must supply complete frames.
    /// </summary>
    public void Send(string text) => SendRaw(WebSocketFrames.Masked(WebSocketFrames.Text, Encoding.UTF8.GetBytes(text)));

    public void SendRaw(byte[] bytes)
    {
        try
        {
            socket.Send(bytes);
        }
        catch (SocketException)
        {
        }
    }

    public void Press(string button, int playerId = 0, string screen = "", bool pointer = false) =>
        Send(new Controller { playerID = playerId, screenName = screen, buttonName = button, isPointerUP = pointer }.ToJson());

    public void Clear()
    {
        lock (messages) messages.Clear();
    }

    private void Read()
    {
        try
        {
            while (true)
            {
                var h = ReadExactly(2);
                // The low seven bits hold the length or a marker for a longer one. The top bit
                // flags a mask, which frames from a server do not carry, so no mask key is read.
                long len = h[1] & 0x7F;
                // Two more bytes follow, high byte first: 0x01 and 0x2C make 300. The operands are
                // evaluated left to right, which keeps the bytes in order.
                if (len == 126) len = (ReadExactly(1)[0] << 8) | ReadExactly(1)[0];
                else if (len == 127)
                {
                    len = 0;
                    // Eight bytes, most significant first, each pushing the earlier ones up by
                    // eight bits.
                    foreach (var b in ReadExactly(8)) len = (len << 8) | b;
                }
                // The payload is read whatever the frame's kind, because the next header starts
                // right behind it; frames that are not binary are then dropped.
                var payload = ReadExactly((int)len);
                if ((h[0] & 0x0F) == WebSocketFrames.Binary)
                    lock (messages) messages.Add(Encoding.UTF8.GetString(payload));
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            // The loop ends only by an exception. A close frame alone does not set this; the end
            // of the stream does, through ReadExactly.
            Closed = true;
        }
    }

    /// <summary>
    /// Receive may return less than asked, so it is repeated until the count is met. A count of
    /// zero returns an empty array without touching the socket, as an empty frame needs.
    /// </summary>
    private byte[] ReadExactly(int count)
    {
        var buf = new byte[count];
        var at = 0;
        while (at < count)
        {
            var n = socket.Receive(buf, at, count - at, SocketFlags.None);
            if (n == 0) throw new IOException("closed");
            at += n;
        }
        return buf;
    }

    public void Dispose()
    {
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        socket.Dispose();
        // Gives the reader up to two seconds to notice the closed socket and finish.
        reader.Join(2000);
    }
}

/*
 * Plays a phone that speaks newline-ended text over TCP. Connect returns only with an open
 * connection, and a background thread then collects incoming lines until the stream ends. Sending
 * happens on the caller's thread, while Lines, Records and Got work on copies taken under the
 * lock. Replies arrive in their own time, so a test has to wait for them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Couchfire.Protocol;

namespace Couchfire.TestKit;

/// <summary>A phone on loopback made of a bare socket: sends what a test tells it and keeps every line it gets.</summary>
public sealed class TestPhone : IDisposable
{
    private readonly Socket socket;
    private readonly List<string> lines = new();
    private readonly Thread reader;

    private TestPhone(Socket socket)
    {
        this.socket = socket;
        reader = new Thread(Read) { IsBackground = true, Name = "test phone" };
        reader.Start();
    }

    public static TestPhone Connect(int port, string bind = "127.0.0.1")
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Parse(bind), 0));
        s.Connect(new IPEndPoint(IPAddress.Loopback, port));
        return new TestPhone(s);
    }

    public string Address => ((IPEndPoint)socket.LocalEndPoint!).Address.ToString();
    public bool Closed { get; private set; }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines) return lines.ToArray();
        }
    }

    /// <summary>The lines that are records, parsed.</summary>
    public IReadOnlyList<Controller> Records =>
        Lines.Select(l => ControllerJson.TryParse(l, out var c, out _) ? c : null).Where(c => c is not null).ToArray()!;

    /// <summary>
    /// A null value matches any record of that screen.
    /// </summary>
    public bool Got(string screenName, string? screenValue = null) =>
        Records.Any(r => r.screenName == screenName && (screenValue is null || r.screenValue == screenValue));

    public void Send(string text) => SendRaw(Encoding.UTF8.GetBytes(text + "\n"));

    public void SendRaw(byte[] bytes)
    {
        try
        {
            // A connection already lost is ignored here, so a test learns of it from Closed and
            // not from Send.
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
        lock (lines) lines.Clear();
    }

    /// <summary>Ends its own stream (a half close) and keeps reading what the TV still sends.</summary>
    public void EndStream() => socket.Shutdown(SocketShutdown.Send);

    /// <summary>Drops the connection with a reset instead of a clean close.</summary>
    public void Reset()
    {
        // Lingering for zero seconds makes Close discard unsent data and send a reset.
        socket.LingerState = new LingerOption(true, 0);
        socket.Close();
    }

    private void Read()
    {
        var buffer = new byte[65536];
        // TCP may cut a line anywhere, so bytes are kept across reads and decoded only when the
        // line is whole: "ab\ncd" followed by "e\n" gives "ab" and "cde". This also keeps
        // characters of several bytes intact.
        var pending = new List<byte>();
        try
        {
            while (true)
            {
                var n = socket.Receive(buffer);
                // Zero bytes means the other side has ended its stream; an unfinished last line is
                // dropped.
                if (n == 0) break;
                for (var i = 0; i < n; i++)
                {
                    if (buffer[i] == '\n')
                    {
                        var line = Encoding.UTF8.GetString(pending.ToArray());
                        pending.Clear();
                        lock (lines) lines.Add(line);
                    }
                    else pending.Add(buffer[i]);
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        // Reached after a clean end as well as after a socket error, and only once the last full
        // line is stored.
        Closed = true;
    }

    public void Dispose()
    {
        try
        {
            // Wakes the reader from a blocked Receive; it throws when the connection is already
            // gone or was reset.
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        socket.Dispose();
    }
}

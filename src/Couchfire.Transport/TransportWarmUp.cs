namespace Couchfire.Transport;

/// <summary>
/// Runs the servers' start and stop once on loopback, and writes and reads one record, on a background
/// thread at start-up: the first opening of a socket (address look-ups, the socket engine, the accept
/// loop) and the first record cost tens of milliseconds that the frame loop would otherwise pay when
/// pairing opens or a scene first talks to the phones.
/// </summary>
public static class TransportWarmUp
{
    private static int started;

    /// <summary>Once per process; returns at once.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        new Thread(Run) { IsBackground = true, Name = "transport warm-up", Priority = ThreadPriority.BelowNormal }.Start();
    }

    /// <summary>Opens a TCP server and a WebSocket endpoint on 127.0.0.1, an ephemeral port each, and closes them.</summary>
    public static void Run()
    {
        try
        {
            LocalAddresses.Default(System.Net.Sockets.AddressFamily.InterNetwork);
            // The address code of the other family too (reading and writing IPv6 text), which the
            // pairing panel's first frame paid for otherwise: ~10 ms of compiling on the frame loop.
            LocalAddresses.Default(System.Net.Sockets.AddressFamily.InterNetworkV6);
            LocalAddresses.Text(System.Net.IPAddress.Parse("2001:db8::1"));
            using var tcp = new TcpServerTransport(new TcpServerSettings { Port = 0, LocalAddress = "127.0.0.1" });
            tcp.Start();
            tcp.LocalAddress();
            using var ws = new WebSocketServerTransport(new WebSocketSettings { Port = 0, LocalAddress = "127.0.0.1" });
            ws.Start();
            ws.PrimaryAddress();
            WebSocketServerTransport.TryReadAddress(ws.Url(), out _, out _, out _);
            tcp.Drain();
            ws.Drain();
            // The records' writer and reader, first used when a scene tells the phones what it shows.
            var text = Protocol.ControllerJson.Write(new Protocol.Controller { screenName = "Home", pos = { new Protocol.Point2(1, 2) } });
            Protocol.ControllerJson.TryParse(text, out _, out _);
        }
        catch (Exception)
        {
            // Only a head start: the real servers report their own failures.
        }
    }
}

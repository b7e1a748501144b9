namespace Couchfire.Transport;

/// <summary>
/// Runs the servers' start and stop once on loopback, on a background thread, at start-up: the first
/// opening of a socket (address look-ups, the socket engine, the accept loop) costs tens of
/// milliseconds that the frame loop would otherwise pay when pairing opens.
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
            using var tcp = new TcpServerTransport(new TcpServerSettings { Port = 0, LocalAddress = "127.0.0.1" });
            tcp.Start();
            tcp.LocalAddress();
            using var ws = new WebSocketServerTransport(new WebSocketSettings { Port = 0, LocalAddress = "127.0.0.1" });
            ws.Start();
            ws.PrimaryAddress();
            WebSocketServerTransport.TryReadAddress(ws.Url(), out _, out _, out _);
            tcp.Drain();
            ws.Drain();
        }
        catch (Exception)
        {
            // Only a head start: the real servers report their own failures.
        }
    }
}

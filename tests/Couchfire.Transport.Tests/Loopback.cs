using System.Net;
using System.Net.Sockets;
using System.Text;
using Couchfire.Transport;

namespace Couchfire.Transport.Tests;

/// <summary>Helpers for transports on 127.0.0.1 with ephemeral ports.</summary>
internal static class Loopback
{
    public static TcpServerTransport Server(TimeProvider clock, int max = 100, double keepAliveSeconds = 40)
    {
        var server = new TcpServerTransport(new TcpServerSettings
        {
            Port = 0,
            LocalAddress = "127.0.0.1",
            MaxConnections = max,
            KeepAlivePeriod = TimeSpan.FromSeconds(keepAliveSeconds),
        }, clock);
        server.Start();
        return server;
    }

    /// <summary>The address of the <paramref name="i"/>th of many devices: 127.0.1.x, 127.0.2.x and so on.</summary>
    public static string Device(int i) => $"127.0.{1 + i / 250}.{1 + i % 250}";

    public static int Port(this TcpServerTransport server) => server.Endpoints[0].Port;

    /// <summary>A phone on loopback; <paramref name="bind"/> picks its address, so that many phones are many devices.</summary>
    public static Socket Client(int port, string? bind = null)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        if (bind is not null) s.Bind(new IPEndPoint(IPAddress.Parse(bind), 0));
        s.Connect(IPAddress.Loopback, port);
        s.ReceiveTimeout = 5000;
        return s;
    }

    /// <summary>Collects events until the condition holds over all collected so far (real time, bounded).</summary>
    public static List<TransportEvent> Until(Func<List<TransportEvent>> drain, Func<List<TransportEvent>, bool> done, List<TransportEvent>? into = null, int ms = 5000)
    {
        var all = into ?? new List<TransportEvent>();
        var end = DateTime.UtcNow.AddMilliseconds(ms);
        while (true)
        {
            all.AddRange(drain());
            if (done(all) || DateTime.UtcNow > end) return all;
            Thread.Sleep(1);
        }
    }

    public static List<TransportEvent> Until(this TcpServerTransport s, Func<List<TransportEvent>, bool> done, List<TransportEvent>? into = null, int ms = 5000) =>
        Until(s.Drain, done, into, ms);

    public static string Text(this TransportEvent e) => Encoding.UTF8.GetString(e.Data!);

    public static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    public static string ReadLine(Socket s)
    {
        var sb = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            var n = s.Receive(one);
            if (n == 0) return Encoding.UTF8.GetString(sb.ToArray()) + "<closed>";
            if (one[0] == '\n') return Encoding.UTF8.GetString(sb.ToArray());
            sb.Add(one[0]);
        }
    }

    /// <summary>True when the peer closed the socket within the wait.</summary>
    public static bool ClosedByPeer(Socket s, int ms = 3000)
    {
        s.ReceiveTimeout = ms;
        try
        {
            var buf = new byte[256];
            while (true)
            {
                var n = s.Receive(buf);
                if (n == 0) return true;
            }
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted;
        }
    }
}

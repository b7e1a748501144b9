/*
 * Checks what happens when a server transport cannot bind its address or port, for TCP and for the
 * WebSocket endpoint. Start does not throw in these cases: the outcome is read from Listening and
 * StartFailure, whose Describe gives the text for people, and the TCP server also queues a
 * ServerError event. The tests get a taken port by letting a first listener pick one and reusing
 * its number. Others restart a server, to show that a stop frees the port and a successful start
 * leaves no failure behind.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Couchfire.Runtime;
using static Couchfire.Transport.Tests.Loopback;

namespace Couchfire.Transport.Tests;

/// <summary>A server that cannot open its port says why, and never shares a port with another server.</summary>
public sealed class ListenFailureTests
{
    /// <summary>
    /// Returns the server whether or not it could listen, so the caller checks the outcome and
    /// disposes it.
    /// </summary>
    private static TcpServerTransport Start(string address, int port)
    {
        var server = new TcpServerTransport(new TcpServerSettings { Port = port, LocalAddress = address }, new ManualClock());
        server.Start();
        return server;
    }

    [Fact]
    public void A_port_held_by_another_program_is_refused_with_its_reason()
    {
        // Stays open until the test ends, so the port is taken throughout.
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var port = ((IPEndPoint)other.LocalEndpoint).Port;
        using var server = Start("127.0.0.1", port);
        Assert.False(server.Listening);
        Assert.Equal(0, server.ListeningPort);
        Assert.Equal(SocketError.AddressAlreadyInUse, server.StartFailure!.Error);
        Assert.Equal($"port {port} is in use by another program", server.StartFailure.Describe());
        // The wait ends at the first event, which has to be the error and not a ServerOpen.
        var events = server.Until(e => e.Count > 0, ms: 300);
        Assert.Contains(events, e => e.Kind == TransportEventKind.ServerError);
        Assert.DoesNotContain(events, e => e.Kind == TransportEventKind.ServerOpen);
    }

    [Fact]
    public void A_second_tv_on_the_same_port_is_refused_and_the_first_keeps_every_phone()
    {
        using var first = Server(new ManualClock());
        var port = first.Port();
        using var second = Start("127.0.0.1", port);
        Assert.False(second.Listening);
        Assert.Equal($"port {port} is in use by another program", second.StartFailure!.Describe());
        // Were the port shared, some of these connections could land on the second server; six of
        // them make that likely to show.
        var phones = Enumerable.Range(0, 6).Select(_ => Client(port)).ToList();
        try
        {
            var events = first.Until(e => e.Count(x => x.Kind == TransportEventKind.NewConnection) == 6);
            Assert.Equal(6, events.Count(x => x.Kind == TransportEventKind.NewConnection));
            // The second server's own failure report is one event, so the condition asks for more
            // than one and normally waits the full 200 ms for a stray connection.
            Assert.DoesNotContain(second.Until(e => e.Count > 1, ms: 200), x => x.Kind == TransportEventKind.NewConnection);
        }
        finally
        {
            foreach (var p in phones) p.Dispose();
        }
    }

    [Fact]
    public void An_address_that_is_not_the_machines_is_named()
    {
        // Documentation ranges, never routed: pick one this machine does not carry.
        var own = NetworkInterface.GetAllNetworkInterfaces().SelectMany(n => n.GetIPProperties().UnicastAddresses).Select(a => a.Address.ToString()).ToHashSet();
        var address = new[] { "203.0.113.9", "198.51.100.9", "192.0.2.199" }.First(a => !own.Contains(a));
        // Port 0 rules out a port conflict, which leaves the address as the reason for the
        // failure.
        using var server = Start(address, 0);
        Assert.False(server.Listening);
        Assert.Equal(SocketError.AddressNotAvailable, server.StartFailure!.Error);
        Assert.Equal($"{address} is not an address of this machine", server.StartFailure.Describe());
    }

    [Fact]
    public void A_restart_on_the_same_port_after_phones_came_and_went_listens_again()
    {
        using var server = Server(new ManualClock());
        var port = server.Port();
        using (var phone = Client(port))
        {
            server.Until(e => e.Any(x => x.Kind == TransportEventKind.NewConnection));
            // A line feed and its answer show that the connection was really in use before the
            // restart.
            phone.Send(Bytes("\n"));
            Assert.Equal("", ReadLine(phone));
        }
        // The server closes its side first on a stop: its connection waits in TIME_WAIT on this port.
        server.Stop();
        // The server was set up with port 0, which would pick a new port on the next start, so the
        // actual number is put in its place.
        server.Settings.Port = port;
        server.Start();
        Assert.True(server.Listening, server.StartFailure?.Describe());
        Assert.Null(server.StartFailure);
        Assert.Equal(port, server.ListeningPort);
    }

    [Fact]
    public void The_websocket_endpoint_refuses_a_taken_port_too_and_says_why()
    {
        using var first = new WebSocketServerTransport(new WebSocketSettings { Port = 0, LocalAddress = "127.0.0.1" });
        first.Start();
        Assert.True(first.Listening);
        var port = first.ListeningPort;
        using var second = new WebSocketServerTransport(new WebSocketSettings { Port = port, LocalAddress = "127.0.0.1" });
        second.Start();
        Assert.False(second.Listening);
        Assert.Equal($"port {port} is in use by another program", second.StartFailure!.Describe());
        // The second server starts right after this, so Stop has to release the port before it
        // returns. An ordinary stop records no failure.
        first.Stop();
        Assert.Null(first.StartFailure);
        second.Start();
        Assert.True(second.Listening, second.StartFailure?.Describe());
        // The same object failed before; the successful start has to clear that earlier failure.
        Assert.Null(second.StartFailure);
    }
}

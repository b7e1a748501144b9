/*
 * Checks when the TCP client role retries, sends keep-alive frames and gives up on a server.
 * Timers run on a ManualClock, so a test moves them with Advance, while connecting, refusing and
 * receiving happen in the kernel and are awaited in real time. Each advance is therefore followed
 * by a wait for its network effect where the next step depends on it. The server side is a plain
 * TcpListener, which answers only when the test tells it to.
 */
using System.Net;
using System.Net.Sockets;
using Couchfire.Runtime;
using static Couchfire.Transport.Tests.Loopback;

namespace Couchfire.Transport.Tests;

public sealed class ClientTransportTests
{
    /// <summary>
    /// Lets the system pick a port, then closes the listener on return, so that connecting to that
    /// port is refused until a test listens there itself.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    [Fact]
    public void Refused_attempts_retry_every_time_out_silently_until_a_server_appears()
    {
        var clock = new ManualClock();
        var port = FreePort();
        using var client = new TcpClientTransport(new TcpClientSettings { Host = "127.0.0.1", Port = port }, clock);
        client.Connect();
        // The refusal comes from the kernel, not from the manual clock, so it is polled for before
        // time is moved.
        Assert.True(SpinWait.SpinUntil(() => client.FailedAttempts == 1, 5000), "the first attempt was not refused");
        Assert.Equal(1, client.Attempts);
        clock.Advance(TimeSpan.FromSeconds(4.9));
        Assert.Equal(1, client.Attempts);
        // 4.9 + 0.1 seconds complete the first period of 5, which starts the second attempt.
        clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal(2, client.Attempts);
        // Ten seconds hold two periods, at 10 and 15 seconds, so the count goes from 2 to 4.
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(4, client.Attempts);
        // Every attempt is over, each refused: none of them said a word.
        Assert.True(SpinWait.SpinUntil(() => client.FailedAttempts == 4, 5000), $"{client.FailedAttempts} of 4 attempts ended");
        Assert.Empty(client.Drain());

        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        try
        {
            // The period ending at 20 seconds starts the attempt that finds the listener.
            clock.Advance(TimeSpan.FromSeconds(5));
            var events = Until(client.Drain, e => e.Any(x => x.Kind == TransportEventKind.Open));
            Assert.Contains(events, x => x.Kind == TransportEventKind.Open);
            Assert.DoesNotContain(events, x => x.Kind == TransportEventKind.Error);
            // Connected: the time-out no longer starts attempts.
            var attempts = client.Attempts;
            clock.Advance(TimeSpan.FromSeconds(5));
            Assert.Equal(attempts, client.Attempts);
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void The_client_sends_keep_alive_and_drops_a_silent_server_after_its_allowance()
    {
        var clock = new ManualClock();
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            using var client = new TcpClientTransport(new TcpClientSettings { Host = "127.0.0.1", Port = ((IPEndPoint)listener.LocalEndpoint).Port }, clock);
            client.Connect();
            using var server = listener.AcceptSocket();
            // A missing keep-alive frame then fails the test after 5 seconds instead of hanging
            // it.
            server.ReceiveTimeout = 5000;
            Until(client.Drain, e => e.Any(x => x.Kind == TransportEventKind.Open));

            // A server that answers each empty frame keeps the link open indefinitely.
            for (var i = 0; i < 6; i++)
            {
                clock.Advance(TimeSpan.FromSeconds(15));
                // Reading the frame first makes sure it has been sent. Sending it takes the
                // allowance from 3 to 2, and the lone line feed sent back restores it to 3.
                Assert.Equal("", ReadLine(server));
                Assert.Equal(2, client.KeepAliveAllowance);
                server.Send(new byte[] { (byte)'\n' });
                Assert.True(SpinWait.SpinUntil(() => client.KeepAliveAllowance == 3, 5000), "the answer did not restore the allowance");
            }
            Assert.True(client.IsConnected);

            // Silent from now: three more empty frames, then dropped at the fourth period.
            for (var i = 0; i < 3; i++)
            {
                clock.Advance(TimeSpan.FromSeconds(15));
                Assert.Equal("", ReadLine(server));
                Assert.True(client.IsConnected);
            }
            // Three unanswered frames have used up the allowance of 3, so this fourth period, 60
            // seconds into the silence, closes the link.
            clock.Advance(TimeSpan.FromSeconds(15));
            var events = Until(client.Drain, e => e.Any(x => x.Kind == TransportEventKind.Close));
            Assert.Contains(events, x => x.Kind == TransportEventKind.Close);
            Assert.False(client.IsConnected);
        }
        finally
        {
            listener.Stop();
        }
    }
}

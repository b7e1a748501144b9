/*
 * Checks, over real loopback sockets, that a server holds at most eight connections from one
 * remote address and refuses further ones without holding back another address. AnyServer lets one
 * test run the same steps against the TCP and the WebSocket server; the other test drives a TCP
 * server directly with a ManualClock to pin down how refusals are reported. A server's count can
 * lag behind a client's connect, so both tests wait until it reaches eight before they open the
 * connection that must be refused.
 */
using System.Net.Sockets;
using Couchfire.Runtime;
using static Couchfire.Transport.Tests.Loopback;

namespace Couchfire.Transport.Tests;

/// <summary>One device cannot take every slot: each remote address holds at most its share on each server.</summary>
public sealed class AddressShareTests
{
    private const string Hog = "127.0.0.9";

    /// <summary>A server of either kind behind the same few operations.</summary>
    private sealed class AnyServer : IDisposable
    {
        /// <summary>
        /// Just one of these two is set, by the constructor, and the other members choose their
        /// branch by which is not null.
        /// </summary>
        private readonly TcpServerTransport? tcp;
        private readonly WebSocketServerTransport? ws;
        private readonly List<(TransportEventKind kind, string? message)> seen = new();

        public AnyServer(string kind)
        {
            var clock = new ManualClock();
            if (kind == "tcp") tcp = Server(clock);
            else
            {
                ws = new WebSocketServerTransport(new WebSocketSettings { Port = 0, LocalAddress = "127.0.0.1" }, clock);
                ws.Start();
            }
        }

        public int Port => tcp?.Port() ?? ws!.ListeningPort;
        public int Held => tcp?.ConnectionCount ?? ws!.ConnectionCount;

        public IReadOnlyList<(TransportEventKind kind, string? message)> Events()
        {
            // Keeps what each drain brings, so an event seen while polling is still there for the
            // assertion that follows.
            if (tcp is not null) seen.AddRange(tcp.Drain().Select(e => (e.Kind, e.Message)));
            else seen.AddRange(ws!.Drain().Select(e => (e.Kind, e.Message)));
            return seen;
        }

        public void Dispose()
        {
            tcp?.Dispose();
            ws?.Dispose();
        }
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("ws")]
    public void An_address_past_its_share_is_refused_at_once_and_logged_while_another_address_gets_in(string kind)
    {
        using var server = new AnyServer(kind);
        // Idle sockets that never finish anything: on the WebSocket port they sit in their handshake.
        var hogs = Enumerable.Range(0, 8).Select(_ => Client(server.Port, Hog)).ToList();
        try
        {
            Assert.True(SpinWait.SpinUntil(() => server.Held == 8, 5000));
            using (var ninth = Client(server.Port, Hog))
                Assert.True(ClosedByPeer(ninth), "the ninth connection from one address was kept");
            Assert.True(SpinWait.SpinUntil(() => server.Events().Any(e => e.kind == TransportEventKind.ServerError), 5000));
            Assert.Contains(server.Events(), e => e.message == $"refused a connection from {Hog}: it already holds 8");
            Assert.Equal(8, server.Held);

            // Another device is not held back.
            using var phone = Client(server.Port, "127.0.0.10");
            Assert.True(SpinWait.SpinUntil(() => server.Held == 9, 5000));

            // A slot given back can be taken again by the same address.
            hogs[0].Dispose();
            hogs[0] = null!;
            Socket? again = null;
            // The server may notice the closed socket late, so each try drops the previous one and
            // connects anew; a connection still open after 100 ms counts as let in.
            Assert.True(SpinWait.SpinUntil(() =>
            {
                again?.Dispose();
                again = Client(server.Port, Hog);
                return !ClosedByPeer(again, 100);
            }, 10000), "the address did not get its freed slot back");
            again!.Dispose();
        }
        finally
        {
            foreach (var h in hogs) h?.Dispose();
        }
    }

    [Fact]
    public void A_device_that_keeps_trying_gets_one_report_a_second_with_the_count_of_the_rest()
    {
        var clock = new ManualClock();
        using var server = Server(clock);
        var hogs = Enumerable.Range(0, 8).Select(_ => Client(server.Port(), Hog)).ToList();
        try
        {
            Assert.True(SpinWait.SpinUntil(() => server.ConnectionCount == 8, 5000));
            // All five fall on the same clock time: the first is reported and the other four are
            // only counted. Once the clock has moved one second, the sixth is reported and carries
            // that 4. Waiting for each close keeps these five refusals ahead of the clock's step.
            for (var i = 0; i < 5; i++)
                using (var s = Client(server.Port(), Hog))
                    Assert.True(ClosedByPeer(s));
            clock.Advance(TimeSpan.FromSeconds(1));
            using (var s = Client(server.Port(), Hog))
                Assert.True(ClosedByPeer(s));
            var reports = server.Until(e => e.Count(x => x.Kind == TransportEventKind.ServerError) >= 2)
                .Where(x => x.Kind == TransportEventKind.ServerError).Select(x => x.Message).ToArray();
            Assert.Equal(new[]
            {
                $"refused a connection from {Hog}: it already holds 8",
                $"refused a connection from {Hog}: it already holds 8 (4 more refused before)",
            }, reports);
        }
        finally
        {
            foreach (var h in hogs) h.Dispose();
        }
    }
}

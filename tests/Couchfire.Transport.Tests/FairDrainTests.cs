/*
 * Checks how a drain divides its events among connections, and which connections are held back
 * when the inbound total is exceeded. Phones bind to different loopback addresses so that the
 * tests can tell their connections apart by RemoteAddress. Input is queued first and its arrival
 * confirmed through the queue counters. Only then do the tests drain, which makes the content of a
 * drain predictable.
 */
using System.Text;
using Couchfire.Runtime;
using static Couchfire.Transport.Tests.Loopback;

namespace Couchfire.Transport.Tests;

/// <summary>A drain hands out a bounded share of each connection: a loud phone waits, in order, and a quiet one never does.</summary>
public sealed class FairDrainTests
{
    /// <summary>
    /// How many messages a single drain is expected to take from one connection; it has to match
    /// the transport's own share.
    /// </summary>
    private const int Share = 16;

    [Fact]
    public void A_loud_phone_gets_its_share_per_drain_in_order_with_its_close_last_and_a_quiet_phone_all_at_once()
    {
        using var server = Server(new ManualClock());
        var loud = Client(server.Port(), "127.0.0.2");
        using var quiet = Client(server.Port(), "127.0.0.3");
        var events = server.Until(e => e.Count(x => x.Kind == TransportEventKind.NewConnection) == 2);
        var loudConnection = events.First(x => x.Kind == TransportEventKind.NewConnection && x.Connection!.RemoteAddress == "127.0.0.2").Connection!;

        loud.Send(Bytes(string.Concat(Enumerable.Range(0, 40).Select(i => $"m{i}\n"))));
        loud.Dispose();
        // 40 messages and the close make 41 events. Waiting for them before the quiet phone sends
        // puts its message last in arrival order.
        Assert.True(SpinWait.SpinUntil(() => server.QueuedEvents == 41, 10000), "the messages and the close never all arrived");
        quiet.Send(Bytes("hello\n"));
        Assert.True(SpinWait.SpinUntil(() => server.QueuedEvents == 42, 10000));

        var drains = new List<List<TransportEvent>>();
        // Three drains in a row with no new input: 40 messages split into 16, 16 and 8, and the
        // close follows the last 8.
        for (var i = 0; i < 3; i++) drains.Add(server.Drain().ToList());
        // Messages become their text and other events the name of their kind, so the close can be
        // compared in sequence with the messages.
        string Of(TransportEvent e) => e.Kind == TransportEventKind.Message ? e.Text() : e.Kind.ToString();
        var loudDrains = drains.Select(d => d.Where(x => x.Connection == loudConnection).Select(Of).ToArray()).ToArray();
        Assert.Equal(Enumerable.Range(0, Share).Select(i => $"m{i}"), loudDrains[0]);
        Assert.Equal(Enumerable.Range(Share, Share).Select(i => $"m{i}"), loudDrains[1]);
        // Starts at 2 * 16 = 32 and takes 40 - 32 = 8 messages, m32 to m39.
        Assert.Equal(Enumerable.Range(2 * Share, 40 - 2 * Share).Select(i => $"m{i}").Append("Close"), loudDrains[2]);
        // The quiet phone's message came after all of those, and still in the first drain.
        Assert.Contains(drains[0], x => x.Kind == TransportEventKind.Message && x.Text() == "hello");
        Assert.Equal(0, server.QueuedEvents);
        // Handing events out must also give back the bytes they were counted for, or the total
        // would creep towards its bound.
        Assert.Equal(0, server.QueuedInboundBytes);
    }

    [Fact]
    public void Over_the_total_bound_the_loud_phones_pause_while_a_quiet_phone_is_still_read()
    {
        using var server = new TcpServerTransport(new TcpServerSettings
        {
            Port = 0,
            LocalAddress = "127.0.0.1",
            MaxInboundPerConnection = 16 * 1024,
            MaxInboundTotal = 32 * 1024,
        }, new ManualClock());
        server.Start();
        var loud = Enumerable.Range(0, 4).Select(i => Client(server.Port(), $"127.0.0.{10 + i}")).ToList();
        using var quiet = Client(server.Port(), "127.0.0.3");
        try
        {
            var quietConnection = server.Until(e => e.Count(x => x.Kind == TransportEventKind.NewConnection) == 5)
                .First(x => x.Kind == TransportEventKind.NewConnection && x.Connection!.RemoteAddress == "127.0.0.3").Connection!;
            // Ten bytes times 3000 is 30000 per phone, beyond the 16384 for one connection; the
            // four loud phones offer 120000 against a total of 32768.
            var burst = Bytes(string.Concat(Enumerable.Repeat("PING;1;0#\n", 3000)));
            foreach (var s in loud) s.Send(burst);
            // Nobody drains: the loud ones fill the queue past its total and stop being read.
            Assert.True(SpinWait.SpinUntil(() => server.QueuedInboundBytes > 32 * 1024, 10000));
            quiet.Send(Bytes("still read\n"));
            // The connection's own counter is used because the server's total is already above its
            // bound and would not show whether the quiet phone was read.
            Assert.True(SpinWait.SpinUntil(() => quietConnection.QueuedInboundBytes > 0, 10000), "the quiet phone was held back with the loud ones");
            var first = server.Drain();
            Assert.Contains(first, x => x.Kind == TransportEventKind.Message && x.Text() == "still read");
            // At most 16 messages from each of the four loud phones plus the quiet one's single
            // message, 65 in all.
            Assert.InRange(first.Count(x => x.Kind == TransportEventKind.Message), 1, 4 * Share + 1);
        }
        finally
        {
            foreach (var s in loud) s.Dispose();
        }
    }
}

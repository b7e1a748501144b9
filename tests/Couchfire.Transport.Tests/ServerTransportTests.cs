/*
 * Checks the TCP server transport from the phone's side: line framing, the answer to empty frames,
 * silence time-outs, the connection limit, stopping and broadcasting. Phones are real sockets, and
 * the tests see the server through the events they drain and the bytes they read back. Passing the
 * list collected so far back into Until keeps earlier events, so order and counts cover the whole
 * test. Where silence matters the ManualClock is advanced by hand, and a read from the socket
 * confirms that the server has caught up.
 */
using System.Net.Sockets;
using Couchfire.Runtime;
using static Couchfire.Transport.Tests.Loopback;

namespace Couchfire.Transport.Tests;

public sealed class ServerTransportTests
{
    [Fact]
    public void Frames_split_over_writes_or_merged_in_one_arrive_whole_and_in_order()
    {
        using var server = Server(new ManualClock());
        using var phone = Client(server.Port());
        var events = server.Until(e => e.Any(x => x.Kind == TransportEventKind.NewConnection));
        phone.Send(Bytes("{\"buttonName\":"));
        // The pause makes it likely that the server reads the first half by itself and has to keep
        // it until the rest comes.
        Thread.Sleep(20);
        phone.Send(Bytes("\"Up\"}\nsecond\nthi"));
        phone.Send(Bytes("rd\r\n"));
        events = server.Until(e => e.Count(x => x.Kind == TransportEventKind.Message) == 3, events);
        var texts = events.Where(x => x.Kind == TransportEventKind.Message).Select(x => x.Text()).ToArray();
        // Only the line feed ends a frame, so the carriage return stays part of the third text.
        Assert.Equal(new[] { "{\"buttonName\":\"Up\"}", "second", "third\r" }, texts);
        // The connection report comes before the phone's messages.
        Assert.Equal(TransportEventKind.ServerOpen, events[0].Kind);
        Assert.Equal(TransportEventKind.NewConnection, events[1].Kind);
    }

    [Fact]
    public void An_empty_frame_is_answered_with_an_empty_frame_and_reaches_nobody()
    {
        using var server = Server(new ManualClock());
        using var phone = Client(server.Port());
        phone.Send(Bytes("\n"));
        // Once the answer is here the server has handled the empty frame, so a message made from
        // it would already be on its way to the drain below.
        Assert.Equal("", ReadLine(phone));
        var events = server.Until(e => e.Any(x => x.Kind == TransportEventKind.NewConnection), ms: 300);
        Assert.DoesNotContain(events, x => x.Kind == TransportEventKind.Message);
    }

    [Fact]
    public void A_silent_phone_is_closed_after_two_periods_and_one_talking_every_30_seconds_is_kept()
    {
        var clock = new ManualClock();
        // The helper's keep-alive period is 40 seconds, so the checks fall at 40, 80 and 120 while
        // the clock moves in steps of 30.
        using var server = Server(clock);
        using var silent = Client(server.Port());
        using var talker = Client(server.Port());
        var events = server.Until(e => e.Count(x => x.Kind == TransportEventKind.NewConnection) == 2);

        for (var i = 0; i < 4; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(30));
            talker.Send(Bytes("\n"));
            // Waiting for the answer ensures that the talker's frame counts before the clock moves
            // on; otherwise the talker could look silent too.
            Assert.Equal("", ReadLine(talker));
            if (i == 1)
            {
                // 60 s of silence: marked inactive once, still open.
                Assert.Equal(2, server.ConnectionCount);
            }
            if (i == 2)
            {
                // 90 s: the silent one went at 80 s.
                events = server.Until(e => e.Any(x => x.Kind == TransportEventKind.Close), events);
                Assert.Single(events, x => x.Kind == TransportEventKind.Close);
                Assert.True(ClosedByPeer(silent));
            }
        }
        // At 120 seconds a third period has ended, and the talker, last heard at 90, is still
        // connected.
        Assert.Equal(1, server.ConnectionCount);
        Assert.Single(server.Connections);
    }

    [Fact]
    public void The_connection_past_the_limit_is_closed_at_once_and_the_others_are_untouched()
    {
        using var server = Server(new ManualClock(), max: 100);
        // A hundred devices: one address holds no more than its share.
        var phones = Enumerable.Range(0, 100).Select(i => Client(server.Port(), Device(i))).ToList();
        try
        {
            var events = server.Until(e => e.Count(x => x.Kind == TransportEventKind.NewConnection) == 100);
            Assert.Equal(100, events.Count(x => x.Kind == TransportEventKind.NewConnection));
            using var extra = Client(server.Port(), Device(100));
            Assert.True(ClosedByPeer(extra));
            // The condition never holds, so this collects for the full 200 ms and gives an
            // unwanted report time to appear.
            events = server.Until(_ => false, events, ms: 200);
            Assert.Equal(100, events.Count(x => x.Kind == TransportEventKind.NewConnection));
            Assert.DoesNotContain(events, x => x.Kind == TransportEventKind.Close);
            // The last phone admitted still gets its message through, so the refusal did not cost
            // it its place.
            phones[99].Send(Bytes("still here\n"));
            events = server.Until(e => e.Any(x => x.Kind == TransportEventKind.Message), events);
            Assert.Equal("still here", events.Single(x => x.Kind == TransportEventKind.Message).Text());
        }
        finally
        {
            foreach (var p in phones) p.Dispose();
        }
    }

    [Fact]
    public void Stopping_discards_queued_events_and_closes_without_reports()
    {
        using var server = Server(new ManualClock());
        using var phone = Client(server.Port());
        server.Until(e => e.Any(x => x.Kind == TransportEventKind.NewConnection));
        phone.Send(Bytes("one\ntwo\n"));
        // The messages should be queued before the stop, so that there is something to discard.
        SpinWait.SpinUntil(() => server.QueuedEvents >= 2, 3000);
        server.Stop();
        Assert.Empty(server.Drain());
        Assert.True(ClosedByPeer(phone));
        // Gives connections that are still winding down time to report; the second drain has to be
        // empty as well.
        Thread.Sleep(50);
        Assert.Empty(server.Drain());
        Assert.False(server.Listening);
    }

    [Fact]
    public void A_line_longer_than_the_bound_closes_the_connection_with_an_error()
    {
        using var server = Server(new ManualClock());
        using var phone = Client(server.Port());
        // Five chunks of 16384 make 81920 bytes without a line feed, more than the server accepts
        // as one line.
        var chunk = new byte[16 * 1024];
        Array.Fill(chunk, (byte)'a');
        // The server may close the connection while the phone is still sending, which makes Send
        // throw; that is an expected outcome here.
        try
        {
            for (var i = 0; i < 5; i++) phone.Send(chunk);
        }
        catch (SocketException)
        {
        }
        var events = server.Until(e => e.Any(x => x.Kind == TransportEventKind.Close));
        Assert.Contains(events, x => x.Kind == TransportEventKind.Error && x.Message!.Contains("without a line feed"));
        Assert.DoesNotContain(events, x => x.Kind == TransportEventKind.Message);
        Assert.True(ClosedByPeer(phone));
    }

    [Fact]
    public void Broadcast_frames_each_text_once_and_leaves_texts_with_a_line_feed_alone()
    {
        using var server = Server(new ManualClock());
        using var a = Client(server.Port());
        using var b = Client(server.Port());
        server.Until(e => e.Count(x => x.Kind == TransportEventKind.NewConnection) == 2);
        // This text has no line feed, so Broadcast adds one. The next already contains one and
        // goes out exactly as it is, with its end left open.
        server.Broadcast("x");
        server.Broadcast("two\nlines");
        foreach (var phone in new[] { a, b })
        {
            Assert.Equal("x", ReadLine(phone));
            Assert.Equal("two", ReadLine(phone));
            // The server answers this empty frame with a line feed, which also ends the open
            // "lines".
            phone.Send(Bytes("\n"));
            // "lines" has no line feed of its own: it runs into the empty-frame answer.
            Assert.Equal("lines", ReadLine(phone));
        }
    }

    [Fact]
    public void A_peer_that_closes_is_reported_once()
    {
        using var server = Server(new ManualClock());
        var phone = Client(server.Port());
        server.Until(e => e.Any(x => x.Kind == TransportEventKind.NewConnection));
        phone.Dispose();
        var events = server.Until(e => e.Any(x => x.Kind == TransportEventKind.Close));
        // Until returns as soon as a close appears; Single then rejects a duplicate in the events
        // collected so far.
        var close = Assert.Single(events, x => x.Kind == TransportEventKind.Close);
        Assert.Equal("127.0.0.1", close.Connection!.RemoteAddress);
        Assert.Equal(0, server.ConnectionCount);
    }

    [Fact]
    public void A_server_listens_on_ipv6_loopback_too()
    {
        // Without IPv6 support in the system the test passes without checking anything.
        if (!Socket.OSSupportsIPv6) return;
        using var server = new TcpServerTransport(new TcpServerSettings { Port = 0, LocalAddress = "::1" }, new ManualClock());
        server.Start();
        // The first event decides: a ServerError means the address could not be bound, and
        // anything else lets the test go on.
        var events = server.Until(e => e.Count > 0);
        if (events.Any(e => e.Kind == TransportEventKind.ServerError)) return; // no IPv6 loopback on this machine
        using var phone = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
        phone.Connect(System.Net.IPAddress.IPv6Loopback, server.Port());
        // Handing in the earlier events keeps a NewConnection that an earlier drain might already
        // have taken.
        events = server.Until(e => e.Any(x => x.Kind == TransportEventKind.NewConnection), events);
        Assert.Equal("::1", events.Single(x => x.Kind == TransportEventKind.NewConnection).Connection!.RemoteAddress);
    }
}

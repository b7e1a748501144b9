/*
 * Exercises the WebSocket endpoint over real loopback sockets: a test starts a server through
 * Endpoint, speaks to it byte by byte with WsClient, then checks the bytes that return and the
 * events the server queued. Two kinds of time are in play. The server's deadlines follow the
 * ManualClock, which moves only when a test advances it, while socket work takes real time and is
 * awaited by polling in Until and SpinUntil. Events are pulled with Drain and do not come back, so
 * a test that waits twice passes its earlier list in again. Before advancing the clock or sending,
 * tests wait until the server has seen the step before.
 */
using System.Net.Sockets;
using System.Text;
using Couchfire.Runtime;
using static Couchfire.Transport.Tests.Loopback;

namespace Couchfire.Transport.Tests;

public sealed class WebSocketEndpointTests
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so a client must connect to ListeningPort, which
    /// has a value to use only after Start. The caller owns the returned server and disposes it.
    /// </summary>
    private static WebSocketServerTransport Endpoint(TimeProvider clock, int max = 100, double idleSeconds = 40, string path = "ws")
    {
        var ws = new WebSocketServerTransport(new WebSocketSettings
        {
            Port = 0,
            LocalAddress = "127.0.0.1",
            ServicePath = path,
            MaxConnections = max,
            IdleTimeout = TimeSpan.FromSeconds(idleSeconds),
        }, clock);
        ws.Start();
        // Start reports a bad listener through Listening rather than by throwing, so without this
        // check a failed bind would surface later as a puzzling connect error.
        Assert.True(ws.Listening);
        return ws;
    }

    /// <summary>
    /// Collects events until the condition holds for the whole list, or the time runs out. A
    /// timeout does not throw: the list comes back as it is, so the caller has to assert on it.
    /// Passing "_ =&gt; false" turns the call into a fixed wait of ms milliseconds, which is how
    /// tests show that an event does not come. With into, new events are appended to that same
    /// list.
    /// </summary>
    private static List<WebSocketEvent> Until(WebSocketServerTransport ws, Func<List<WebSocketEvent>, bool> done, List<WebSocketEvent>? into = null, int ms = 20000)
    {
        var all = into ?? new List<WebSocketEvent>();
        // Wall time, not the ManualClock: the threads and sockets being waited for do not run on
        // the test's clock.
        var end = DateTime.UtcNow.AddMilliseconds(ms);
        while (true)
        {
            all.AddRange(ws.Drain());
            if (done(all) || DateTime.UtcNow > end) return all;
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// True for count or more events of the kind, so it serves as a wait condition; tests that need
    /// exactly one use Single afterwards.
    /// </summary>
    private static bool Has(List<WebSocketEvent> e, TransportEventKind kind, int count = 1) => e.Count(x => x.Kind == kind) >= count;

    private const string Refusal = "HTTP/1.1 400 Bad Request\r\nServer: Couchfire\r\nSec-WebSocket-Version: 13\r\n\r\n";

    /// <summary>
    /// Each row changes one thing in a valid request and says whether it still passes. The path is
    /// compared without its outer slashes but with its case and query, so "ws", "/ws" and "/ws/"
    /// match while "/WS/" and "/ws?x=1" do not. A key has to decode to 16 bytes, hence the row with
    /// 15. The padding row adds 8200 characters, which alone exceeds the 8192 bytes of 8 KiB.
    /// </summary>
    public static TheoryData<string, string, bool> Handshakes => new()
    {
        { "plain", WsClient.Request(), true },
        { "path without slashes", WsClient.Request(path: "ws"), true },
        { "path with one slash", WsClient.Request(path: "/ws"), true },
        { "browser token list", WsClient.Request(connection: "keep-alive, Upgrade"), true },
        { "token in lower case", WsClient.Request(connection: "upgrade"), true },
        { "upgrade value in capitals", WsClient.Request(upgrade: "WebSocket"), true },
        { "version 12", WsClient.Request(version: "12"), false },
        { "version not a number", WsClient.Request(version: "thirteen"), false },
        { "root path", WsClient.Request(path: "/"), false },
        { "other path", WsClient.Request(path: "/chat/"), false },
        { "path with a query", WsClient.Request(path: "/ws?x=1"), false },
        { "path in other case", WsClient.Request(path: "/WS/"), false },
        { "no key", WsClient.Request(key: null), false },
        { "no upgrade token", WsClient.Request(connection: "keep-alive"), false },
        { "other protocol", WsClient.Request(upgrade: "h2c"), false },
        { "too few lines", "GET /ws/ HTTP/1.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\n\r\n", false },
        { "plain web request", "GET / HTTP/1.1\r\nHost: tv\r\nAccept: */*\r\nUser-Agent: curl\r\nAccept-Language: en\r\n\r\n", false },
        { "Firefox's token list", WsClient.Request(connection: "keep-alive, Upgrade"), true },
        { "HTTP/1.2", WsClient.Request().Replace("HTTP/1.1", "HTTP/1.2"), true },
        { "garbage key", WsClient.Request(key: "not a key at all"), false },
        { "key of 15 bytes", WsClient.Request(key: Convert.ToBase64String(new byte[15])), false },
        { "no Host", WsClient.Request().Replace("Host: 127.0.0.1\r\n", "") + "", false },
        { "HTTP/1.0", WsClient.Request().Replace("HTTP/1.1", "HTTP/1.0"), false },
        { "no HTTP version", WsClient.Request().Replace(" HTTP/1.1", ""), false },
        { "head over 8 KiB", WsClient.Request().Replace("\r\n\r\n", "\r\nX-Padding: " + new string('p', 8200) + "\r\n\r\n"), false },
    };

    [Theory]
    [MemberData(nameof(Handshakes))]
    public void Handshakes_are_accepted_or_refused_with_the_exact_400(string name, string request, bool accepted)
    {
        using var ws = Endpoint(new ManualClock());
        using var client = new WsClient(ws.ListeningPort);
        client.SendText(request);
        var answer = client.ReadHead();
        if (accepted)
        {
            // One fixed accept value fits each accepted row because they all keep the default key
            // of WsClient.Request.
            Assert.Equal("HTTP/1.1 101 Switching Protocols\r\nServer: Couchfire\r\nConnection: Upgrade\r\nUpgrade: websocket\r\n"
                + $"Sec-WebSocket-Accept: {WsClient.SampleAccept}\r\n\r\n", answer);
            // The client can hold the 101 before the event is queued, so the event is awaited
            // rather than read once.
            var events = Until(ws, e => Has(e, TransportEventKind.NewConnection));
            Assert.True(Has(events, TransportEventKind.NewConnection), name);
            Assert.Equal(1, ws.OpenCount);
        }
        else
        {
            Assert.Equal(Refusal, answer);
            Assert.True(ClosedByPeer(client.Socket, 15000), name);
            // Waits the full 100 ms, since absence can only be shown by giving an event time to
            // appear. A refused handshake was never reported as a connection, so it must not be
            // reported as closed either.
            var events = Until(ws, _ => false, ms: 100);
            Assert.DoesNotContain(events, x => x.Kind is TransportEventKind.NewConnection or TransportEventKind.Close);
        }
    }

    [Fact]
    public void A_silent_client_is_closed_three_seconds_after_the_accept_with_nothing_sent()
    {
        var clock = new ManualClock();
        using var ws = Endpoint(clock);
        using var client = new WsClient(ws.ListeningPort);
        // The three seconds run from the accept. Advancing the clock before the server has
        // accepted the socket would start the deadline later and leave the client connected at the
        // end.
        Assert.True(SpinUntil(() => ws.ConnectionCount == 1));
        clock.Advance(TimeSpan.FromSeconds(2.9));
        Assert.Equal(1, ws.ConnectionCount);
        // Half a head does not count either.
        client.SendText("GET /ws/ HTTP/1.1\r\nHost: x\r\n");
        // Brings the total to 2.9 + 0.1 = 3.0 seconds. The partial head sent just before must not
        // have restarted the count.
        clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(SpinUntil(() => ws.ConnectionCount == 0));
        client.Socket.ReceiveTimeout = 15000;
        // A result of 0 means the peer ended the stream with no byte before it, so not even a 400
        // was sent.
        Assert.Equal(0, client.Socket.Receive(new byte[16]));
        Assert.DoesNotContain(Until(ws, _ => false, ms: 50), x => x.Kind is TransportEventKind.NewConnection or TransportEventKind.Close);
    }

    [Fact]
    public void An_empty_frame_is_answered_with_0x82_0x00_and_hands_nothing_over()
    {
        using var ws = Endpoint(new ManualClock());
        using var client = WsClient.Open(ws.ListeningPort);
        client.Send(WebSocketFrames.Masked(WebSocketFrames.Text, []));
        // 0x82 is a final binary frame and 0x00 an unmasked length of zero. The answer is the same
        // for an empty text frame and an empty binary one.
        Assert.Equal(new byte[] { 0x82, 0x00 }, client.ReadExactly(2));
        client.Send(WebSocketFrames.Masked(WebSocketFrames.Binary, []));
        Assert.Equal(new byte[] { 0x82, 0x00 }, client.ReadExactly(2));
        var events = Until(ws, _ => false, ms: 150);
        Assert.DoesNotContain(events, x => x.Kind == TransportEventKind.Message);
    }

    [Fact]
    public void A_ping_frame_is_answered_with_a_pong_carrying_its_payload_and_a_pong_is_consumed()
    {
        using var ws = Endpoint(new ManualClock());
        using var client = WsClient.Open(ws.ListeningPort);
        // The unsolicited pong goes first so that any reply to it would be read below in place of
        // the answer to the ping.
        client.Send(WebSocketFrames.Masked(WebSocketFrames.Pong, "stray"u8));
        client.Send(WebSocketFrames.Masked(WebSocketFrames.Ping, "hello"u8));
        var (head, payload, _) = client.ReadFrame();
        // 0x8A is the final bit 0x80 plus opcode 0xA, a pong.
        Assert.Equal(0x8A, head);
        Assert.Equal("hello", Encoding.ASCII.GetString(payload));
        // Serves as a marker: frames are handled in order, so once "after" arrives, a message
        // wrongly made from the ping or the pong would already be in the list.
        client.SendMessage("after");
        var events = Until(ws, e => Has(e, TransportEventKind.Message));
        Assert.Equal(new[] { "after" }, events.Where(x => x.Kind == TransportEventKind.Message).Select(x => Encoding.UTF8.GetString(x.Data!)));
    }

    [Fact]
    public void Fragments_and_frames_split_over_writes_arrive_as_whole_messages_in_order()
    {
        using var ws = Endpoint(new ManualClock());
        using var client = WsClient.Open(ws.ListeningPort);
        // The first part carries the text opcode without the final bit; the continuation ends the
        // message, and both payloads must come out joined as one event.
        client.Send(WebSocketFrames.Masked(WebSocketFrames.Text, "{\"buttonName\":"u8, fin: false));
        client.Send(WebSocketFrames.Masked(WebSocketFrames.Continuation, "\"Up\"}"u8));
        // One frame cut into single bytes, then two frames in one write; a big one with the 16-bit length.
        var split = WebSocketFrames.Masked(WebSocketFrames.Text, "second"u8);
        foreach (var b in split)
        {
            client.Send(new[] { b });
            // The pause gives each byte the chance to reach the server in a read of its own, so
            // the header, mask and payload are each likely to be met half complete.
            Thread.Sleep(1);
        }
        // 300 is above 125, the largest length the second header byte can hold itself, so this
        // frame uses the 16-bit form.
        var big = new string('x', 300);
        client.Send([.. WebSocketFrames.Masked(WebSocketFrames.Binary, "third"u8), .. WebSocketFrames.Masked(WebSocketFrames.Text, Encoding.ASCII.GetBytes(big))]);
        var events = Until(ws, e => Has(e, TransportEventKind.Message, 4));
        Assert.Equal(new[] { "{\"buttonName\":\"Up\"}", "second", "third", big },
            events.Where(x => x.Kind == TransportEventKind.Message).Select(x => Encoding.UTF8.GetString(x.Data!)));
    }

    /// <summary>
    /// Each entry is sent on an open connection and must end it. Sizes sit around the limits: 64 *
    /// 1024 + 1 is one byte too many for a frame, while two fragments of 40000 are each allowed but
    /// add up to 80000, above 65536. Control frames may carry at most 125 bytes, so a ping of 126
    /// fails. In the text rows, C3 calls for a continuation byte that 28 is not, and E2 82 still
    /// lacks its third byte when "x" arrives.
    /// </summary>
    public static TheoryData<string, byte[]> Violations => new()
    {
        { "unmasked text frame", WebSocketFrames.Frame(WebSocketFrames.Text, "{}"u8) },
        { "unknown opcode 3", WebSocketFrames.Masked(3, "x"u8) },
        { "frame over 64 KiB", WebSocketFrames.Masked(WebSocketFrames.Binary, new byte[64 * 1024 + 1]) },
        { "message over 64 KiB in fragments", [.. WebSocketFrames.Masked(WebSocketFrames.Text, new byte[40000], fin: false), .. WebSocketFrames.Masked(WebSocketFrames.Continuation, new byte[40000])] },
        { "reserved bit 1 with no extension", WithFirstByte(WebSocketFrames.Masked(WebSocketFrames.Text, "{}"u8), 0x40) },
        { "reserved bit 3 on a ping", WithFirstByte(WebSocketFrames.Masked(WebSocketFrames.Ping, "p"u8), 0x10) },
        { "ping of 126 bytes", WebSocketFrames.Masked(WebSocketFrames.Ping, new byte[126]) },
        { "ping of 60 KB", WebSocketFrames.Masked(WebSocketFrames.Ping, new byte[60_000]) },
        { "fragmented ping", WebSocketFrames.Masked(WebSocketFrames.Ping, "p"u8, fin: false) },
        { "continuation with no message under way", WebSocketFrames.Masked(WebSocketFrames.Continuation, "x"u8) },
        { "empty continuation with no message under way", WebSocketFrames.Masked(WebSocketFrames.Continuation, ""u8) },
        { "new text frame inside a fragmented message", [.. WebSocketFrames.Masked(WebSocketFrames.Text, "a"u8, fin: false), .. WebSocketFrames.Masked(WebSocketFrames.Text, "b"u8)] },
        { "text that is not UTF-8", WebSocketFrames.Masked(WebSocketFrames.Text, [0x7B, 0xC3, 0x28, 0x7D]) },
        { "text cut inside a character across fragments, never finished right", [.. WebSocketFrames.Masked(WebSocketFrames.Text, [0xE2, 0x82], fin: false), .. WebSocketFrames.Masked(WebSocketFrames.Continuation, "x"u8)] },
    };

    /// <summary>
    /// Sets bits in the given array itself and returns that array. OR keeps the final bit and the
    /// opcode: a text frame's 0x81 with 0x40 becomes 0xC1.
    /// </summary>
    private static byte[] WithFirstByte(byte[] frame, byte bits)
    {
        frame[0] |= bits;
        return frame;
    }

    [Fact]
    public void A_character_split_across_fragments_and_a_ping_between_them_make_one_text_message()
    {
        using var ws = Endpoint(new ManualClock());
        using var client = WsClient.Open(ws.ListeningPort);
        Until(ws, e => Has(e, TransportEventKind.NewConnection));
        // "€" is E2 82 AC: cut after its second byte, with a ping in the middle of the message.
        client.Send([.. WebSocketFrames.Masked(WebSocketFrames.Text, [0x7B, 0xE2, 0x82], fin: false), .. WebSocketFrames.Masked(WebSocketFrames.Ping, "p"u8),
            .. WebSocketFrames.Masked(WebSocketFrames.Continuation, [0xAC, 0x7D])]);
        // The ping must be answered although a fragmented message is still open, and must not
        // disturb the bytes gathered so far.
        var (head, payload, _) = client.ReadFrame();
        Assert.Equal((0x8A, "p"), (head, Encoding.UTF8.GetString(payload)));
        var events = Until(ws, e => Has(e, TransportEventKind.Message));
        // 7B E2 82 and AC 7D join to "{€}". The first fragment is not valid UTF-8 by itself, so a
        // check that treated each fragment alone would refuse this message. Single also shows that
        // the ping was not handed over as a message.
        Assert.Equal("{€}", Encoding.UTF8.GetString(events.Single(x => x.Kind == TransportEventKind.Message).Data!));
    }

    [Theory]
    [MemberData(nameof(Violations))]
    public void A_protocol_violation_closes_the_connection_at_once_with_a_close_report(string name, byte[] frame)
    {
        using var ws = Endpoint(new ManualClock());
        using var client = WsClient.Open(ws.ListeningPort);
        var events = Until(ws, e => Has(e, TransportEventKind.NewConnection));
        // Kept from the event because the connection's state is checked after the server has
        // closed it.
        var connection = events.Single(x => x.Kind == TransportEventKind.NewConnection).Connection!;
        try
        {
            client.Send(frame);
        }
        catch (SocketException)
        {
            // The endpoint may cut the connection before all of a large frame is written.
        }
        Assert.True(ClosedByPeer(client.Socket, 15000), name);
        // The earlier list is passed on so that the final check for messages covers everything
        // since the connection opened.
        events = Until(ws, e => Has(e, TransportEventKind.Close), events);
        Assert.True(Has(events, TransportEventKind.Close), name);
        // A violation ends in Aborted, whereas a close frame or an idle timeout ends in Closed.
        Assert.Equal(WebSocketState.Aborted, connection.State);
        Assert.DoesNotContain(events, x => x.Kind == TransportEventKind.Message);
    }

    [Fact]
    public void A_close_frame_closes_the_socket_without_a_close_frame_in_reply()
    {
        using var ws = Endpoint(new ManualClock());
        using var client = WsClient.Open(ws.ListeningPort);
        var events = Until(ws, e => Has(e, TransportEventKind.NewConnection));
        // 03 E8 is 1000 in network byte order, the status code for a normal closure.
        client.Send(WebSocketFrames.Masked(WebSocketFrames.Close, [0x03, 0xE8]));
        client.Socket.ReceiveTimeout = 15000;
        // Zero bytes at the first read proves that the server sent nothing, a close frame
        // included, before ending the stream.
        Assert.Equal(0, client.Socket.Receive(new byte[16]));
        events = Until(ws, e => Has(e, TransportEventKind.Close), events);
        Assert.Equal(WebSocketState.Closed, events.Single(x => x.Kind == TransportEventKind.Close).Connection!.State);
        // Read without waiting, so the connection must already be out of the count when its Close
        // event can be drained.
        Assert.Equal(0, ws.ConnectionCount);
    }

    [Fact]
    public void A_silent_phone_is_closed_80_seconds_after_its_last_frame_and_one_sending_every_50_seconds_stays()
    {
        var clock = new ManualClock();
        using var ws = Endpoint(clock);
        using var silent = WsClient.Open(ws.ListeningPort);
        // Waiting here, before the second client connects, is what ties this single event to the
        // silent client.
        var events = Until(ws, e => Has(e, TransportEventKind.NewConnection));
        var silentConnection = events.Single(x => x.Kind == TransportEventKind.NewConnection).Connection!;
        using var talker = WsClient.Open(ws.ListeningPort);
        events = Until(ws, e => Has(e, TransportEventKind.NewConnection, 2), events);
        // With the idle setting of 40 seconds the cut comes at twice that, 80. The clock moves in
        // steps of 10, and the talker sends at 50, 100, 150 and 200. At 80 the silent client has
        // been quiet for 80 seconds but the talker for only 30, so just one of them is closed.
        for (var second = 10; second <= 200; second += 10)
        {
            clock.Advance(TimeSpan.FromSeconds(10));
            if (second % 50 == 0)
            {
                talker.Send(WebSocketFrames.Masked(WebSocketFrames.Text, []));
                // Reading the answer proves the server handled the frame at this clock time.
                // Without it the next advance could overtake the frame, and the talker would look
                // silent for longer than it was.
                Assert.Equal(new byte[] { 0x82, 0x00 }, talker.ReadExactly(2));
            }
            if (second == 70) Assert.Equal(2, ws.OpenCount);
            if (second == 80)
            {
                events = Until(ws, e => Has(e, TransportEventKind.Close), events);
                // Single also shows that the talker has not been closed up to this point.
                Assert.Same(silentConnection, events.Single(x => x.Kind == TransportEventKind.Close).Connection);
                Assert.Equal(WebSocketState.Closed, silentConnection.State);
            }
        }
        Assert.Equal(1, ws.OpenCount);
        Assert.True(ClosedByPeer(silent.Socket, 15000));
    }

    [Fact]
    public void The_101st_connection_is_closed_at_once_and_handshakes_under_way_count()
    {
        using var ws = Endpoint(new ManualClock(), max: 100);
        var clients = new List<WsClient>();
        try
        {
            // 60 open phones and 40 still in their handshake fill the endpoint.
            for (var i = 0; i < 60; i++) clients.Add(WsClient.Open(ws.ListeningPort, Loopback.Device(i)));
            for (var i = 60; i < 100; i++) clients.Add(new WsClient(ws.ListeningPort, Loopback.Device(i)));
            // A TCP connect can complete before the server accepts the socket, so the test waits
            // for all 100 to be counted; otherwise the extra client might find a free place.
            Assert.True(SpinUntil(() => ws.ConnectionCount == 100));
            using var extra = new WsClient(ws.ListeningPort, Loopback.Device(100));
            extra.SendText(WsClient.Request());
            extra.Socket.ReceiveTimeout = 15000;
            int n;
            try
            {
                n = extra.Socket.Receive(new byte[64]);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                // Closing a socket that still holds unread request bytes can reach the peer as a
                // reset instead of an orderly end. Both count as closed here; a timeout is another
                // error code and still fails the test.
                n = 0;
            }
            Assert.Equal(0, n);
            Assert.Equal(100, ws.ConnectionCount);
            Assert.Equal(60, ws.OpenCount);
            // The first ones are unaffected.
            clients[0].SendMessage("still here");
            var events = Until(ws, e => Has(e, TransportEventKind.Message));
            Assert.Contains(events, x => x.Kind == TransportEventKind.Message && Encoding.UTF8.GetString(x.Data!) == "still here");
        }
        finally
        {
            // The clients live in a list rather than in using declarations, so they are released
            // here even when an assertion fails.
            foreach (var c in clients) c.Dispose();
        }
    }

    /// <summary>
    /// Lengths on both sides of each change of form: up to 125 fits the second header byte, 126 to
    /// 65535 takes 2 further bytes, and 65536 is the first that needs 8. The second number counts
    /// only those further bytes.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(125, 0)]
    [InlineData(126, 2)]
    [InlineData(65535, 2)]
    [InlineData(65536, 8)]
    public void Sent_texts_leave_as_one_binary_frame_with_the_shortest_length(int length, int lengthBytes)
    {
        using var ws = Endpoint(new ManualClock());
        using var client = WsClient.Open(ws.ListeningPort);
        var events = Until(ws, e => Has(e, TransportEventKind.NewConnection));
        var text = new string('a', length);
        ws.Send(events.Single(x => x.Kind == TransportEventKind.NewConnection).Connection!, text);
        var (head, payload, got) = client.ReadFrame();
        // Text goes out with the binary opcode and the final bit set, in one frame even at 65536
        // bytes.
        Assert.Equal(0x82, head);
        Assert.Equal(lengthBytes, got);
        Assert.Equal(text, Encoding.UTF8.GetString(payload));
    }

    [Fact]
    public void Broadcast_reaches_every_open_connection_but_not_one_in_its_handshake_and_stop_closes_all_without_reports()
    {
        using var ws = Endpoint(new ManualClock());
        using var a = WsClient.Open(ws.ListeningPort);
        using var b = WsClient.Open(ws.ListeningPort);
        using var pending = new WsClient(ws.ListeningPort);
        var events = Until(ws, e => Has(e, TransportEventKind.NewConnection, 2));
        // The third client never sends a request. Waiting for the count of 3 makes sure it is
        // accepted and in its handshake when the broadcast goes out.
        Assert.True(SpinUntil(() => ws.ConnectionCount == 3));
        ws.Broadcast("{\"screenName\":\"Home\"}");
        Assert.Equal("{\"screenName\":\"Home\"}", a.ReadMessage());
        Assert.Equal("{\"screenName\":\"Home\"}", b.ReadMessage());
        ws.Stop();
        Assert.True(ClosedByPeer(a.Socket, 15000));
        Assert.True(ClosedByPeer(pending.Socket, 15000));
        // Both NewConnection events were drained above, so an empty list means that Stop queued no
        // Close for the connections it ended.
        Assert.Empty(Until(ws, _ => false, ms: 100));
        Assert.Equal(0, ws.ConnectionCount);
    }

    [Fact]
    public void A_phone_that_stops_reading_is_dropped_when_its_backlog_passes_the_bound_and_the_sender_never_waits()
    {
        // The bound of 256 KiB equals eight of the 32 KiB texts sent below. The system's socket
        // buffers take up some data first, so the drop can come well after the eighth send.
        using var ws = new WebSocketServerTransport(new WebSocketSettings { Port = 0, LocalAddress = "127.0.0.1", MaxSendBacklog = 256 * 1024 }, new ManualClock());
        ws.Start();
        using var stuck = WsClient.Open(ws.ListeningPort);
        var events = Until(ws, e => Has(e, TransportEventKind.NewConnection));
        var stuckConnection = events.Single(x => x.Kind == TransportEventKind.NewConnection).Connection!;
        using var healthy = WsClient.Open(ws.ListeningPort);
        events = Until(ws, e => Has(e, TransportEventKind.NewConnection, 2), events);
        var chunk = new string('z', 32 * 1024);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Ends as soon as the server drops the connection. The cap of 400 sends is 12.5 MiB, far
        // above the bound, and keeps the loop finite if no drop happens.
        for (var i = 0; i < 400 && stuckConnection.IsOpen; i++)
        {
            ws.Send(stuckConnection, chunk);
            Thread.Sleep(i % 50 == 0 ? 5 : 0);
        }
        // 400 sends of 32 KiB into a phone that reads nothing: the caller was never held up.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20));
        // The wait stops at the Close event, so the Error that names the backlog has to be queued
        // by then too.
        events = Until(ws, e => Has(e, TransportEventKind.Close), events);
        Assert.Contains(events, x => x.Kind == TransportEventKind.Error && x.Message!.Contains("backlog", StringComparison.Ordinal));
        Assert.Equal(WebSocketState.Aborted, stuckConnection.State);
        // The other phone is unaffected.
        ws.Broadcast("still served");
        // This is the first frame the second client reads, so it also shows that none of the large
        // texts went to it.
        Assert.Equal("still served", healthy.ReadMessage());
    }

    /// <summary>
    /// The host comes back without the brackets of an IPv6 address and the path without its
    /// slashes. Port 0 is refused in a written address, although the Port setting accepts it.
    /// </summary>
    [Theory]
    [InlineData("ws://127.0.0.1:60003/ws/", true, "127.0.0.1", 60003, "ws")]
    [InlineData("ws://[::1]:9000/pad/", true, "::1", 9000, "pad")]
    [InlineData("ws://127.0.0.1:0/ws/", false, "", 0, "")]
    [InlineData("http://127.0.0.1:60003/ws/", false, "", 0, "")]
    [InlineData("not an address", false, "", 0, "")]
    public void Configured_addresses_are_read_or_refused(string text, bool ok, string host, int port, string path)
    {
        Assert.Equal(ok, WebSocketServerTransport.TryReadAddress(text, out var h, out var p, out var s));
        // After a refusal the out values are not compared, so the last three columns of those rows
        // have no effect.
        if (!ok) return;
        Assert.Equal((host, port, path), (h, p, s));
    }

    [Fact]
    public void An_unreadable_configured_address_is_a_listener_error()
    {
        // 70000 is above 65535, the highest port. Start must not throw for it: Listening stays
        // false, and the ServerError is already queued when Start returns, as the single Drain
        // without a wait requires.
        using var ws = new WebSocketServerTransport(new WebSocketSettings { ConfiguredAddress = "ws://127.0.0.1:70000/ws/" }, new ManualClock());
        ws.Start();
        Assert.False(ws.Listening);
        Assert.Contains(ws.Drain(), x => x.Kind == TransportEventKind.ServerError);
    }

    /// <summary>
    /// Polls in real time and returns false on timeout instead of throwing, so callers wrap it in
    /// Assert.True. The sleep keeps the poll from using up a core that the server's threads need.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition, int ms = 20000) => SpinWait.SpinUntil(() =>
    {
        if (condition()) return true;
        Thread.Sleep(1);
        return false;
    }, ms);
}

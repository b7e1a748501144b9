/*
 * Drives a headless TV over real loopback sockets and checks how it treats probes, malformed
 * records, floods and broken connections. Most tests start from PairedTv, which hands over a world
 * in MenuScene with one paired phone, then send the odd input and finish with StillServing to show
 * that this phone is still served. Received data is handled while the test runs frames through
 * Pump, so each expected effect is awaited there. Button handlers hang on static events of
 * MyController, so each test that adds one takes it off again in a finally block.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace Couchfire.EndToEnd;

/// <summary>Keep-alive probes, and what a misbehaving peer on the LAN can do to a running TV.</summary>
public sealed class ProbeAndBadInputTests
{
    /// <summary>
    /// The caller owns the returned phone and has to dispose it. The port is returned as well, for
    /// tests that bring a second connection.
    /// </summary>
    private static (GameWorld world, int port, TestPhone healthy) PairedTv()
    {
        var world = new GameWorld();
        var port = world.StartPairing();
        var healthy = TestPhone.Connect(port);
        Assert.True(world.Pump(() => world.Scene == "MenuScene"));
        // The pairing's own record must be in before a test clears the phone's lines, or it lands after.
        Assert.True(world.Pump(() => healthy.Got("PlayerID")));
        return (world, port, healthy);
    }

    /// <summary>The healthy phone still gets probes answered and its buttons dispatched.</summary>
    private static void StillServing(GameWorld world, TestPhone healthy)
    {
        // Old lines go first, so that the answer to an earlier "check" probe cannot satisfy the
        // wait below.
        healthy.Clear();
        var selects = 0;
        void OnSelect() => selects++;
        MyController.onSelectButton += OnSelect;
        try
        {
            healthy.Send("PING;check;1#");
            healthy.Press("Select");
            // Both effects must show within the same 300 frames. Only the start of the answer is
            // compared, because the TV's time follows it.
            Assert.True(world.Pump(() => selects == 1 && healthy.Lines.Any(l => l.StartsWith("PONG;check;1;", StringComparison.Ordinal)), 300),
                "the TV stopped serving the healthy phone");
        }
        finally
        {
            MyController.onSelectButton -= OnSelect;
        }
    }

    [Fact]
    public void A_ping_is_answered_with_the_time_of_day_and_reaches_no_one_else()
    {
        var (world, _, phone) = PairedTv();
        using var _p = phone;
        var old = CultureInfo.CurrentCulture;
        // The culture belongs to the thread that also runs the frames. The old one is put back in
        // the finally block, so later tests on this thread are not affected.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            // Pairing may already have logged "Received:" lines; without this they would fail the
            // last check.
            world.Log.Clear();
            phone.Clear();
            phone.Send("PING;7;99#");
            Assert.True(world.Pump(() => phone.Lines.Any(l => l.StartsWith("PONG;7;99;", StringComparison.Ordinal))));
            // Single also fails the test if the one probe was answered twice.
            var pong = phone.Lines.Single(l => l.StartsWith("PONG", StringComparison.Ordinal));
            // For "PONG;7;99;43200000#" the range cuts the ten leading characters and the closing
            // hash, leaving 43200000, which is noon in milliseconds.
            var t = double.Parse(pong["PONG;7;99;".Length..^1], CultureInfo.InvariantCulture);
            var expected = world.Clock.GetUtcNow().UtcDateTime.TimeOfDay.TotalMilliseconds;
            // The clock is read after the answer arrived, so the answered time may lag by up to a
            // second but may not be ahead.
            Assert.InRange(t, expected - 1000, expected);
            Assert.EndsWith("#", pong);
            Assert.DoesNotContain(world.Log.Lines, l => l.StartsWith("Received:", StringComparison.Ordinal));
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }

    /// <summary>
    /// Each case contains a hash but is no complete probe: another keyword, a missing field, and a
    /// JSON record with the hash inside its button name. Neither an answer nor a "Received:" line
    /// may follow.
    /// </summary>
    [Theory]
    [InlineData("HELLO;1;2#")]
    [InlineData("PING;7#")]
    [InlineData("{\"buttonName\":\"Se#lect\"}")]
    public void Failed_probes_and_json_with_a_hash_are_dropped_silently(string frame)
    {
        var (world, _, phone) = PairedTv();
        using var _p = phone;
        world.Log.Clear();
        phone.Clear();
        phone.Send(frame);
        // The condition is never true, so all 30 frames run. Absence proves something only after
        // the TV has had time to react.
        world.Pump(() => false, 30);
        Assert.Empty(phone.Lines);
        Assert.DoesNotContain(world.Log.Lines, l => l.StartsWith("Received:", StringComparison.Ordinal));
        StillServing(world, phone);
    }

    /// <summary>
    /// Text that is no JSON, a string as playerID, an array at the top level and an object without
    /// its closing brace. Unlike the frames with a hash, these must leave a log line.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"playerID\":\"x\",\"buttonName\":\"Select\"}")]
    [InlineData("[\"Select\"]")]
    [InlineData("{\"buttonName\":\"Select\"")]
    public void Invalid_records_are_dropped_with_a_log_line(string frame)
    {
        var (world, _, phone) = PairedTv();
        using var _p = phone;
        world.Log.Clear();
        phone.Send(frame);
        Assert.True(world.Pump(() => world.Log.Lines.Any(l => l.StartsWith("Dropped a message", StringComparison.Ordinal))));
        StillServing(world, phone);
    }

    [Fact]
    public void Invalid_utf8_is_read_with_replacement_characters_and_harms_nothing()
    {
        var (world, _, phone) = PairedTv();
        using var _p = phone;
        var games = new List<string>();
        void OnGame(string m) => games.Add(m);
        MyController.onGameButton += OnGame;
        try
        {
            // 0xC3 opens a two-byte sequence, but 0x28 is a plain "(" and cannot continue it, and
            // 0xFF is valid nowhere in UTF-8. The bad bytes sit inside the quotes, so the record
            // still parses once they are replaced.
            phone.SendRaw(new byte[] { (byte)'{', (byte)'"', (byte)'b', (byte)'u', (byte)'t', (byte)'t', (byte)'o', (byte)'n', (byte)'N', (byte)'a', (byte)'m', (byte)'e', (byte)'"', (byte)':', (byte)'"', 0xC3, 0x28, 0xFF, (byte)'"', (byte)'}', (byte)'\n' });
            Assert.True(world.Pump(() => games.Count == 1));
            Assert.Contains('\uFFFD', games[0]);
        }
        finally
        {
            MyController.onGameButton -= OnGame;
        }
        StillServing(world, phone);
    }

    [Fact]
    public void A_ten_megabyte_line_closes_only_that_connection()
    {
        var (world, port, healthy) = PairedTv();
        using var _h = healthy;
        // A stranger on the LAN: it gets a connection, floods it, and is cut off at 64 KiB.
        world.Server.ConnectedIPs.Clear();
        using var flood = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // An address of its own keeps this connection distinct from the healthy phone's.
        flood.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.3"), 0));
        flood.Connect(IPAddress.Loopback, port);
        var chunk = new byte[1 << 20];
        Array.Fill(chunk, (byte)'A');
        var sent = 0;
        // Send blocks once the socket buffers are full, so it needs its own thread while this one
        // runs the TV's frames.
        var writer = new Thread(() =>
        {
            try
            {
                for (var i = 0; i < 10; i++)
                {
                    flood.Send(chunk);
                    // Counts only chunks that were taken whole. Once the TV has closed the
                    // connection, Send throws and the loop ends early.
                    sent++;
                }
            }
            catch (SocketException)
            {
            }
        });
        writer.Start();
        Assert.True(world.Pump(() => world.Log.Lines.Any(l => l.Contains("without a line feed", StringComparison.Ordinal)), 2000));
        // Joining first also makes the read of sent below see the thread's final value.
        Assert.True(writer.Join(10000));
        Assert.True(sent < 10, "the TV kept reading the flood");
        // Losing any phone ends the pairing: the healthy phone hears "Disconnect" and all goes back to the landing page.
        Assert.True(world.Pump(() => healthy.Got("Disconnect") && world.Scene == "LandingScene"));
    }

    [Fact]
    public void Ten_thousand_frames_in_one_write_are_dispatched_in_order()
    {
        var (world, _, phone) = PairedTv();
        using var _p = phone;
        var games = new List<string>();
        void OnGame(string m) => games.Add(m);
        MyController.onGameButton += OnGame;
        var before = Debug.logEnabled;
        // Keeps ten thousand records from being logged one by one. The switch is static, so the
        // finally block restores it.
        Debug.logEnabled = false;
        try
        {
            var sb = new StringBuilder();
            for (var i = 0; i < 10_000; i++) sb.Append("{\"buttonName\":\"b").Append(i).Append("\"}\n");
            phone.SendRaw(Encoding.UTF8.GetBytes(sb.ToString()));
            // The single write may be spread over many frames; only the total and the order are
            // fixed.
            Assert.True(world.Pump(() => games.Count == 10_000, 2000));
            Assert.Equal(Enumerable.Range(0, 10_000).Select(i => $"{{\"buttonName\":\"b{i}\"}}"), games);
        }
        finally
        {
            Debug.logEnabled = before;
            MyController.onGameButton -= OnGame;
        }
        StillServing(world, phone);
    }

    [Fact]
    public void A_reset_in_the_middle_of_a_frame_is_a_plain_loss()
    {
        var (world, port, healthy) = PairedTv();
        using var _h = healthy;
        var other = TestPhone.Connect(port, "127.0.0.2");
        Assert.True(world.Pump(() => world.Server.ConnectedIPs.Count == 2));
        // Neither the closing quote and brace nor the line feed is sent, so this never becomes a
        // whole record.
        other.SendRaw(Encoding.UTF8.GetBytes("{\"buttonName\":\"Sel"));
        // Five frames let the TV take in the fragment before the reset arrives.
        world.Pump(() => false, 5);
        other.Reset();
        Assert.True(world.Pump(() => healthy.Got("Disconnect") && world.Scene == "LandingScene"));
        Assert.DoesNotContain(world.Log.Lines, l => l.Contains("Sel", StringComparison.Ordinal) && l.StartsWith("Received", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_hundred_connections_opened_and_dropped_at_once_leave_the_tv_serving()
    {
        // A TV still on its landing page, so that the first loss does not stop the server.
        var world = new GameWorld();
        var port = world.StartPairing();
        var sockets = new List<Socket>();
        for (var i = 0; i < 200; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                s.Connect(IPAddress.Loopback, port);
            }
            catch (SocketException)
            {
            }
            // Sockets whose connect failed are kept too, so the loop below closes them all.
            sockets.Add(s);
        }
        foreach (var s in sockets)
        {
            // With a linger time of zero, Close resets the connection instead of shutting it down
            // in order.
            s.LingerState = new LingerOption(true, 0);
            s.Close();
        }
        world.Pump(() => false, 60);
        // The burst paired and unpaired: the server was stopped by the loss. Start again and play.
        if (!world.Server._tcpServer!.Listening) world.Tap(Couchfire.Runtime.KeyCode.Return);
        // The second tap is sent only if the first did not bring the server back to listening.
        if (!world.Server._tcpServer!.Listening) world.Tap(Couchfire.Runtime.KeyCode.Return);
        Assert.True(world.Server._tcpServer.Listening);
        Assert.Equal(0, world.Server._tcpServer.ConnectionCount);
        // The port comes from the running server, since the earlier value belongs to the first
        // start.
        using var healthy = TestPhone.Connect(world.Server._tcpServer.Endpoints[0].Port);
        Assert.True(world.Pump(() => world.Scene == "MenuScene"));
        StillServing(world, healthy);
    }
}

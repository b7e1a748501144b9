/*
 * Puts two phones on one headless TV and checks that a phone which reads nothing, floods, sends
 * bad records or leaves has only bounded effects, and that a new pairing starts from empty state.
 * The phones are told apart by loopback address, which is also how ConnectionOf finds the TV's
 * side of a connection. FramesToPong is the shared yardstick: it steps the TV by hand and counts
 * the frames until a probe is answered. Because frames run only when a test asks for them, input
 * can be queued first and then judged by what a single frame makes of it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Couchfire.Game.RemoteLink;
using Couchfire.Protocol;
using Couchfire.Runtime;

namespace Couchfire.EndToEnd;

/// <summary>Phones that misbehave must not stall the TV or the other phones; pairing again starts clean.</summary>
public sealed class RobustnessTests
{
    /// <summary>
    /// Throws if no connection has this address, so call it only after the TV has accepted the
    /// phone.
    /// </summary>
    private static Couchfire.Transport.TcpConnection ConnectionOf(GameWorld world, string address) =>
        world.Server._tcpServer!.Connections.First(c => c.RemoteAddress == address);

    /// <summary>Frames stepped from the moment the TV holds the probe until its answer is on the way.</summary>
    private static int FramesToPong(GameWorld world, TestPhone phone, Couchfire.Transport.TcpConnection connection, int seq)
    {
        // The number comes back in the answer, so each call needs a fresh seq; otherwise an older
        // answer would match at once.
        phone.Send($"PING;{seq};0#");
        // Waiting for the bytes to reach the TV keeps network delay out of the frame count. A
        // closed connection ends the wait early instead of using up the ten seconds.
        Assert.True(SpinWait.SpinUntil(() => connection.QueuedInboundBytes > 0 || connection.IsClosed, 10000), "the probe never reached the TV");
        var prefix = $"PONG;{seq};0;";
        for (var frames = 1; frames <= 20; frames++)
        {
            world.Step();
            // The first frame gets up to five seconds of real time, because its answer may still
            // be on the way when Step returns. Later frames get 50 ms each, so an answer seen
            // right after the first step counts as 1.
            if (SpinWait.SpinUntil(() => phone.Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal)), frames == 1 ? 5000 : 50)) return frames;
        }
        // Not answered within 20 frames: a value that fails the callers' range check of 1 to 2.
        return int.MaxValue;
    }

    [Fact]
    public void A_phone_that_never_reads_is_dropped_past_its_backlog_while_the_other_phone_keeps_its_round_trip()
    {
        var world = new GameWorld(GameWorld.Loopback(disableLog: false));
        var port = world.StartPairing();
        using var healthy = TestPhone.Connect(port);
        Assert.True(world.Pump(() => world.Scene == "MenuScene"));
        var healthyConnection = ConnectionOf(world, "127.0.0.1");

        // The deaf phone: a tiny receive window, and it never calls receive.
        using var deaf = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        deaf.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
        deaf.Connect(IPAddress.Loopback, port);
        Assert.True(world.Pump(() => world.Server.ConnectedIPs.Count == 2));
        var deafConnection = ConnectionOf(world, "127.0.0.2");

        // Each request makes the TV broadcast the game code to both phones; the deaf one piles it up.
        var ask = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"screenName\":\"sendGameID\"}\n", 500)));
        var pongFrames = new List<int>();
        // At most 400 rounds of 500 requests, 200,000 in all; the loop ends as soon as the TV
        // drops the deaf phone.
        for (var round = 0; round < 400 && !deafConnection.IsClosed; round++)
        {
            try
            {
                deaf.Send(ask);
            }
            catch (SocketException)
            {
                // The TV may close the connection during the send. The check after the loop still
                // requires that it was closed.
                break;
            }
            pongFrames.Add(FramesToPong(world, healthy, healthyConnection, round));
            // 256 * 1024 is 262144, the same limit that the log line below names for the deaf
            // phone.
            Assert.True(healthyConnection.SendBacklog < 256 * 1024, "the healthy phone fell behind");
        }

        Assert.True(deafConnection.IsClosed, "the phone that never reads was never dropped");
        // Assert.All passes on an empty list, so at least one measured round is required first.
        Assert.NotEmpty(pongFrames);
        Assert.All(pongFrames, f => Assert.InRange(f, 1, 2));
        // Dropped as a lost phone: the error line, then the loss ends the pairing for everyone.
        Assert.True(world.Pump(() => healthy.Got("Disconnect") && world.Scene == "LandingScene"));
        Assert.Contains(world.Log.Lines, l => l.StartsWith("OnTCPError: ", StringComparison.Ordinal) && l.Contains("127.0.0.2 left more than 262144 bytes unread", StringComparison.Ordinal));
        Assert.Contains("OnTCPClose: 1, ip: 127.0.0.2", world.Log.Lines);
        Assert.Contains("normal disconnect", world.Log.Lines);
        // The loss stopped the server as well, so nobody can join until pairing is started again.
        Assert.False(world.Server._tcpServer!.Listening);
    }

    [Fact]
    public void After_a_lost_phone_two_phones_pair_again_as_one_and_two_and_the_ready_rule_starts()
    {
        var world = new GameWorld(GameWorld.Loopback(Couchfire.Protocol.SupportedGamePlayer.Two));
        var port = world.StartPairing();
        var first = TestPhone.Connect(port);
        Assert.True(world.Pump(() => world.Wifi.isClientConnected));
        var second = TestPhone.Connect(port, "127.0.0.2");
        Assert.True(world.Pump(() => world.Server.ConnectedIPs.Count == 2));
        first.Press("Ready", 1);
        second.Press("Ready", 2);
        // The menu opens after both phones have sent Ready.
        Assert.True(world.Pump(() => world.Scene == "MenuScene"));

        second.Dispose();
        // Losing the second phone also closes the first one's connection.
        Assert.True(world.Pump(() => world.Scene == "LandingScene" && first.Closed));
        first.Dispose();
        // Leftover entries here would shift the player numbers of the next pairing, and a leftover
        // ready count would start it too early.
        Assert.Empty(world.Server.ConnectedIPs);
        Assert.Equal(0, world.Wifi.isReady);

        port = world.StartPairing();
        using var again1 = TestPhone.Connect(port);
        // The record joins the number and the address without a separator: "1127.0.0.1" is player
        // 1 at 127.0.0.1.
        Assert.True(world.Pump(() => again1.Got("PlayerID", "1127.0.0.1")));
        Assert.Equal("Connect player 2", world.Wifi.connectPlayerTxt!.text);
        using var again2 = TestPhone.Connect(port, "127.0.0.2");
        // The first phone is told about player 2 as well, not just the newcomer.
        Assert.True(world.Pump(() => again1.Got("PlayerID", "2127.0.0.2") && again2.Got("PlayerID", "2127.0.0.2")));
        Assert.Equal(new[] { (1, "127.0.0.1"), (2, "127.0.0.2") }, world.Server.ConnectedIPs.Select(p => (p.id, p.ip)));
        Assert.Equal(0, world.Wifi.isReady);

        again1.Press("Ready", 1);
        Assert.True(world.Pump(() => world.Wifi.isReady == 1));
        // Three more frames show that one Ready out of two does not open the menu.
        world.Step(3);
        Assert.Equal("LandingScene", world.Scene);
        again2.Press("Ready", 2);
        Assert.True(world.Pump(() => world.Scene == "MenuScene"));
        Assert.Equal(2, world.Wifi.isReady);
        // Both numbers are right, so player 1 drives the menu and player 2 is filtered there.
        var selects = 0;
        void OnSelect() => selects++;
        MyController.onSelectButton += OnSelect;
        try
        {
            // Player 2 presses first. If that press got through, the count would reach 2, at the
            // latest during the five extra frames below.
            again2.Press("Select", 2, "Home");
            again1.Press("Select", 1, "Home");
            Assert.True(world.Pump(() => selects == 1));
            world.Step(5);
            Assert.Equal(1, selects);
        }
        finally
        {
            MyController.onSelectButton -= OnSelect;
        }
    }

    [Fact]
    public void A_bad_record_between_good_ones_of_two_phones_in_one_frame_drops_only_itself()
    {
        var world = new GameWorld(GameWorld.Loopback(Couchfire.Protocol.SupportedGamePlayer.Multiplayer));
        var port = world.StartPairing();
        using var a = TestPhone.Connect(port);
        using var b = TestPhone.Connect(port, "127.0.0.2");
        Assert.True(world.Pump(() => world.Server.ConnectedIPs.Count == 2));
        var games = new List<string>();
        void OnGame(string m)
        {
            // The handler receives the record's text, so the button name has to be parsed out of
            // it.
            if (ControllerJson.TryParse(m, out var c, out _)) games.Add(c.buttonName);
        }
        MyController.onGameButton += OnGame;
        try
        {
            world.Step(3);
            string Good(string name) => new Controller { buttonName = name }.ToJson();
            // In order: a lone high surrogate, a string where a number belongs, a number beyond
            // the range of a double, deeply nested arrays, and a lone low surrogate in a record
            // that also names a screen.
            var bad = new[]
            {
                "{\"buttonName\":\"\\ud800\"}", "{\"pos\":[{\"x\":\"1\"}]}", "{\"playerID\":1e999}", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]",
                "{\"buttonName\":\"\\udc00\",\"screenName\":\"sendPlayerProfile\"}",
            };
            // The count before sending is the base, so events already waiting are not taken for
            // the new ones.
            var queued = world.Server._tcpServer!.QueuedEvents;
            a.SendRaw(Encoding.UTF8.GetBytes(string.Join("\n", Good("a1"), bad[0], bad[1], Good("a2"), bad[4]) + "\n"));
            b.SendRaw(Encoding.UTF8.GetBytes(string.Join("\n", Good("b1"), bad[2], bad[3], Good("b2")) + "\n"));
            // Nine records are expected, five from the first phone and four from the second. All
            // must be queued before the single Step, or the test would not cover one frame.
            Assert.True(SpinWait.SpinUntil(() => world.Server._tcpServer!.QueuedEvents >= queued + 9, 10000));
            world.Log.Clear();
            world.Step();
            // The names are sorted because the order between the two phones is not part of this
            // check.
            Assert.Equal(new[] { "a1", "a2", "b1", "b2" }, games.Order());
            // Three bad records came from the first phone and two from the second.
            Assert.Equal(5, world.Log.Lines.Count(l => l.StartsWith("Dropped a message that is not a record", StringComparison.Ordinal)));
        }
        finally
        {
            MyController.onGameButton -= OnGame;
        }
    }

    [Fact]
    public void A_flooding_phone_keeps_the_tv_memory_bounded_and_the_other_phone_its_round_trip()
    {
        var world = new GameWorld(GameWorld.Loopback(disableLog: true));
        var port = world.StartPairing();
        using var healthy = TestPhone.Connect(port);
        Assert.True(world.Pump(() => world.Scene == "MenuScene"));
        world.Step(5);
        var healthyConnection = ConnectionOf(world, "127.0.0.1");
        using var flooder = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        flooder.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
        flooder.Connect(IPAddress.Loopback, port);
        Assert.True(world.Pump(() => world.Server.ConnectedIPs.Count == 2));
        var games = 0;
        void OnGame(string _) => games++;
        MyController.onGameButton += OnGame;
        // Forcing a collection here and at each sample compares live memory, not garbage waiting
        // to be collected.
        var baseline = GC.GetTotalMemory(forceFullCollection: true);
        long sent = 0;
        using var stop = new CancellationTokenSource();
        // As fast as the socket takes it, for a few seconds at most.
        var writer = new Thread(() =>
        {
            // One record is 22 bytes with its line feed, so a chunk is 88,000 bytes.
            var chunk = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"buttonName\":\"Fire\"}\n", 4000)));
            var end = DateTime.UtcNow.AddSeconds(4);
            try
            {
                while (!stop.IsCancellationRequested && DateTime.UtcNow < end)
                {
                    flooder.Send(chunk);
                    // The test thread reads this total while the writer is still adding to it.
                    Interlocked.Add(ref sent, chunk.Length);
                }
            }
            catch (SocketException)
            {
            }
        }) { IsBackground = true };
        writer.Start();
        try
        {
            var peak = 0L;
            var frames = new List<int>();
            for (var round = 0; round < 60 && writer.IsAlive; round++)
            {
                frames.Add(FramesToPong(world, healthy, healthyConnection, round));
                // Sampled in rounds 0, 10, 20 and so on, since a full collection each round would
                // slow the loop down.
                if (round % 10 == 0) peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: true) - baseline);
                Assert.InRange(world.Server._tcpServer!.QueuedInboundBytes, 0, 2 * 1024 * 1024);
            }
            stop.Cancel();
            // The writer may sit in a send that only the TV's reading can finish.
            Assert.True(world.Pump(() => !writer.IsAlive, 5000));
            // More than two whole chunks must have reached the game, which shows that the flood
            // was handled and not just held back.
            Assert.True(games > 10_000, $"only {games} records handled");
            Assert.All(frames, f => Assert.InRange(f, 1, 2));
            // Bound: what waits for the frame loop is capped per phone, so the heap does not grow with the flood.
            Assert.True(peak < 32L * 1024 * 1024, $"the heap grew by {peak / 1024 / 1024} MiB while {Interlocked.Read(ref sent) / 1024 / 1024} MiB were sent");
        }
        finally
        {
            MyController.onGameButton -= OnGame;
            // Stops the writer when an assertion failed before the regular cancel.
            stop.Cancel();
        }
    }
}

/*
 * Runs a TV world in the test process and connects phones to it over WebSocket, in some tests with
 * a TCP phone beside them. Nearly every test opens pairing first, then pumps the world until an
 * expected state, log line or phone message appears, because messages cross real sockets and take
 * effect only as the world advances. Both transports share one list of connected phones, so
 * numbering, ready counts and disconnects are checked across them. Handlers put on the static
 * controller events are removed again in a finally block.
 */
using Couchfire.Game.RemoteLink;
using Couchfire.Protocol;
using Couchfire.Runtime;

namespace Couchfire.EndToEnd;

/// <summary>A headless TV with phones on its WebSocket endpoint (raw sockets on loopback).</summary>
public sealed class WebSocketPhoneTests
{
    /// <summary>
    /// Opens pairing and returns the world with its WebSocket port. Listening is asserted here, so
    /// a test that fails to connect later is not failing for want of an endpoint.
    /// </summary>
    private static (GameWorld world, int port) Pairing(SupportedGamePlayer players = SupportedGamePlayer.Single)
    {
        var world = new GameWorld(GameWorld.Loopback(players));
        world.StartPairing();
        Assert.True(world.Web.endpoint!.Listening);
        return (world, world.WsPort);
    }

    [Fact]
    public void The_endpoint_listens_only_while_pairing_is_open()
    {
        var world = new GameWorld();
        world.Step(3);
        Assert.False(world.Web.endpoint!.Listening);
        world.StartPairing();
        Assert.True(world.Web.endpoint.Listening);
        Assert.Contains(world.Log.Lines, l => l.StartsWith("OnWSSOpen: ws://127.0.0.1:", StringComparison.Ordinal) && l.EndsWith("/ws/", StringComparison.Ordinal));
        world.Tap(KeyCode.Return);
        Assert.False(world.Web.endpoint.Listening);
    }

    [Fact]
    public void A_websocket_phone_is_recorded_announced_and_takes_the_tv_to_the_home_menu()
    {
        var (world, port) = Pairing();
        using var phone = WsPhone.Connect(port);
        Assert.True(world.Pump(() => world.Scene == "MenuScene"));
        Assert.True(world.Pump(() => phone.Got("PlayerID", "1127.0.0.1")));
        var player = Assert.Single(world.Web.ConnectedIPs);
        // The very same list object is expected, not an equal copy, so a phone recorded by one
        // transport is at once known to the other.
        Assert.Same(world.Server.ConnectedIPs, world.Web.ConnectedIPs);
        Assert.Equal((1, "127.0.0.1"), (player.id, player.ip));
        Assert.Contains("New Connection: 1, ip: 127.0.0.1", world.Log.Lines);
        Assert.Contains("addNewConnection: 127.0.0.1", world.Log.Lines);

        // Its buttons drive the menus, and the TV's screen records reach it.
        var downs = 0;
        void OnDown() => downs++;
        MyController.onDownButton += OnDown;
        try
        {
            phone.Press("Down");
            Assert.True(world.Pump(() => downs == 1));
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test and go on
            // counting presses made in others.
            MyController.onDownButton -= OnDown;
        }
        phone.Press("Ready");
        phone.Press("Ready");
        Assert.True(world.Pump(() => MyController.Instance!.isGameStart));
        Assert.True(world.Pump(() => phone.Got("Home")));
    }

    /// <summary>
    /// Each row is a message and the start of its expected answer, or null where no answer may
    /// come. Text after the "#" is dropped from the answer, as in "abc#xyz"; another command word,
    /// a missing field or a "#" inside a JSON message gets none.
    /// </summary>
    public static TheoryData<string, string?> Probes => new()
    {
        { "PING;7;99#", "PONG;7;99;" },
        { "PING;7;abc#xyz", "PONG;7;abc;" },
        { "HELLO;1;2#", null },
        { "PING;7#", null },
        { "{\"buttonName\":\"a#b\"}", null },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public void Probes_over_websocket_are_answered_as_one_message_with_nothing_appended(string probe, string? answer)
    {
        var (world, port) = Pairing();
        using var phone = WsPhone.Connect(port);
        Assert.True(world.Pump(() => world.Scene == "MenuScene" && phone.Got("PlayerID")));
        var games = new List<string>();
        void OnGame(string m) => games.Add(m);
        MyController.onGameButton += OnGame;
        try
        {
            // Drops the records received on connecting, so that what is left can only come from
            // the probes.
            phone.Clear();
            phone.Send(probe);
            // A second probe marks the end: once its answer is back, the first has been dealt
            // with, so an empty result means silence and not a reply still on its way.
            phone.Send("PING;after;1#");
            Assert.True(world.Pump(() => phone.Messages.Any(m => m.StartsWith("PONG;after;1;", StringComparison.Ordinal))));
            var got = phone.Messages.Where(m => !m.StartsWith("PONG;after", StringComparison.Ordinal)).ToArray();
            if (answer is null) Assert.Empty(got);
            else
            {
                var pong = Assert.Single(got);
                Assert.StartsWith(answer, pong);
                Assert.EndsWith("#", pong);
                // Cuts out the number between the expected start and the closing "#". For
                // "PONG;7;99;" the start is 10 characters long, so the slice begins at index 10.
                // It is a count of milliseconds that has to lie within one day, 24 × 60 × 60 ×
                // 1000 = 86,400,000.
                var ms = double.Parse(pong[answer.Length..^1], System.Globalization.CultureInfo.CurrentCulture);
                Assert.InRange(ms, 0, 86_400_000 - 1e-9);
            }
            // No probe may reach the game as a button, not even the one shaped like a button
            // message.
            Assert.Empty(games);
        }
        finally
        {
            MyController.onGameButton -= OnGame;
        }
    }

    [Fact]
    public void Two_phones_one_on_each_transport_share_one_numbering_and_start_a_two_player_game()
    {
        var (world, wsPort) = Pairing(SupportedGamePlayer.Two);
        var tcpPort = world.Server._tcpServer!.ListeningPort;
        using var first = TestPhone.Connect(tcpPort);
        // Waiting for this prompt before the second phone connects makes sure that the TCP phone
        // gets id 1.
        Assert.True(world.Pump(() => world.Wifi.connectPlayerTxt!.text == "Connect player 2"));
        using var second = WsPhone.Connect(wsPort, "127.0.0.2");
        // The second phone's record goes to both phones, not just to the newcomer.
        Assert.True(world.Pump(() => first.Got("PlayerID", "2127.0.0.2") && second.Got("PlayerID", "2127.0.0.2")));
        Assert.Equal(new[] { (1, "127.0.0.1"), (2, "127.0.0.2") }, world.Server.ConnectedIPs.Select(p => (p.id, p.ip)));
        first.Press("Ready", 1);
        second.Press("Ready", 2);
        Assert.True(world.Pump(() => world.Scene == "MenuScene"));
        Assert.True(MyController.Instance!.isGameStart);
        Assert.True(world.Pump(() => first.Got("Home") && second.Got("Home")));
    }

    [Fact]
    public void A_second_connection_from_a_recorded_address_is_not_recorded_again_but_its_messages_count()
    {
        var (world, port) = Pairing(SupportedGamePlayer.Two);
        using var a = WsPhone.Connect(port);
        using var b = WsPhone.Connect(port);
        Assert.True(world.Pump(() => world.Web.OpenConnections == 2 && a.Got("PlayerID")));
        // A probe answered afterwards shows that everything sent before it has arrived.
        a.Send("PING;sync;1#");
        Assert.True(world.Pump(() => a.Messages.Any(m => m.StartsWith("PONG;sync;1;", StringComparison.Ordinal))));
        Assert.Single(world.Web.ConnectedIPs);
        Assert.Single(a.Records, r => r.screenName == "PlayerID");
        // This connection has no record of its own, yet its Ready press still raises the count.
        b.Press("Ready", 1);
        Assert.True(world.Pump(() => world.Wifi.isReady == 1));
    }

    [Fact]
    public void Closing_one_of_two_lowers_the_ready_count_by_one()
    {
        var (world, port) = Pairing(SupportedGamePlayer.Two);
        using var a = WsPhone.Connect(port);
        // Not a using declaration, since closing this phone midway is the event under test.
        var b = WsPhone.Connect(port, "127.0.0.2");
        Assert.True(world.Pump(() => world.Web.ConnectedIPs.Count == 2));
        a.Press("Ready", 1);
        Assert.True(world.Pump(() => world.Wifi.isReady == 1));
        // Seen without the pairing's end, which starts the next pairing from a clean list.
        world.Wifi.isClientConnected = false;
        b.Dispose();
        // The number in the log line is how many recorded phones remain: 1 here, 0 when the last
        // one leaves.
        Assert.True(world.Pump(() => world.Log.Lines.Contains("OnTCPClose: 1, ip: 127.0.0.2")));
        // Only the first phone pressed Ready, but the count still falls from 1 to 0: a leaving
        // phone lowers it whether or not it was ready itself.
        Assert.Equal(0, world.Wifi.isReady);
        Assert.Equal(new[] { "127.0.0.1" }, world.Web.ConnectedIPs.Select(p => p.ip));
        Assert.Contains("removeConnection: 127.0.0.2", world.Log.Lines);
    }

    [Fact]
    public void Closing_the_last_connection_empties_the_list_without_touching_the_ready_count()
    {
        var (world, port) = Pairing(SupportedGamePlayer.Two);
        var phone = WsPhone.Connect(port);
        Assert.True(world.Pump(() => world.Web.ConnectedIPs.Count == 1));
        // Ready presses are counted, not ready phones, so one phone pressing twice brings the
        // count to 2.
        phone.Press("Ready", 1);
        phone.Press("Ready", 1);
        Assert.True(world.Pump(() => world.Wifi.isReady == 2));
        // Left true, the flag would let the loss end the pairing, and the checks below would see
        // the state after that.
        world.Wifi.isClientConnected = false;
        phone.Dispose();
        Assert.True(world.Pump(() => world.Log.Lines.Contains("OnTCPClose: 0, ip: 127.0.0.1")));
        Assert.Empty(world.Web.ConnectedIPs);
        Assert.Equal(2, world.Wifi.isReady);
    }

    [Fact]
    public void A_lost_websocket_phone_ends_the_pairing_for_the_other_one()
    {
        var (world, port) = Pairing(SupportedGamePlayer.Two);
        using var a = WsPhone.Connect(port);
        var b = WsPhone.Connect(port, "127.0.0.2");
        Assert.True(world.Pump(() => world.Web.ConnectedIPs.Count == 2));
        b.Dispose();
        // The flag is left alone here, so losing one phone ends the pairing for both.
        Assert.True(world.Pump(() => !world.Wifi.isClientConnected));
        // The other phone hears of it, then its connection goes with the stopped endpoint.
        Assert.True(world.Pump(() => a.Got("Disconnect") && a.Closed));
        Assert.False(world.Web.endpoint!.Listening);
        Assert.Contains("GameManager: Disconnect: False", world.Log.Lines);
    }

    [Fact]
    public void A_tcp_phone_lost_during_a_game_lets_the_websocket_phone_go_too()
    {
        var (world, wsPort) = Pairing();
        using var web = WsPhone.Connect(wsPort);
        Assert.True(world.Pump(() => world.Scene == "MenuScene"));
        // This phone joins after the menu has opened and is still recorded, as the second entry in
        // the shared list.
        var tcp = TestPhone.Connect(world.Server._tcpServer!.ListeningPort, "127.0.0.2");
        Assert.True(world.Pump(() => world.Server.ConnectedIPs.Count == 2));
        // A keep-alive first: a connection that never sent a byte is no phone, and its loss ends nothing.
        tcp.SendRaw("\n"u8.ToArray());
        Assert.True(world.Pump(() => world.Server._tcpServer!.Connections.Any(c => c.RemoteAddress == "127.0.0.2" && c.SentAnything)));
        tcp.Reset();
        Assert.True(world.Pump(() => world.Scene == "LandingScene"));
        Assert.True(world.Pump(() => web.Got("Disconnect") && web.Closed));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Stopping_pairing_with_the_remote_closes_websocket_phones_before_the_disconnect_record()
    {
        var (world, port) = Pairing(SupportedGamePlayer.Two);
        using var phone = WsPhone.Connect(port);
        Assert.True(world.Pump(() => world.Wifi.isClientConnected));
        world.Tap(KeyCode.Return);
        Assert.True(world.Pump(() => phone.Closed));
        Assert.False(world.Wifi.isClientConnected);
        // Checked once the connection is closed, when nothing more can arrive. Here the phone sees
        // only the close, whereas a pairing ended by a lost phone sends the remaining one a
        // Disconnect record first.
        Assert.False(phone.Got("Disconnect"));
    }
}

/*
 * Puts the TV in the dialling role: PhoneServer listens on a loopback port, Tv builds a world with
 * that port as its server, and a click on ClientModeConnect starts the connection. From there the
 * tests work both ends, sending records through the accepted socket and pumping the world until
 * their effect shows in the scene, the Wifi flags, the log or the attempt count. A world has to
 * exist before Click, which finds controls by name among the game objects. Accept has to succeed
 * before Send, Received or the Tv socket is used, since that socket is null until then.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Couchfire.Game;
using Couchfire.Game.RemoteLink;
using Couchfire.Protocol;
using Couchfire.Runtime;

namespace Couchfire.EndToEnd;

/// <summary>Client mode: the TV connects out to a phone-side server on loopback, driven by the pairing panel's controls.</summary>
public sealed class ClientModeTests
{
    /// <summary>The phone side: a listener, and the one connection it accepted.</summary>
    private sealed class PhoneServer : IDisposable
    {
        public readonly TcpListener Listener = new(IPAddress.Loopback, 0);
        public Socket? Tv;
        /// <summary>
        /// Kept across calls, so Received returns the whole history and a text split over two reads
        /// is still decoded in one piece.
        /// </summary>
        private readonly List<byte> received = new();

        /// <summary>
        /// Started here because port 0 asks the system for a free port, and Port has the real
        /// number only once the listener is bound.
        /// </summary>
        public PhoneServer() => Listener.Start();

        public int Port => ((IPEndPoint)Listener.LocalEndpoint).Port;

        public bool Accept(GameWorld world)
        {
            // The world is pumped while waiting, so the TV's side can go on. A connection already
            // accepted counts as success, which makes a second call harmless: it returns true and
            // takes no further socket.
            var ok = world.Pump(() => Listener.Pending() || Tv is not null);
            if (ok && Tv is null) Tv = Listener.AcceptSocket();
            return ok;
        }

        public void Send(string frame) => Tv!.Send(Encoding.UTF8.GetBytes(frame + "\n"));

        /// <summary>Everything the TV has sent so far.</summary>
        public string Received()
        {
            // Reading only while bytes are available keeps Receive from blocking the test, which
            // also has to step the world.
            while (Tv!.Available > 0)
            {
                var buf = new byte[Tv.Available];
                var n = Tv.Receive(buf);
                received.AddRange(buf.AsSpan(0, n).ToArray());
            }
            return Encoding.UTF8.GetString(received.ToArray());
        }

        public void Dispose()
        {
            // Stopping the listener does not close a socket it has already accepted, so both are
            // released.
            Tv?.Dispose();
            Listener.Stop();
        }
    }

    /// <summary>
    /// Takes the listen address, game id and clock from the loopback settings, lets the TV's own
    /// two ports be picked freely and adds the server to dial. It opens pairing but does not
    /// connect; that takes a click.
    /// </summary>
    private static GameWorld Tv(int serverPort, SupportedGamePlayer players = SupportedGamePlayer.Single)
    {
        var loopback = GameWorld.Loopback(players);
        var world = new GameWorld(new GameSettings
        {
            ListenAddress = loopback.ListenAddress,
            Port = 0,
            WsPort = 0,
            GameId = loopback.GameId,
            Players = players,
            Clock = loopback.Clock,
            ServerIp = "127.0.0.1",
            ServerPort = serverPort,
        });
        world.StartPairing();
        return world;
    }

    /// <summary>
    /// Invokes the button's handlers directly, with no focus or key press involved. A wrong name
    /// fails with a null reference.
    /// </summary>
    private static void Click(string name) => GameObject.Find(name)!.GetComponent<Button>()!.onClick.Invoke();

    private static TCP_test Client => ClientModePanel.Live()!;

    [Fact]
    public void Connect_pairs_records_are_dispatched_and_reserved_words_are_ignored()
    {
        using var phones = new PhoneServer();
        var world = Tv(phones.Port);
        Click("ClientModeConnect");
        Assert.True(phones.Accept(world), "the TV did not connect");
        Assert.True(world.Pump(() => world.Scene == "MenuScene"));
        Assert.True(world.Wifi.isClientConnected);
        // No player record is made in this mode.
        Assert.Empty(world.Server.ConnectedIPs);

        var downs = 0;
        var games = new List<string>();
        void OnDown() => downs++;
        void OnGame(string m) => games.Add(m);
        // These events are static and would keep the handlers after the test, hence the finally
        // block. Named local functions let the same handler be removed again.
        MyController.onDownButton += OnDown;
        MyController.onGameButton += OnGame;
        try
        {
            // The record that counts goes last: TCP keeps the order, so once Down has been seen
            // the three reserved ones have arrived too, and their absence from the log means
            // something.
            phones.Send("PING;1;2#");
            phones.Send("PONG;1;2;3#");
            phones.Send("DATA;x");
            phones.Send("{\"buttonName\":\"Down\"}");
            Assert.True(world.Pump(() => downs == 1));
            Assert.Contains("Message received: {\"buttonName\":\"Down\"}", world.Log.Lines);
            // The prefix P covers PING and PONG, and D covers DATA; the Down record starts with a
            // brace and matches neither.
            Assert.DoesNotContain(world.Log.Lines, l => l.StartsWith("Message received: P", StringComparison.Ordinal) || l.StartsWith("Message received: D", StringComparison.Ordinal));
            Assert.Empty(games);
            // The TV answers no probe in this role.
            world.Step(5);
            Assert.DoesNotContain("PONG", phones.Received());
        }
        finally
        {
            MyController.onDownButton -= OnDown;
            MyController.onGameButton -= OnGame;
        }

        // Send puts the text field's text on the wire, framed (the field is the pairing panel's; the menu is showing now).
        Client.if_data!.text = "hello from the TV";
        Client.Send();
        // The newline is not in the field's text, so finding it on the wire shows that Send added
        // the frame end.
        Assert.True(world.Pump(() => phones.Received().Contains("hello from the TV\n", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_pairing_ends_when_the_server_goes_away()
    {
        using var phones = new PhoneServer();
        var world = Tv(phones.Port);
        Click("ClientModeConnect");
        Assert.True(phones.Accept(world));
        Assert.True(world.Pump(() => world.Scene == "MenuScene"));
        phones.Tv!.Close();
        // Waits for the scene and the flag together, so the log is read after the loss has run its
        // course.
        Assert.True(world.Pump(() => world.Scene == "LandingScene" && !world.Wifi.isClientConnected));
        Assert.Contains("normal disconnect", world.Log.Lines);
    }

    [Fact]
    public void Disconnect_ends_the_pairing_while_connected_and_only_stops_the_transport_otherwise()
    {
        using var phones = new PhoneServer();
        var world = Tv(phones.Port);
        // Nothing is connected yet, so this click must leave neither the log line nor a scene
        // change.
        Click("ClientModeDisconnect");
        Assert.DoesNotContain("normal disconnect", world.Log.Lines);
        Assert.Equal("LandingScene", world.Scene);

        Click("ClientModeConnect");
        Assert.True(phones.Accept(world));
        Assert.True(world.Pump(() => world.Wifi.isClientConnected));
        Click("ClientModeDisconnect");
        // Checked without pumping: the click itself has to end the pairing.
        Assert.False(world.Wifi.isClientConnected);
        Assert.Contains("normal disconnect", world.Log.Lines);
        Assert.False(Client._tcp!.IsConnected);
        // The server sees the TV go.
        phones.Tv!.ReceiveTimeout = 3000;
        // Zero bytes means the TV closed in an orderly way; a timeout or a reset would throw
        // instead.
        Assert.Equal(0, phones.Tv.Receive(new byte[64]));
    }

    [Fact]
    public void An_unreachable_server_is_tried_every_five_seconds_without_error_reports_until_it_answers()
    {
        // A port with nothing behind it: taken from a listener that is then closed.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var world = Tv(port);
        Click("ClientModeConnect");
        var tcp = Client._tcp!;
        // The click makes the first attempt at once, before the world is stepped.
        Assert.Equal(1, tcp.Attempts);
        // With an attempt every 5 seconds, 4.9 is just short of the second and 5.1 just past it.
        // Ten more seconds reach 15.1 and pass those at 10 and 15, which makes four.
        world.RunFor(4.9);
        Assert.Equal(1, tcp.Attempts);
        world.RunFor(0.2);
        Assert.Equal(2, tcp.Attempts);
        world.RunFor(10);
        Assert.Equal(4, tcp.Attempts);
        Assert.False(world.Wifi.isClientConnected);
        Assert.DoesNotContain(world.Log.Lines, l => l.Contains("refused", StringComparison.OrdinalIgnoreCase));

        // The server comes up on that port: the next attempt gets through.
        using var phones = new PhoneServer();
        phones.Listener.Stop();
        var late = new TcpListener(IPAddress.Loopback, port);
        late.Start();
        try
        {
            // The clock goes from 15.1 to 20.2 seconds after the click and so passes the attempt
            // due at 20.
            world.RunFor(5.1);
            // The listener never accepts; the system completes the handshake from its backlog,
            // which is enough for the TV to count as connected.
            Assert.True(world.Pump(() => late.Pending() || world.Wifi.isClientConnected));
            Assert.True(world.Pump(() => world.Wifi.isClientConnected));
        }
        finally
        {
            late.Stop();
        }
    }

    [Fact]
    public void In_a_two_phone_game_client_mode_alone_cannot_start_the_game()
    {
        using var phones = new PhoneServer();
        var world = Tv(phones.Port, SupportedGamePlayer.Two);
        Click("ClientModeConnect");
        Assert.True(phones.Accept(world));
        Assert.True(world.Pump(() => world.Wifi.isClientConnected));
        Assert.Equal("Connect player 2", world.Wifi.connectPlayerTxt!.text);
        // One connection sends both Readys, so the count reaches 2 with the second player still
        // missing. The ten frames that follow give a wrong start time to show.
        phones.Send("{\"buttonName\":\"Ready\"}");
        phones.Send("{\"buttonName\":\"Ready\"}");
        Assert.True(world.Pump(() => world.Wifi.isReady == 2));
        world.Step(10);
        Assert.Equal("LandingScene", world.Scene);
        Assert.False(MyController.Instance!.isGameStart);
    }

    [Fact]
    public void The_remote_reaches_the_strip_and_ok_presses_the_focused_control_not_the_panel_switch()
    {
        using var phones = new PhoneServer();
        var world = Tv(phones.Port);
        // From Back: Right to the field, Right to Connect, OK.
        world.Tap(KeyCode.RightArrow);
        Assert.Equal("ClientModeField", EventSystem.current.currentSelectedGameObject?.name);
        world.Engine.Input.Type("x");
        world.Step(2);
        // Only the ending is compared, which leaves room for text the field already held.
        Assert.EndsWith("x", Client.if_data!.text);
        world.Tap(KeyCode.RightArrow);
        Assert.Equal("ClientModeConnect", EventSystem.current.currentSelectedGameObject?.name);
        world.Tap(KeyCode.Return);
        Assert.True(world.Server.gameObject.activeSelf, "OK switched the panel instead");
        Assert.True(phones.Accept(world), "OK did not press Connect");
    }
}

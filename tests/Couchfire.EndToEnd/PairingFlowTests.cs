/*
 * Plays a headless TV game against phones on loopback sockets and checks scenes, flags, log lines
 * and the messages the phones receive. A test builds a GameWorld, takes the port from StartPairing
 * and connects TestPhone sockets to it. Pump then runs the world until a condition holds or its
 * bound is used up, and its result is asserted, so a condition that is never met fails the test.
 * Where the point is that nothing happens, the world is run a little longer before the check.
 * MyController and APIManager are reached through static members, so handlers added to them have
 * to be taken off again.
 */
using Couchfire.Game.RemoteLink;
using Couchfire.Protocol;
using Couchfire.Runtime;

namespace Couchfire.EndToEnd;

/// <summary>A headless TV on loopback with real phone sockets.</summary>
public sealed class PairingFlowTests
{
    [Fact]
    public void One_phone_is_recorded_announced_and_takes_the_tv_to_the_home_menu()
    {
        var world = new GameWorld();
        var port = world.StartPairing();
        using var phone = TestPhone.Connect(port);
        Assert.True(world.Pump(() => world.Scene == "MenuScene"));
        Assert.True(world.Pump(() => phone.Got("PlayerID", "1127.0.0.1")));
        var player = Assert.Single(world.Server.ConnectedIPs);
        Assert.Equal((1, "127.0.0.1", ""), (player.id, player.ip, player.uniqueID));
        Assert.True(world.Wifi.isClientConnected);
        Assert.Contains("GameManager: Connect", world.Log.Lines);
        // The dispatcher and the server outlive the landing page.
        Assert.True(world.Server.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Two_phones_need_the_second_phone_and_the_ready_rule()
    {
        var world = new GameWorld(GameWorld.Loopback(SupportedGamePlayer.Two));
        var port = world.StartPairing();
        var prompt = world.Wifi.connectPlayerTxt!;
        Assert.Equal("Connect player 1", prompt.text);
        Assert.True(world.Wifi.player2_img!.activeSelf);

        using var first = TestPhone.Connect(port);
        Assert.True(world.Pump(() => prompt.text == "Connect player 2"));
        // Two Readys from one phone raise the count but do not start without the second phone.
        first.Press("Ready", 1);
        first.Press("Ready", 1);
        Assert.True(world.Pump(() => world.Wifi.isReady == 2));
        // The count is already 2 here, so a start that wrongly looked only at the count would need
        // a moment to reach the menu. Running on gives it that moment; without this the scene
        // check could pass too early.
        world.RunFor(2);
        Assert.Equal("LandingScene", world.Scene);

        using var second = TestPhone.Connect(port, "127.0.0.2");
        // Both phones must hear about player 2, the one that was there first as well as the
        // newcomer. Joining does not start the game by itself, even with two Readys already
        // counted: the scene stays until the next Ready.
        Assert.True(world.Pump(() => first.Got("PlayerID", "2127.0.0.2") && second.Got("PlayerID", "2127.0.0.2")));
        Assert.Equal("Connect player 2", prompt.text);
        Assert.Equal("LandingScene", world.Scene);

        second.Press("Ready", 2);
        Assert.True(world.Pump(() => world.Scene == "MenuScene"));
        // The count is of presses, not of phones: two from the first phone plus one from the
        // second make 3, so the start rule has to accept a count above the number of players.
        Assert.Equal(3, world.Wifi.isReady);
        Assert.True(MyController.Instance!.isGameStart);
    }

    [Fact]
    public void A_level_game_waits_for_the_profile_and_a_disconnect_cancels_the_wait()
    {
        var world = new GameWorld(GameWorld.Loopback(levelGame: true));
        var port = world.StartPairing();
        // Held without using, because the test drops this connection itself halfway through to
        // cause the disconnect.
        var phone = TestPhone.Connect(port);
        Assert.True(world.Pump(() => world.Wifi.isClientConnected));
        world.RunFor(3);
        Assert.Equal("LandingScene", world.Scene);
        // The wait for the profile shows up as a pending invoke of onClientConnected. The
        // disconnect has to cancel exactly that invoke, which the same query checks again below.
        Assert.True(world.Wifi.IsInvoking(nameof(WifiManager.onClientConnected)));

        phone.Dispose();
        Assert.True(world.Pump(() => !world.Wifi.isClientConnected));
        Assert.False(world.Wifi.IsInvoking(nameof(WifiManager.onClientConnected)));
        // The profile turns up only after the disconnect. An invoke left pending would now find it
        // and leave the landing page with no phone connected, so the scene has to stay the same
        // over the next 3.
        Couchfire.Game.Backend.APIManager.Instance!.userPofileFound = true;
        world.RunFor(3);
        Assert.Equal("LandingScene", world.Scene);

        // Paired again, with the profile already there: the next check leaves the landing page.
        Couchfire.Game.Backend.APIManager.Instance!.userPofileFound = false;
        world.Tap(KeyCode.Return);
        port = world.StartPairing();
        using var again = TestPhone.Connect(port);
        Assert.True(world.Pump(() => world.Wifi.isClientConnected));
        // The profile flag is still false during this stretch, so the TV has to stay on the
        // landing page. Once the flag is true, another 1.1 is enough for a repeated check to see
        // it, and the menu then loads within a bound of 10.
        world.RunFor(1.5);
        Assert.Equal("LandingScene", world.Scene);
        Couchfire.Game.Backend.APIManager.Instance!.userPofileFound = true;
        world.RunFor(1.1);
        Assert.True(world.Pump(() => world.Scene == "MenuScene", 10));
    }

    [Fact]
    public void In_a_two_player_game_player_two_only_drives_the_game_scene()
    {
        var world = new GameWorld(GameWorld.Loopback(SupportedGamePlayer.Two));
        var port = world.StartPairing();
        using var first = TestPhone.Connect(port);
        Assert.True(world.Pump(() => world.Wifi.isClientConnected));
        using var second = TestPhone.Connect(port, "127.0.0.2");
        Assert.True(world.Pump(() => world.Server.ConnectedIPs.Count == 2));
        var selects = 0;
        var games = new List<string>();
        // Named local functions rather than lambdas, so that the finally block can remove the same
        // handlers. The events are static and would otherwise keep calling into this test after it
        // ended.
        void OnSelect() => selects++;
        void OnGame(string m) => games.Add(m);
        MyController.onSelectButton += OnSelect;
        MyController.onGameButton += OnGame;
        try
        {
            // Of these five presses, three reach onSelectButton: player 2 in GameScene, player 1
            // on Home and number 3 on Home. Player 2's Select and Shoot on Home are dropped. The
            // last press leaves from the second phone's socket but carries number 3, so the filter
            // goes by the number in the message and not by the connection.
            second.Press("Select", 2, "Home");
            second.Press("Shoot", 2, "Home");
            second.Press("Select", 2, "GameScene");
            first.Press("Select", 1, "Home");
            second.Press("Select", 3, "Home");
            Assert.True(world.Pump(() => selects == 3));
            // The pump stops as soon as the third Select arrives. These extra steps would let a
            // wrongly accepted fourth one, or a late game button, show itself.
            world.Step(5);
            Assert.Equal(3, selects);
            Assert.Empty(games);
        }
        finally
        {
            MyController.onSelectButton -= OnSelect;
            MyController.onGameButton -= OnGame;
        }
    }

    [Fact]
    public void The_game_code_is_sent_before_the_start_and_not_after()
    {
        var world = new GameWorld();
        var port = world.StartPairing();
        using var phone = TestPhone.Connect(port);
        Assert.True(world.Pump(() => world.Wifi.isClientConnected));
        phone.Send("{\"screenName\":\"sendGameID\"}");
        Assert.True(world.Pump(() => phone.Got("GameID", "game-42")));
        Assert.Contains("inside callGameID: False", world.Log.Lines);

        phone.Press("Ready");
        phone.Press("Ready");
        Assert.True(world.Pump(() => MyController.Instance!.isGameStart));
        // Forgets the GameID received before the start; otherwise the final check would find that
        // old answer and fail.
        phone.Clear();
        phone.Send("{\"screenName\":\"sendGameID\"}");
        // The log line proves that the second request was handled, so the missing answer is a
        // refusal and not just a message still on its way. The steps after it leave time for a
        // stray reply.
        Assert.True(world.Pump(() => world.Log.Lines.Contains("inside callGameID: True")));
        world.Step(10);
        Assert.False(phone.Got("GameID"));
    }

    [Fact]
    public void A_different_ip_report_announces_the_device_id_and_still_dispatches()
    {
        var world = new GameWorld();
        var port = world.StartPairing();
        using var phone = TestPhone.Connect(port);
        Assert.True(world.Pump(() => world.Wifi.isClientConnected));
        var selects = 0;
        void OnSelect() => selects++;
        MyController.onSelectButton += OnSelect;
        try
        {
            // In this report buttonValue is the address to look up and buttonName is the device id
            // to store for it. Using "Select" as the id makes one message show both effects: it is
            // announced as "1Select", player id plus device id, and it also fires the Select
            // button.
            phone.Send("{\"screenName\":\"differentIP\",\"buttonName\":\"Select\",\"buttonValue\":\"127.0.0.1\"}");
            Assert.True(world.Pump(() => phone.Got("PlayerID", "1Select")));
            Assert.Equal("Select", world.Server.ConnectedIPs[0].uniqueID);
            Assert.Equal(1, selects);
            // An address that matches nobody changes nothing and sends nothing.
            phone.Clear();
            phone.Send("{\"screenName\":\"differentIP\",\"buttonName\":\"dev\",\"buttonValue\":\"10.9.9.9\"}");
            // The condition can't come true, so the pump runs to its full bound of 20 and its
            // false result is ignored on purpose. It only gives a wrong announcement time to
            // arrive.
            world.Pump(() => false, 20);
            Assert.False(phone.Got("PlayerID"));
        }
        finally
        {
            MyController.onSelectButton -= OnSelect;
        }
    }

    [Fact]
    public void Losing_one_of_two_phones_ends_the_pairing_for_both()
    {
        var world = new GameWorld(GameWorld.Loopback(SupportedGamePlayer.Two));
        var port = world.StartPairing();
        using var first = TestPhone.Connect(port);
        Assert.True(world.Pump(() => world.Wifi.isClientConnected));
        var second = TestPhone.Connect(port, "127.0.0.2");
        Assert.True(world.Pump(() => world.Server.ConnectedIPs.Count == 2));
        first.Press("Ready", 1);
        second.Press("Ready", 2);
        Assert.True(world.Pump(() => world.Scene == "MenuScene"));
        // Stops game time before the phone is lost. The teardown must still get back to the
        // landing page and must set the scale to 1 again, which is checked below.
        Time.timeScale = 0f;

        second.Dispose();
        Assert.True(world.Pump(() => first.Got("Disconnect") && world.Scene == "LandingScene"));
        Assert.True(world.Pump(() => first.Closed));
        Assert.Equal(1f, Time.timeScale);
        Assert.False(world.Wifi.isClientConnected);
        Assert.False(MyController.Instance!.isGameStart);
        Assert.False(world.Server.gameObject.activeSelf);
        Assert.False(world.Server._tcpServer!.Listening);
        Assert.Contains("normal disconnect", world.Log.Lines);
        // The fresh landing page shows the controller panel and the two-player prompt.
        Assert.True(world.Wifi.controllerQR_UI!.activeSelf);
        Assert.Equal("Connect player 1", world.Wifi.connectPlayerTxt!.text);
        // The next pairing starts from a clean list.
        Assert.Empty(world.Server.ConnectedIPs);
        Assert.Equal(0, world.Wifi.isReady);

        // The OK key pairs anew.
        world.Tap(KeyCode.Return);
        Assert.True(world.Server._tcpServer.Listening);
    }

    [Fact]
    public void A_phone_lost_while_the_home_menu_loads_leaves_the_tv_on_the_landing_page()
    {
        var world = new GameWorld();
        world.StartPairing();
        // Calls the two handlers directly, with no step between them, so the disconnect comes
        // before the world has run on with the menu load. The steps that follow would bring up
        // MenuScene if that load were still going ahead.
        world.Wifi.onClientConnected();
        world.Wifi.onClientDisconnected();
        world.Step(5);
        Assert.Equal("LandingScene", world.Scene);
        Assert.False(world.Server.gameObject.activeSelf);
    }

    [Fact]
    public void A_close_from_a_phone_ends_the_tv_game()
    {
        var world = new GameWorld();
        var port = world.StartPairing();
        using var phone = TestPhone.Connect(port);
        Assert.True(world.Pump(() => world.Scene == "MenuScene"));
        phone.Press("close");
        Assert.True(world.Pump(() => world.Host.Finished));
        Assert.True(world.Device.TerminateCalled);
        Assert.Contains("Close Application", world.Log.Lines);
        // Closing from the phone has its own path: it logs "Close Application" and terminates the
        // device, and must not pass through the ordinary disconnect.
        Assert.DoesNotContain("normal disconnect", world.Log.Lines);
        // A capital letter makes it an ordinary game button.
        Assert.True(MyController.Instance!.isCloseBtnPress);
    }

    [Fact]
    public void The_back_key_and_losing_focus_quit()
    {
        var world = new GameWorld();
        world.Step();
        // Focus changes are queued and take effect in the following step, hence a step after each
        // one. Gaining focus is only logged, while losing it finishes the host.
        world.Engine.QueueFocus(true);
        world.Step();
        Assert.Contains("foreground", world.Log.Lines);
        Assert.False(world.Host.Finished);
        world.Engine.QueueFocus(false);
        world.Step();
        Assert.Contains("background", world.Log.Lines);
        Assert.True(world.Host.Finished);

        // The first world has already finished, so the back key needs a fresh one to show that it
        // quits by itself.
        var other = new GameWorld();
        other.Step();
        other.Tap(KeyCode.Escape);
        Assert.True(other.Host.Finished);
    }

    [Fact]
    public void Open_pairing_starts_the_server_on_the_connect_panel()
    {
        var world = new GameWorld(GameWorld.Loopback(openPairing: true));
        // No key is tapped here: with openPairing the connect panel and the listening server have
        // to appear from the steps alone.
        world.Step(2);
        Assert.True(world.Wifi.gameConnectUI!.activeSelf);
        Assert.True(world.Server._tcpServer!.Listening);
    }

    [Fact]
    public void Open_pairing_holds_for_the_whole_run_and_serves_one_pairing_after_another()
    {
        var world = new GameWorld(GameWorld.Loopback(SupportedGamePlayer.Two, openPairing: true));
        world.Step(2);
        // Rounds 0 and 2 play through to the menu and then lose the second phone; round 1 loses
        // its only phone while still on the landing page. The server has to be back after either
        // kind of ending.
        for (var round = 0; round < 3; round++)
        {
            // The landing page may have been loaded again since the last round, so the panel must
            // be non-null, alive and active before it counts. The port is read anew after that and
            // not carried over from the round before.
            Assert.True(world.Pump(() => world.Server._tcpServer!.Listening && world.Wifi.gameConnectUI is { alive: true, activeSelf: true }), $"round {round}: not serving");
            var port = world.Server._tcpServer!.Endpoints[0].Port;
            using var first = TestPhone.Connect(port);
            Assert.True(world.Pump(() => first.Got("PlayerID", "1127.0.0.1")), $"round {round}: not announced");
            if (round == 1)
            {
                // Lost on the landing page itself: the server comes back there too.
                first.Dispose();
                Assert.True(world.Pump(() => !world.Wifi.isClientConnected));
                continue;
            }
            using var second = TestPhone.Connect(port, "127.0.0.2");
            Assert.True(world.Pump(() => first.Got("PlayerID", "2127.0.0.2")));
            first.Press("Ready", 1);
            second.Press("Ready", 2);
            Assert.True(world.Pump(() => world.Scene == "MenuScene"), $"round {round}: no start");
            second.Dispose();
            Assert.True(world.Pump(() => world.Scene == "LandingScene" && first.Closed));
        }
    }
}

/*
 * Checks the texts, badges and notes of the landing page's pairing panel against the state of the
 * controller server, the joined phones and the backend. OpenPanel starts a world and presses
 * Return, and Panel and Label then look up the live objects by name. Settings choose the
 * situation: a port already held, an address of another machine, a fake backend, or services that
 * finish starting only when the test completes their task. Return means different things by state:
 * it opens the panel, closes it while the server listens, and retries while the server can't.
 * Tests that follow the backend wait on APIManager's chainState before they read the result.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Couchfire.Game;
using Couchfire.Game.Backend;
using Couchfire.Game.RemoteLink;
using Couchfire.Protocol;
using Couchfire.Runtime;
using Couchfire.Transport;

namespace Couchfire.EndToEnd;

/// <summary>What the pairing panel tells the players: the server's state, who is in, the backend's progress.</summary>
public sealed class PairingPanelTests
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests don't compete for a fixed one; a test that
    /// needs the number reads ListeningPort afterwards. A test that must know the port beforehand
    /// passes its own.
    /// </summary>
    private static GameSettings Tv(string listen = "127.0.0.1", int port = 0, SupportedGamePlayer players = SupportedGamePlayer.Single, string? backend = null,
        string backendNotice = "") => new()
    {
        BackendNotice = backendNotice,
        ListenAddress = listen,
        Port = port,
        Players = players,
        BackendUrl = backend,
        WsPort = 0,
        GameId = "game-42",
        Clock = new ManualClock(),
    };

    /// <summary>
    /// Looked up again at each use and not kept, so it gives the panel that SkipKey refers to at
    /// that moment. A missing object or label ends the test with an exception instead of an empty
    /// text.
    /// </summary>
    private static GameObject Panel => GameWorld.Find<SkipBtnByRemoteTv>("SkipKey").gameConnectUI!;
    private static Text Label(string name) => Panel.transform.Find(name)!.gameObject.GetComponent<Text>()!;

    /// <summary>
    /// The first step comes before the key so that the landing page is there to receive it; the
    /// second lets the panel's labels catch up. Afterwards the panel is open, whether or not the
    /// server managed to listen.
    /// </summary>
    private static GameWorld OpenPanel(GameSettings settings)
    {
        var world = new GameWorld(settings);
        world.Step();
        world.Tap(KeyCode.Return);
        world.Step();
        return world;
    }

    /// <summary>
    /// Each row holds the backend address, the number of players, the web port and the expected
    /// words. A backend gives the app's Scan wording. Without one, a web port such as 60004 gives
    /// the camera and browser wording, and a web port of 0 leaves only typing the address.
    /// </summary>
    public static TheoryData<string?, SupportedGamePlayer, int, string> Words => new()
    {
        { "http://127.0.0.1:1", SupportedGamePlayer.Single, 0, "In the Couchfire controller app, tap Scan and point the camera at the code. The game starts as soon as your phone is connected." },
        { "http://127.0.0.1:1", SupportedGamePlayer.Two, 0, "Two phones play this game. In the Couchfire controller app, tap Scan and point the camera at the code; then press Ready on each phone." },
        { null, SupportedGamePlayer.Single, 60004, "Scan the code with the phone's camera to play in the browser, or enter the address below in the controller app. The game starts as soon as your phone is connected." },
        { null, SupportedGamePlayer.Two, 60004, "Two phones: scan the code with each phone's camera, or enter the address below in the app; then press Ready on each phone." },
        { null, SupportedGamePlayer.Single, 0, "Enter the address below in the Couchfire controller app. The game starts as soon as your phone is connected." },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void The_panel_words_fit_the_mode_and_name_the_app_scan_only_with_a_backend(string? backend, SupportedGamePlayer players, int webPort, string words)
    {
        var settings = new GameSettings
        {
            ListenAddress = "127.0.0.1",
            Port = 0,
            Players = players,
            BackendUrl = backend,
            WebPort = webPort,
            WsPort = 0,
            Clock = new ManualClock(),
        };
        // The words are checked twice: as computed from the settings alone, and as shown on the
        // open panel. A label that is never filled in fails the second check even when the wording
        // is right.
        Assert.Equal(words, Couchfire.Game.Scenes.LandingScene.InstructionFor(settings));
        var world = OpenPanel(settings);
        world.Step(2);
        Assert.Equal(words, Label("Instruction").text);
    }

    [Fact]
    public void The_panel_words_follow_services_that_start_beside_the_game()
    {
        // The test completes this task itself and so decides when the services are up. Until then
        // there is neither backend nor web port, which gives the address wording; the result
        // (null, 61000) has a web port only, which switches the open panel to the camera wording.
        var started = new TaskCompletionSource<StartedServices>();
        var world = OpenPanel(new GameSettings { ListenAddress = "127.0.0.1", Port = 0, WsPort = 0, Clock = new ManualClock(), Services = started.Task });
        world.Step(2);
        Assert.Equal("Enter the address below in the Couchfire controller app. The game starts as soon as your phone is connected.", Label("Instruction").text);
        // The page came up, no backend: the camera's code is named.
        started.SetResult(new StartedServices(null, 61000));
        world.Step(2);
        Assert.StartsWith("Scan the code with the phone's camera", Label("Instruction").text);
    }

    [Fact]
    public void An_embedded_backend_still_starting_already_gets_the_apps_words()
    {
        // The services task is never completed and no backend address is set, so
        // BackendStartsLater alone has to bring out the app's wording.
        var world = OpenPanel(new GameSettings { ListenAddress = "127.0.0.1", Port = 0, WsPort = 0, Clock = new ManualClock(), BackendStartsLater = true,
            Services = new TaskCompletionSource<StartedServices>().Task });
        world.Step(2);
        Assert.StartsWith("In the Couchfire controller app, tap Scan", Label("Instruction").text);
    }

    public static TheoryData<string> Holders => new() { "another program", "a second TV" };

    [Theory]
    [MemberData(nameof(Holders))]
    public void A_port_in_use_is_named_on_the_panel_and_ok_tries_again(string holder)
    {
        // The port has to be known before either side starts, because the holder and the TV must
        // ask for the same one; port 0 would give each its own.
        var port = FakeBackend.FreePort();
        IDisposable held;
        if (holder == "another program")
        {
            var l = new TcpListener(IPAddress.Loopback, port);
            l.Start();
            held = l;
        }
        else
        {
            // The other TV's controller server, with the same settings as this one's.
            var other = new TcpServerTransport(new TcpServerSettings { Port = port, LocalAddress = "127.0.0.1" });
            other.Start();
            Assert.True(other.Listening);
            held = other;
        }
        // Declared outside the try because the retry below goes on with the same world after the
        // finally block has released the port.
        GameWorld world;
        try
        {
            world = OpenPanel(Tv(port: port));
            Assert.False(world.Server._tcpServer!.Listening);
            Assert.Equal($"Cannot accept phones: port {port} is in use by another program.\nPress OK to try again.", Label("ServerStatus").text);
            Assert.Equal("Phones cannot join yet", Label("Heading").text);
            // No "tap Scan" while there is nothing phones could join.
            Assert.Equal("Phones cannot join until the controller server listens: see why below.", Label("Instruction").text);
            // The log carries the same message as the label, with the line break replaced by a
            // space so that it stays one line.
            Assert.Contains($"Pairing panel: Cannot accept phones: port {port} is in use by another program. Press OK to try again.", world.Log.Lines);
        }
        finally
        {
            held.Dispose();
        }
        // The other program has gone: OK tries again, on the same panel.
        world.Tap(KeyCode.Return);
        world.Step();
        // While the server isn't listening, Return retries and leaves the panel open. Once it
        // listens, the same key closes the panel, as the last tap of this test shows.
        Assert.True(Panel.activeSelf);
        Assert.True(world.Server._tcpServer!.Listening);
        Assert.Equal(Couchfire.Game.Scenes.LandingScene.InstructionFor(world.Settings), Label("Instruction").text);
        Assert.Equal($"Listening on 127.0.0.1, port {port}", Label("ServerStatus").text);
        Assert.Equal("Scan to join", Label("Heading").text);
        // Listening again, OK goes back as before.
        world.Tap(KeyCode.Return);
        Assert.False(Panel.activeSelf);
    }

    [Fact]
    public void An_address_that_is_not_the_machines_is_named_on_the_panel()
    {
        var own = NetworkInterface.GetAllNetworkInterfaces().SelectMany(n => n.GetIPProperties().UnicastAddresses).Select(a => a.Address.ToString()).ToHashSet();
        // Takes the first of three addresses from the ranges reserved for documentation that this
        // machine doesn't have, so that binding to it fails. Should the machine own all three,
        // First throws and the test stops here.
        var address = new[] { "203.0.113.9", "198.51.100.9", "192.0.2.199" }.First(a => !own.Contains(a));
        var world = OpenPanel(Tv(listen: address));
        Assert.Equal($"Cannot accept phones: {address} is not an address of this machine.\nPress OK to try again.", Label("ServerStatus").text);
        // Still not: the retry says the same.
        world.Tap(KeyCode.Return);
        world.Step();
        Assert.True(Panel.activeSelf);
        Assert.StartsWith($"Cannot accept phones: {address} is not an address", Label("ServerStatus").text);
    }

    [Fact]
    public void A_listening_panel_names_the_address_and_port()
    {
        var world = OpenPanel(Tv());
        // The settings asked for port 0, so the label must show the port that was really bound and
        // not the configured number.
        var port = world.Server._tcpServer!.ListeningPort;
        Assert.Equal($"Listening on 127.0.0.1, port {port}", Label("ServerStatus").text);
        Assert.Equal("Scan to join", Label("Heading").text);
    }

    [Fact]
    public void The_two_player_panel_lights_each_badge_and_asks_for_ready()
    {
        var world = OpenPanel(Tv(players: SupportedGamePlayer.Two));
        var port = world.Server._tcpServer!.ListeningPort;
        var slots = Panel.transform.Find("PlayerSlots")!.gameObject.GetComponent<PlayerSlots>()!;
        // Reads the badge texts afresh on each call, so the pumps below see the current state and
        // not a copy from before the phones joined.
        string[] States() => slots.states.Select(s => s.text).ToArray();
        var prompt = world.Wifi.connectPlayerTxt!;
        var hint = Label("ReadyHint");
        Assert.Contains("press Ready on each phone", Label("Instruction").text);
        Assert.Equal(new[] { "waiting", "waiting" }, States());
        Assert.Equal(new[] { slots.waitingSprite, slots.waitingSprite }, slots.badges.Select(b => b.sprite));

        using var first = TestPhone.Connect(port);
        Assert.True(world.Pump(() => States()[0] == "joined"));
        Assert.Equal(new[] { "joined", "waiting" }, States());
        Assert.Same(slots.joinedSprite, slots.badges[0].sprite);
        Assert.Equal("Connect player 2", prompt.text);
        Assert.True(prompt.enabled);
        // The hint belongs to the moment when both seats are taken: with one phone in, the prompt
        // is shown and the hint is off, and the second phone swaps the two.
        Assert.False(hint.enabled);

        using var second = TestPhone.Connect(port, "127.0.0.2");
        Assert.True(world.Pump(() => States()[1] == "joined"));
        // The prompt keeps its wording but gives way to the ready hint.
        Assert.Equal("Connect player 2", prompt.text);
        Assert.False(prompt.enabled);
        Assert.True(hint.enabled);
        Assert.Equal("Both players are in! Press Ready on each phone.", hint.text);

        first.Press("Ready", 1);
        // The hint follows the Ready count: after one of the two presses it asks for one more, and
        // the game must still be on the landing page. Only the second press leads to the menu.
        Assert.True(world.Pump(() => hint.text == "One more Ready starts the game!"));
        Assert.Equal("LandingScene", world.Scene);
        second.Press("Ready", 2);
        Assert.True(world.Pump(() => world.Scene == "MenuScene"));
    }

    [Fact]
    public void A_single_player_panel_has_no_seats_and_says_the_game_starts_on_connect()
    {
        OpenPanel(Tv());
        Assert.Contains("The game starts as soon as your phone is connected", Label("Instruction").text);
        // With a single player the two seats are not treated alike: no child named Player1 is
        // found under PlayerSlots, while Player2 is still there but inactive. Code that looks up
        // seats by name has to allow for both.
        Assert.Null(Panel.transform.Find("PlayerSlots")!.Find("Player1"));
        Assert.False(Panel.transform.Find("PlayerSlots")!.Find("Player2")!.gameObject.activeSelf);
    }

    [Fact]
    public void The_backend_progress_shows_once_until_the_chain_settles_and_the_device_id_appears_under_the_code()
    {
        using var backend = FakeBackend.WithDiscovery((_, _) => (200, "{\"status\":\"ok\"}"));
        var world = OpenPanel(Tv(backend: backend.Url));
        var progress = Panel.transform.Find("PairingProgress")!.gameObject;
        var shown = new List<bool>();
        var loading = new List<bool>();
        // The condition also works as a recorder: each time the pump evaluates it, it notes
        // whether the progress note and the loading block are showing. It ends only when the chain
        // is registered and the note has gone, so the lists cover the whole chain.
        Assert.True(world.Pump(() =>
        {
            shown.Add(progress.activeInHierarchy);
            loading.Add(APIManager.Instance!.Loading!.activeSelf);
            return APIManager.Instance.chainState == PairingChain.Registered && !progress.activeInHierarchy;
        }, 3000));
        // The chain's own pointer block came and went more than once; the note stayed up in one piece.
        Assert.True(Runs(loading) >= 2, $"{Runs(loading)} loading runs");
        Assert.Equal(1, Runs(shown));
        Assert.True(shown[0]);
        var id = Panel.transform.Find("Codes")!.Find("DeviceId")!.gameObject.GetComponent<Text>()!;
        Assert.Equal(PairingProgress.Grouped("tv-device-1"), id.text);
    }

    [Fact]
    public void Return_before_the_backend_is_up_opens_the_panel_at_once_and_the_chain_runs_when_it_is()
    {
        using var backend = FakeBackend.WithDiscovery((_, _) => (200, "{\"status\":\"ok\"}"));
        // The option keeps code waiting on this task from running inside SetResult on the test's
        // own thread; the world picks up the result while it is being pumped.
        var services = new TaskCompletionSource<StartedServices>(TaskCreationOptions.RunContinuationsAsynchronously);
        var settings = new GameSettings { ListenAddress = "127.0.0.1", Port = 0, WsPort = 0, GameId = "game-42", Clock = new ManualClock(), Services = services.Task, BackendStartsLater = true };
        var world = OpenPanel(settings);
        // The panel and its server do not wait for the backend.
        Assert.True(Panel.activeSelf);
        Assert.True(world.Server._tcpServer!.Listening);
        world.Step(30);
        // The chain counts as running as soon as the panel is open, although it has no address to
        // call yet. The thirty steps before this show that it waits without sending a request.
        Assert.Equal(PairingChain.Running, APIManager.Instance!.chainState);
        Assert.Empty(backend.Requests);

        services.SetResult(new StartedServices(backend.Url, 0));
        Assert.True(world.Pump(() => APIManager.Instance!.chainState == PairingChain.Registered, 3000));
        Assert.NotEmpty(backend.Requests);
    }

    [Fact]
    public void A_backend_that_came_up_after_the_panel_closed_starts_no_chain_until_the_panel_opens_again()
    {
        using var backend = FakeBackend.WithDiscovery((_, _) => (200, "{\"status\":\"ok\"}"));
        var services = new TaskCompletionSource<StartedServices>(TaskCreationOptions.RunContinuationsAsynchronously);
        var world = OpenPanel(new GameSettings { ListenAddress = "127.0.0.1", Port = 0, WsPort = 0, Clock = new ManualClock(), Services = services.Task, BackendStartsLater = true });
        // The server is listening, so this Return closes the panel. The services are completed
        // only after that, and the sixty steps would reveal a chain started for a panel that
        // nobody sees.
        world.Tap(KeyCode.Return);
        world.Step();
        Assert.False(Panel.activeSelf);
        services.SetResult(new StartedServices(backend.Url, 0));
        world.Step(60);
        Assert.Equal(PairingChain.Idle, APIManager.Instance!.chainState);
        Assert.Empty(backend.Requests);

        // The services task is complete by now, so opening the panel is all the chain still needs
        // to run through to Registered.
        world.Tap(KeyCode.Return);
        world.Step();
        Assert.True(Panel.activeSelf);
        Assert.True(world.Pump(() => APIManager.Instance!.chainState == PairingChain.Registered, 3000));
    }

    [Fact]
    public void Services_that_started_without_a_backend_mean_pairing_by_address()
    {
        // The task is already complete and brings no backend address. That outcome must outweigh
        // BackendStartsLater: the backend is switched off instead of being waited for.
        var world = OpenPanel(new GameSettings { ListenAddress = "127.0.0.1", Port = 0, WsPort = 0, Clock = new ManualClock(), Services = Task.FromResult(new StartedServices(null, 0)), BackendStartsLater = true });
        Assert.True(Panel.activeSelf);
        Assert.False(APIManager.Instance!.backendEnabled);
        Assert.Contains("Backend off: phones pair by address", world.Log.Lines);
    }

    [Fact]
    public void An_unreachable_backend_leaves_a_note_that_phones_can_join_by_address()
    {
        // The address is well formed but its port was free a moment ago, so no backend answers
        // there. Unlike after a successful chain, the progress note has to stay visible, now with
        // advice in place of progress.
        var world = OpenPanel(Tv(backend: $"http://127.0.0.1:{FakeBackend.FreePort()}"));
        var progress = Panel.transform.Find("PairingProgress")!.gameObject;
        Assert.True(world.Pump(() => APIManager.Instance!.chainState == PairingChain.Unreachable, 3000));
        world.Step();
        Assert.True(progress.activeInHierarchy);
        Assert.StartsWith("The pairing service cannot be reached", progress.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData("The pairing data on this TV was damaged and has been reset; the old file is kept.")]
    [InlineData("")]
    public void A_reset_backend_is_told_on_the_panel_in_one_line_and_nothing_shows_otherwise(string notice)
    {
        using var backend = FakeBackend.WithDiscovery((_, _) => (200, "{\"status\":\"ok\"}"));
        var world = OpenPanel(Tv(backend: backend.Url, backendNotice: notice));
        Assert.True(world.Pump(() => APIManager.Instance!.chainState == PairingChain.Registered, 3000));
        world.Step();
        var line = Label("BackendNotice");
        // Compares text and visibility together: the label must hold the notice as given, and must
        // be enabled and active exactly when the notice has a length above zero.
        Assert.Equal((notice, notice.Length > 0), (line.text, line.enabled && line.gameObject.activeInHierarchy));
    }

    /// <summary>
    /// Groups of four are shared evenly between two rows: 32 characters make eight groups, four to
    /// a row, and 8 characters make two groups, one to a row. A single group of 4 stays on one row
    /// with no line break.
    /// </summary>
    public static TheoryData<string, string> Ids => new()
    {
        { "276060c29c66b60464de6d5ce775805a", "2760 60c2 9c66 b604\n64de 6d5c e775 805a" },
        { "abcd", "abcd" },
        { "abcdefgh", "abcd\nefgh" },
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void A_device_id_reads_in_groups_of_four_on_two_rows(string id, string shown) => Assert.Equal(shown, PairingProgress.Grouped(id));

    /// <summary>
    /// Counts unbroken stretches of true by counting their starts: an entry counts when it is true
    /// and is either the first or follows a false one. For true, true, false, true the result is 2;
    /// an empty list gives 0.
    /// </summary>
    private static int Runs(List<bool> xs)
    {
        var runs = 0;
        for (var i = 0; i < xs.Count; i++)
            if (xs[i] && (i == 0 || !xs[i - 1])) runs++;
        return runs;
    }

    [Fact]
    public void A_taken_browser_port_is_named_under_the_listening_line()
    {
        // Binds to port 0 and reads the number after Start, so the port is certain to be taken. It
        // stays held until the test ends, and so for as long as the TV tries to use it.
        using var other = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var wsPort = ((IPEndPoint)other.LocalEndpoint).Port;
        var settings = new GameSettings { ListenAddress = "127.0.0.1", Port = 0, WsPort = wsPort, GameId = "game-42", Clock = new ManualClock() };
        var world = OpenPanel(settings);
        var port = world.Server._tcpServer!.ListeningPort;
        // The failure of the browser port is reported separately: the controller port still
        // listens and keeps its line, and the second line names only what browser phones have
        // lost.
        Assert.Equal($"Listening on 127.0.0.1, port {port}\nBrowser phones cannot join: port {wsPort} is in use by another program.", Label("ServerStatus").text);
    }
}

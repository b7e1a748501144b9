using Couchfire.Game.Gameplay;
using Couchfire.Game.RemoteLink;
using Couchfire.Protocol;
using Couchfire.Runtime;

namespace Couchfire.EndToEnd;

/// <summary>The menus as a phone drives them, on a headless TV.</summary>
public sealed class MenuFlowTests
{
    private static (GameWorld tv, TestPhone phone) Started(SupportedGamePlayer players = SupportedGamePlayer.Single)
    {
        var tv = new GameWorld(GameWorld.Loopback(players));
        var port = tv.StartPairing();
        var phone = TestPhone.Connect(port);
        Assert.True(tv.Pump(() => tv.Wifi.isClientConnected));
        phone.Press("Ready", 1);
        phone.Press("Ready", 1);
        // The game starts on the home menu once both Readys are in.
        if (players == SupportedGamePlayer.Single)
        {
            Assert.True(tv.Pump(() => MyController.Instance!.isGameStart));
            tv.Step(10);
        }
        return (tv, phone);
    }

    private static MenuController Menu => MenuController.Instance!;

    private static string Focused => Menu.currentBtn?.gameObject.name ?? "";

    private static void Press(GameWorld tv, TestPhone phone, string button, int player = 1, string screen = "Home")
    {
        // Counted per button: a "Ready" still on its way must not pass for this press.
        var mark = $"\"buttonName\":\"{button}\"";
        int Count() => tv.Log.Lines.Count(l => l.StartsWith("Received:", StringComparison.Ordinal) && l.Contains(mark, StringComparison.Ordinal));
        var before = Count();
        phone.Press(button, player, screen);
        Assert.True(tv.Pump(() => Count() > before));
    }

    [Fact]
    public void After_the_start_the_phone_is_told_home_and_moves_the_focus_by_the_grid_rules()
    {
        var (tv, phone) = Started();
        using var _ = phone;
        Assert.True(tv.Pump(() => phone.Got("Home", "")));
        Assert.True(tv.Pump(() => Focused == "Start"));
        Assert.Same(Menu.currentBtn!.gameObject, EventSystem.current.currentSelectedGameObject);

        var path = new (string button, string focus)[]
        {
            ("Up", "Start"),          // top edge
            ("Previous", "Start"),    // left edge
            ("Down", "Leaderboard"),
            ("Next", "Share"),
            ("Next", "Rate"),
            ("Next", "Rate"),         // right edge
            ("Down", "Settings"),     // a row as long: the same column
            ("Down", "Settings"),     // bottom edge
            ("Next", "Settings"),     // right edge
            ("Previous", "MusicSwitch"),
            ("Previous", "SoundSwitch"),
            ("Previous", "SoundSwitch"), // left edge
            ("Up", "Leaderboard"),
            ("Up", "Start"),          // a one-button row: column 0
        };
        foreach (var (button, focus) in path)
        {
            Press(tv, phone, button);
            Assert.Equal(focus, Focused);
        }
        tv.Step(2);
        Assert.True(Menu.currentBtn!.GetComponent<SelectAnimation>()!.isSelect);
    }

    [Fact]
    public void The_remote_arrows_and_ok_drive_every_menu_as_a_phone_does_but_not_the_game()
    {
        var (tv, phone) = Started();
        using var _ = phone;
        Assert.True(tv.Pump(() => Focused == "Start"));
        foreach (var (key, focus) in new[] { (KeyCode.DownArrow, "Leaderboard"), (KeyCode.DownArrow, "SoundSwitch"), (KeyCode.RightArrow, "MusicSwitch"),
                     (KeyCode.RightArrow, "Settings"), (KeyCode.LeftArrow, "MusicSwitch"), (KeyCode.RightArrow, "Settings") })
        {
            tv.Tap(key);
            Assert.Equal(focus, Focused);
        }
        tv.Tap(KeyCode.Return);
        Assert.True(tv.Pump(() => tv.Scene == "SettingsScene" && Menu.currentState == "Settings"));
        tv.Step(2);
        Assert.Equal("SoundSwitch", Focused);
        tv.Tap(KeyCode.DownArrow);
        tv.Tap(KeyCode.DownArrow);
        Assert.Equal("Back", Focused);
        // A gamepad's A is the remote's OK.
        tv.Tap(KeyCode.Joystick1Button0);
        Assert.True(tv.Pump(() => tv.Scene == "MenuScene" && Menu.currentState == "Home"));

        // In the game the arrows fly the craft; they do not move a focus or press one.
        SceneManager.LoadScene("GameScene");
        Assert.True(tv.Pump(() => Menu is { currentState: "GameScene" } && Player.Instance is { alive: true }));
        var resting = Menu.currentBtn;
        tv.Tap(KeyCode.Return);
        tv.Tap(KeyCode.DownArrow);
        Assert.Same(resting, Menu.currentBtn);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Select_presses_the_focused_button_and_every_screen_change_reaches_the_phone()
    {
        var (tv, phone) = Started();
        using var _ = phone;
        Assert.True(tv.Pump(() => phone.Got("Home")));
        Press(tv, phone, "Down");
        Press(tv, phone, "Down");
        Press(tv, phone, "Next");
        Press(tv, phone, "Next");
        // The settings screen is on the phones' grid, and the phones drive it and leave it.
        Assert.Equal("Settings", Focused);
        Press(tv, phone, "Select");
        Assert.True(tv.Pump(() => tv.Scene == "SettingsScene" && phone.Got("Settings", "")));
        Assert.True(tv.Pump(() => Focused == "SoundSwitch"));
        Press(tv, phone, "Down", screen: "Settings");
        Assert.Equal("MusicSwitch", Focused);
        Press(tv, phone, "Down", screen: "Settings");
        Assert.Equal("Back", Focused);
        Press(tv, phone, "Select", screen: "Settings");
        Assert.True(tv.Pump(() => tv.Scene == "MenuScene" && MenuController.Instance is { currentState: "Home" }));

        // Through the rest of the flow with the scene switches the buttons are bound to.
        SceneManager.LoadScene("MapSelection");
        Assert.True(tv.Pump(() => phone.Got("Selection", "")));
        Assert.Equal("Warzone1", Focused);
        Press(tv, phone, "Select", screen: "Selection");
        Assert.True(tv.Pump(() => tv.Scene == "ShopScene" && phone.Got("Shop", "")));
        Assert.Equal("SelectBuy", Focused);
        SceneManager.LoadScene("GameScene");
        Assert.True(tv.Pump(() => phone.Got("GameScene", "GameScene")));
        phone.Press("Pause", 1, "GameScene");
        Assert.True(tv.Pump(() => phone.Got("GamePause", "")));
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal("Resume", Focused);
        Press(tv, phone, "Select", screen: "GamePause");
        Assert.Equal(1f, Time.timeScale);
        Assert.True(tv.Pump(() => phone.Records.Count(r => r.screenName == "GameScene") == 2));
        SceneManager.LoadScene("EndScene");
        Assert.True(tv.Pump(() => phone.Got("Wheel", "")));
    }

    [Fact]
    public void The_start_button_shows_get_ready_and_opens_the_map_selection_after_three_and_a_half_seconds()
    {
        var (tv, phone) = Started();
        using var _ = phone;
        Assert.True(tv.Pump(() => phone.Got("Home") && Focused == "Start"));
        Press(tv, phone, "Select");
        Assert.True(GameObject.Find("GetReady")!.activeSelf);
        tv.RunFor(3.4);
        Assert.Equal("MenuScene", tv.Scene);
        tv.RunFor(0.2);
        Assert.Equal("MapSelection", tv.Scene);
    }

    [Fact]
    public void In_a_two_player_game_player_two_steers_only_in_the_game_scene()
    {
        var (tv, first) = Started(SupportedGamePlayer.Two);
        using var _f = first;
        using var second = TestPhone.Connect(tv.Server._tcpServer!.Endpoints[0].Port, "127.0.0.2");
        Assert.True(tv.Pump(() => tv.Server.ConnectedIPs.Count == 2));
        second.Press("Ready", 2);
        Assert.True(tv.Pump(() => tv.Scene == "MenuScene" && Focused == "Start"));
        second.Press("Down", 2, "Home");
        tv.Pump(() => false, 30);
        Assert.Equal("Start", Focused);

        SceneManager.LoadScene("GameScene");
        Assert.True(tv.Pump(() => Player.Instance is { alive: true }));
        second.Press("BoostUp", 2, "GameScene", pointer: true);
        Assert.True(tv.Pump(() => Player.Instance!.isPressed && Player.Instance.isMoveUp));
        // The same press from the menu screen name is a menu input, and is dropped.
        second.Press("BoostDown", 2, "Home", pointer: true);
        tv.Pump(() => false, 30);
        Assert.True(Player.Instance!.isMoveUp);
    }

    [Fact]
    public void Boost_presses_and_releases_reach_the_craft()
    {
        var (tv, phone) = Started();
        using var _ = phone;
        Assert.True(tv.Pump(() => phone.Got("Home")));
        SceneManager.LoadScene("GameScene");
        Assert.True(tv.Pump(() => Player.Instance is { alive: true } && MenuController.Instance is { currentState: "GameScene" }));
        var craft = Player.Instance!;
        var y0 = craft.transform.localPosition.Y;
        phone.Press("BoostUp", 1, "GameScene", pointer: true);
        Assert.True(tv.Pump(() => craft.isPressed && craft.isMoveUp));
        tv.RunFor(0.3);
        Assert.True(craft.transform.localPosition.Y > y0, "the craft climbs while BoostUp is held");
        phone.Press("BoostUp", 1, "GameScene", pointer: false);
        Assert.True(tv.Pump(() => !craft.isPressed));
        phone.Press("BoostDown", 1, "GameScene", pointer: true);
        Assert.True(tv.Pump(() => craft.isPressed && !craft.isMoveUp));
        phone.Press("BoostDown", 1, "GameScene", pointer: false);
        Assert.True(tv.Pump(() => !craft.isPressed));
    }

    /// <summary>A phone's record as the frame's input phase hands it to the dispatcher, before that frame's starts.</summary>
    private static void Deliver(string button, int player = 1, string screen = "") =>
        MyController.Instance!.myMessageReceived(new Controller { playerID = player, screenName = screen, buttonName = button }.ToJson());

    public static TheoryData<int> FramesBeforeTheReadys => new() { 0, 1, 2, 30 };

    /// <summary>
    /// The first phone's hand-over loads the home menu in the background; its Readys may come before
    /// that load ends, in the frame after it (before the menu has started) or well after. The menu is
    /// built once whatever the order, the phone hears "Home" once, and the Select it sends then opens the map.
    /// </summary>
    [Theory]
    [MemberData(nameof(FramesBeforeTheReadys))]
    public void The_hand_over_builds_the_home_menu_once_and_the_first_select_is_not_lost(int frames)
    {
        var tv = new GameWorld(GameWorld.Loopback());
        var menus = 0;
        tv.Engine.SceneLoaded += s => menus += s.name == "MenuScene" ? 1 : 0;
        var port = tv.StartPairing();
        using var phone = TestPhone.Connect(port);
        Assert.True(tv.Pump(() => tv.Wifi.isClientConnected));
        Assert.Equal("LandingScene", tv.Scene);
        tv.Step(frames);
        // 0: the background load is still on its way; 1: the menu was built at the end of the last frame and starts in the next.
        Assert.Equal(frames == 0 ? "LandingScene" : "MenuScene", tv.Scene);
        Deliver("Ready");
        Deliver("Ready");
        tv.Step();
        Deliver("Select", screen: "Home");
        Assert.True(tv.Pump(() => MenuController.Instance?.currentState == "Selection", 300), $"the Select was lost (state '{MenuController.Instance?.currentState}')");
        Assert.True(tv.Pump(() => phone.Got("Selection")));
        Assert.Equal(1, menus);
        Assert.Single(phone.Records, r => r.screenName == "Home");
    }

    /// <summary>Two phones: the second one's Ready loads the menu, and a Select in the very next frame is not lost.</summary>
    [Fact]
    public void A_select_in_the_frame_after_the_menu_loads_reaches_its_first_button()
    {
        var tv = new GameWorld(GameWorld.Loopback(SupportedGamePlayer.Two));
        var menus = 0;
        tv.Engine.SceneLoaded += s => menus += s.name == "MenuScene" ? 1 : 0;
        var port = tv.StartPairing();
        using var first = TestPhone.Connect(port);
        using var second = TestPhone.Connect(port, "127.0.0.2");
        Assert.True(tv.Pump(() => tv.Server.ConnectedIPs.Count == 2));
        Deliver("Ready", 1);
        Deliver("Ready", 2);
        tv.Step();
        Assert.Equal("MenuScene", tv.Scene);
        Deliver("Select", 1, "Home");
        Assert.True(tv.Pump(() => MenuController.Instance?.currentState == "Selection", 300), $"the Select was lost (state '{MenuController.Instance?.currentState}')");
        Assert.Equal(1, menus);
    }
}

/*
 * Drives a MenuController through the calls that remote input makes, and checks which button has
 * the focus, what is clicked and what is sent to the phones. Most tests build their world with
 * Grid, which names buttons by window, row and column: "Shop20" is the first button in the third
 * row of Shop. Sent messages are read back from the world's log, so the log is cleared before the
 * action under test. The menu keeps its state and focus between calls, so the order of calls
 * within a test matters.
 */
using Couchfire.Game.RemoteLink;
using Couchfire.Game.Scenes;
using Couchfire.Protocol;
using Couchfire.Runtime;

namespace Couchfire.Game.Tests;

public sealed class MenuControllerTests
{
    /// <summary>A landing page with the server up (no phones) and a menu whose every screen is a 3x3 grid.</summary>
    private static (GameWorld world, MenuController menu) Grid(params string[] extraWindows)
    {
        var world = new GameWorld();
        world.StartPairing();
        var canvas = Ui.Canvas("TestCanvas").transform;
        Button B(string name) => Ui.Button(canvas, name, name, 0, 0);
        // Extra names come after the nine standard ones, so passing "Shop" adds a second window of
        // that name at index 9.
        var names = new[] { "Home", "Shop", "Level", "LevelFinish", "Selection", "Wheel", "WheelFinish", "GamePause", "GameOver" }.Concat(extraWindows);
        var windows = names.Select(n => SceneKit.Window(n,
            new[] { B(n + "00"), B(n + "01"), B(n + "02") },
            new[] { B(n + "10"), B(n + "11"), B(n + "12") },
            new[] { B(n + "20"), B(n + "21"), B(n + "22") })).ToArray();
        var menu = SceneKit.Menu(windows);
        world.Step();
        // Drops the lines logged during set-up, which Sent could otherwise take for a message of
        // the test.
        world.Log.Clear();
        return (world, menu);
    }

    /// <summary>
    /// Finds the last log line that starts with "send: " and cuts off that prefix, which leaves the
    /// JSON. Gives null when nothing was sent since the log was cleared.
    /// </summary>
    private static string? Sent(GameWorld world)
    {
        var line = world.Log.Lines.LastOrDefault(l => l.StartsWith("send: ", StringComparison.Ordinal));
        return line?["send: ".Length..];
    }

    /// <summary>
    /// Focus and message are independent. LevelFinish moves the focus and sends nothing, while
    /// GameScene and Tutorial send and leave the focus alone. An unknown name, or "home" in lower
    /// case, does neither, yet currentState still takes it.
    /// </summary>
    public static TheoryData<string, string?, string?, string?> States => new()
    {
        // state, focused button (null: unchanged), sent screenName, sent screenValue
        { "Shop", "Shop20", "Shop", "" },
        { "Level", "Level10", "Level", "" },
        { "LevelFinish", "LevelFinish02", null, null },
        { "Selection", "Selection10", "Selection", "" },
        { "Wheel", "Wheel00", "Wheel", "" },
        { "WheelFinish", "WheelFinish00", "WheelFinish", "" },
        { "GamePause", "GamePause00", "GamePause", "" },
        { "GameOver", "GameOver00", "GameOver", "0" },
        { "GameScene", null, "GameScene", "GameScene" },
        { "Tutorial", null, "Tutorial", "" },
        { "Anything", null, null, null },
        { "home", null, null, null },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_state_focuses_its_cell_and_tells_the_phones(string state, string? focus, string? name, string? value)
    {
        var (world, menu) = Grid();
        // Gives the rows without a focus a known button to compare with, and makes the state under
        // test a real change.
        menu.onSetState("Home");
        var before = menu.currentBtn;
        world.Log.Clear();
        menu.onSetState(state);
        Assert.Equal(state, menu.currentState);
        Assert.Equal(focus ?? before!.gameObject.name, menu.currentBtn!.gameObject.name);
        var sent = Sent(world);
        if (name is null)
        {
            Assert.Null(sent);
            return;
        }
        // Comparing the parsed record keeps the check independent of the order of fields in the
        // JSON.
        Assert.True(ControllerJson.TryParse(sent!, out var record, out _));
        Assert.Equal((name, value), (record.screenName, record.screenValue));
    }

    [Fact]
    public void Home_is_sent_only_once_the_game_has_started_and_a_repeated_state_does_nothing()
    {
        var (world, menu) = Grid();
        menu.onSetState("Shop");
        world.Log.Clear();
        menu.onSetState("Home");
        Assert.Equal("Home00", menu.currentBtn!.gameObject.name);
        // Home00 has the focus already, so only the message is held back while isGameStart is not
        // set.
        Assert.Null(Sent(world));

        // Leaves Home again, because a second Home in a row would be ignored.
        menu.onSetState("Shop");
        MyController.Instance!.isGameStart = true;
        menu.onSetState("Home");
        // The Shop message is in the log too; Sent returns the later one.
        Assert.Contains("\"screenName\":\"Home\"", Sent(world));

        // Moves off Home00 first, so a repeated Home that was carried out would show by resetting
        // the focus.
        menu.onNext();
        world.Log.Clear();
        menu.onSetState("Home");
        Assert.Equal("Home01", menu.currentBtn!.gameObject.name);
        Assert.DoesNotContain(world.Log.Lines, l => l.StartsWith("send:"));
    }

    [Fact]
    public void Game_over_sends_the_stored_score()
    {
        var (world, menu) = Grid();
        // The score must be stored before the state is set, because the message is built during
        // that call. With none stored, the States table expects "0".
        PlayerPrefs.SetInt("score", 1234);
        menu.onSetState("GameOver");
        Assert.Contains("\"screenName\":\"GameOver\",\"screenValue\":\"1234\"", Sent(world));
    }

    [Fact]
    public void Rows_of_different_lengths_follow_the_column_rule()
    {
        var world = new GameWorld();
        world.Step();
        var canvas = Ui.Canvas("C").transform;
        Button B(string n) => Ui.Button(canvas, n, n, 0, 0);
        // Rows of four, two and three buttons let one walk enter both a shorter and a longer row.
        var menu = SceneKit.Menu(new[]
        {
            SceneKit.Window("Home", new[] { B("a0"), B("a1"), B("a2"), B("a3") }, new[] { B("b0"), B("b1") }, new[] { B("c0"), B("c1"), B("c2") }),
        });
        world.Step();
        menu.onSetState("Home");
        menu.onNext();
        menu.onNext();
        menu.onNext();
        Assert.Equal("a3", menu.currentBtn!.gameObject.name);
        menu.onDown();
        Assert.Equal("b0", menu.currentBtn!.gameObject.name); // column 3 does not exist in a row of two
        menu.onNext();
        menu.onDown();
        Assert.Equal("c1", menu.currentBtn!.gameObject.name); // into a longer row the column stays
        // Column 1 exists in all three rows, so the way up runs from c1 through b1 to a1.
        menu.onUp();
        menu.onUp();
        Assert.Equal("a1", menu.currentBtn!.gameObject.name);
        // The old focus stops pulsing, the new one pulses from the next frame on.
        world.Step();
        // The pulse is checked after a frame, since isSelect follows the focus on the next step
        // and not within the call.
        Assert.True(menu.currentBtn.GetComponent<SelectAnimation>()!.isSelect);
        Assert.False(GameObject.Find("c1")!.GetComponent<SelectAnimation>()!.isSelect);
    }

    [Fact]
    public void In_the_tutorial_state_nothing_moves_or_presses()
    {
        var (world, menu) = Grid();
        menu.onSetState("Shop");
        var clicks = 0;
        menu.currentBtn!.onClick.AddListener(() => clicks++);
        // Game buttons are looked up by name in gameAreaBtn, so the focused button is listed there
        // to be reachable both ways.
        menu.gameAreaBtn = new[] { menu.currentBtn };
        menu.onSetState("Tutorial");
        var focus = menu.currentBtn;
        menu.onUp();
        menu.onNext();
        menu.onSelect();
        menu.onGameButtonHit("{\"buttonName\":\"Shop20\"}");
        Assert.Same(focus, menu.currentBtn);
        Assert.Equal(0, clicks);
        menu.onSetState("Selection");
        menu.onSetState("Shop");
        // The same two inputs now click, bringing the count to 1 and then 2. This shows that the
        // earlier zero came from the Tutorial state and not from the set-up.
        menu.onSelect();
        Assert.Equal(1, clicks);
        menu.onGameButtonHit("{\"buttonName\":\"Shop20\"}");
        Assert.Equal(2, clicks);
        world.Step();
    }

    [Fact]
    public void Select_ignores_a_button_that_is_not_interactable_and_game_buttons_ignore_interactability()
    {
        var (world, menu) = Grid();
        menu.onSetState("Wheel");
        var clicks = 0;
        menu.currentBtn!.onClick.AddListener(() => clicks++);
        // Blocks onSelect but not onGameButtonHit, so the final count of 1 comes from the game
        // button alone.
        menu.currentBtn.interactable = false;
        menu.onSelect();
        Assert.Equal(0, clicks);
        menu.gameAreaBtn = new[] { menu.currentBtn };
        // White space around the JSON is accepted. The unknown name in the next call clicks
        // nothing and throws nothing.
        menu.onGameButtonHit("  {\"buttonName\":\"Wheel00\"}  ");
        menu.onGameButtonHit("{\"buttonName\":\"NoSuchButton\"}");
        Assert.Equal(1, clicks);
        world.Step();
    }

    [Fact]
    public void Select_never_presses_a_button_hidden_with_its_window()
    {
        var (world, menu) = Grid();
        menu.onSetState("GamePause");
        var home = menu.currentBtn!;
        var clicks = 0;
        home.onClick.AddListener(() => clicks++);
        // Puts the focused button under a new parent and switches off that parent, so the button
        // is hidden without being switched off itself.
        var window = new GameObject("PauseWindow");
        window.transform.SetParent(home.transform.parent, false);
        home.transform.SetParent(window.transform, false);
        window.SetActive(false);
        // Back in play the focus stays on the hidden pause window's grid.
        menu.onSetState("GameScene");
        // One step forward and one back leave the focus on the hidden button, so the select that
        // follows is aimed at it.
        menu.onNext();
        menu.onPrevious();
        menu.onSelect();
        Assert.Equal(0, clicks);
        // With the window shown again the same select clicks, so the hidden parent was what held
        // it back.
        window.SetActive(true);
        menu.onSelect();
        Assert.Equal(1, clicks);
        world.Step();
    }

    [Fact]
    public void When_two_windows_share_a_name_the_later_one_is_used()
    {
        var (world, menu) = Grid("Shop");
        // Of the two windows named "Shop", at indexes 1 and 9, the last is found. The next check
        // shows that case matters and that an unknown name gives -1.
        Assert.Equal(menu.uiButtons.Length - 1, menu.getScreenIndex("Shop"));
        Assert.Equal(-1, menu.getScreenIndex("shop"));
        menu.onSetState("Shop");
        Assert.Equal(menu.uiButtons.Length - 1, menu.screenIndex);
        world.Step();
    }

    [Fact]
    public void The_profile_panel_shows_exactly_while_home()
    {
        var (world, menu) = Grid();
        var panel = Couchfire.Game.Backend.APIManager.Instance!.UserProfileObj!;
        menu.onSetState("Home");
        Assert.True(panel.activeSelf);
        // No frame is stepped before the check, so the panel must be hidden within the onSetState
        // call itself.
        menu.onSetState("Shop");
        Assert.False(panel.activeSelf);
        world.Step();
    }
}

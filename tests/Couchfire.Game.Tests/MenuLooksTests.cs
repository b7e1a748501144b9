/*
 * Starts a scene by its index, steps two frames so that its objects are ready, then reads tints,
 * sprites, texts and rectangles from objects found by name or type. Input comes through the
 * engine's pointer, through the menu's onDown and onSelect, or by invoking a button's click.
 * PlayerPrefs and Social.Service are reached statically, so each test makes its GameWorld before
 * it touches them. The leaderboard tests work in a temporary data folder and delete it even when a
 * check fails.
 */
using System.Numerics;
using Couchfire.Game.Art;
using Couchfire.Game.Progress;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace Couchfire.Game.Tests;

/// <summary>How the menus read from across a room: hover, switched-off sound, the leaderboard, the focus, the wording.</summary>
public sealed class MenuLooksTests
{
    private static Button Named(string name) => GameWorld.Find<Button>(name);

    [Fact]
    public void Hover_shows_only_while_the_pointer_is_in_the_window_and_lately_moved()
    {
        var world = new GameWorld(startScene: 1);
        world.Step(2);
        var settings = Named("Settings");
        var (x, y, w, h) = settings.targetGraphic!.canvasRect;
        var input = world.Engine.Input;
        // Aims at the middle of the button: with x 100 and a width of 380 the pointer goes to x
        // 290.
        input.PointerPosition = new Vector2(x + w / 2, y + h / 2);
        world.Step();
        Assert.True(settings.isHovered);
        Assert.Equal(settings.highlightedColor, settings.currentTint);
        // The pointer leaves the window: no hover, though its last position is on the button.
        input.PointerInside = false;
        world.Step();
        Assert.False(settings.isHovered);
        // The position is not set again; coming back inside is enough for the hover to return
        // while the last movement is recent.
        input.PointerInside = true;
        world.Step();
        Assert.True(settings.isHovered);
        // Left lying on the button, it stops looking like a second focus.
        world.RunFor(3.5);
        // PointerInside is still true here, so only the 3.5 seconds without movement can have
        // ended the hover.
        Assert.False(settings.isHovered);
        Assert.Equal(settings.normalColor, settings.currentTint);
    }

    [Theory]
    [InlineData("SoundSwitch", "Sound", PrefKeys.StateSound)]
    [InlineData("MusicSwitch", "Music", PrefKeys.StateMusic)]
    public void A_switch_that_is_off_turns_grey_and_says_so(string button, string name, string key)
    {
        var world = new GameWorld(startScene: 1);
        world.Step(2);
        var b = Named(button);
        var label = b.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        var image = b.GetComponent<Image>()!;
        Assert.Equal(name, label.text);
        // Kept to check that switching back on restores this very sprite object and not just one
        // that looks like it.
        var onSprite = image.sprite;
        b.onClick.Invoke();
        world.Step();
        // The preference holds 1 for off, so the first click, from on to off, stores 1.
        Assert.Equal(1, PlayerPrefs.GetInt(key));
        Assert.Equal(name + " off", label.text);
        Assert.NotSame(onSprite, image.sprite);
        // Assert.Same compares references, so this relies on OffButton returning one shared sprite
        // for a given size.
        Assert.Same(StatusArt.OffButton(380, 110), image.sprite);
        b.onClick.Invoke();
        world.Step();
        Assert.Equal(name, label.text);
        Assert.Same(onSprite, image.sprite);
    }

    [Fact]
    public void Before_any_game_the_leaderboard_has_no_zero_entry_and_empty_rows()
    {
        // A new, empty folder ensures that no score from another run is in the list.
        var dir = Directory.CreateTempSubdirectory("couchfire-looks-").FullName;
        try
        {
            var world = new GameWorld(startScene: 1, dataDir: dir);
            world.Step(2);
            var menu = MenuController.Instance!;
            // One step down from the first button reaches the leaderboard button, and select opens
            // its panel.
            menu.onDown();
            menu.onSelect();
            var screen = GameObject.FindObjectsOfType<LeaderboardScreen>()[0];
            Assert.True(screen.panel!.activeSelf);
            // Opening the panel reports the best score, and with no game played that must not
            // leave an entry of zero.
            Assert.Empty(Social.Service.Scores("couchfire.best"));
            Assert.Equal("", screen.shownText);
            Assert.True(screen.emptyNote!.enabled);
            Assert.Equal(LeaderboardScreen.Rows, screen.ranks.Length);
            Assert.All(screen.names, n => Assert.Equal("", n.text));
            // Rank numbers from 1 to Rows stand even beside empty rows, while the names are blank.
            Assert.Equal(Enumerable.Range(1, LeaderboardScreen.Rows).Select(i => i.ToString()), screen.ranks.Select(r => r.text));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_leaderboard_lists_rank_name_and_score_with_the_players_own_row_marked()
    {
        var dir = Directory.CreateTempSubdirectory("couchfire-looks-").FullName;
        try
        {
            var world = new GameWorld(startScene: 1, dataDir: dir);
            world.Step(2);
            var me = Social.Service.userName;
            // With an empty name the checks below would pass on a blank row.
            Assert.False(string.IsNullOrEmpty(me));
            // The player first gets 900 on the list. Opening the panel then reports the stored
            // 1500, and one row with the higher score must remain, not two.
            Social.Service.ReportScore(900, "couchfire.best", _ => { });
            PlayerPrefs.SetInt("bestScore", 1500);
            var menu = MenuController.Instance!;
            menu.onDown();
            menu.onSelect();
            var screen = GameObject.FindObjectsOfType<LeaderboardScreen>()[0];
            Assert.Equal($"1. {me} 1,500", screen.shownText);
            Assert.Equal(me, screen.names[0].text);
            Assert.Equal("1,500", screen.scores[0].text);
            Assert.Equal(screen.ownColor, screen.names[0].color);
            Assert.False(screen.emptyNote!.enabled);
            Assert.Equal("", screen.names[1].text);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_focused_buttons_pulse_and_outline_never_reach_a_neighbour()
    {
        var world = new GameWorld(startScene: 1);
        world.Step(2);
        var menu = MenuController.Instance!;
        var home = menu.uiButtons[menu.getScreenIndex("Home")];
        var buttons = home.buttonsRow.SelectMany(r => r.buttonsColumn).ToList();
        // The largest pulse scale is read from the first button and used for all of them, so it
        // relies on the buttons sharing one value.
        var max = buttons[0].GetComponent<SelectAnimation>()!.max;
        foreach (var focused in buttons)
        {
            // The outline is the largest thing the focus draws; the pulse grows it about its centre.
            var (x, y, w, h) = focused.transform.Find("Focus")!.gameObject.GetComponent<Image>()!.canvasRect;
            var (cx, cy) = (x + w / 2, y + h / 2);
            // Scales the outline about its centre: 400 wide at x 100 with a scale of 1.1 becomes
            // 440 wide and starts at 300 - 220 = 80.
            var grown = (x: cx - w * max / 2, y: cy - h * max / 2, w: w * max, h: h * max);
            foreach (var other in buttons.Where(b => b != focused))
            {
                var r = other.targetGraphic!.canvasRect;
                // Rectangles overlap only when their ranges cross on both axes. The comparisons
                // are strict, so edges that just meet do not count.
                var overlap = grown.x < r.x + r.w && r.x < grown.x + grown.w && grown.y < r.y + r.h && r.y < grown.y + grown.h;
                Assert.False(overlap, $"{focused.name} at its largest touches {other.name}");
            }
            var hint = GameObject.Find("PhoneHint")!.GetComponent<Text>()!.canvasRect;
            // The y axis runs downwards, so the outline's lower edge must have a smaller y than
            // the top of the hint.
            Assert.True(grown.y + grown.h < hint.y, $"{focused.name} at its largest touches the bottom hint");
        }
    }

    [Fact]
    public void Pop_ups_sit_above_the_profile_card()
    {
        var world = new GameWorld(startScene: 1);
        world.Step(2);
        var ready = GameObject.Find("MenuModals")!.GetComponent<Canvas>()!;
        // The canvas with the higher sorting order is drawn on top, and both pop-ups are children
        // of this one canvas.
        Assert.True(ready.sortingOrder > Couchfire.Game.Scenes.PairingOverlay.Order);
        Assert.NotNull(ready.transform.Find("GetReady"));
        Assert.NotNull(ready.transform.Find("LeaderboardPanel"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void Players_read_hold_up_and_hold_down_never_the_protocol_words(int scene)
    {
        var world = new GameWorld(startScene: scene);
        world.Step(2);
        var texts = GameObject.FindObjectsOfType<Text>().Select(t => t.text).ToList();
        Assert.DoesNotContain(texts, t => t.Contains("BoostUp", StringComparison.Ordinal) || t.Contains("BoostDown", StringComparison.Ordinal));
        // Scene 2 is the tutorial, which must spell out both instructions, quotation marks
        // included. The game scene only has to avoid the protocol words.
        if (scene == 2) Assert.Contains(texts, t => t.Contains("\"Hold up\"", StringComparison.Ordinal) && t.Contains("\"Hold down\"", StringComparison.Ordinal));
    }
}

/*
 * Selects Share and Rate on the home menu and checks what the player sees. The device's HasBrowser
 * flag decides the path: without a browser a popup window with a code takes over the menu, and
 * with one the menu stays on Home while a note shows for a short time.
 */
using Couchfire.Game.Progress;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace Couchfire.Game.Tests;

/// <summary>Share and Rate tell the player what happened: a note when a browser opened, a code to scan when none can.</summary>
public sealed class LinkPopupTests
{
    /// <summary>
    /// HasBrowser is set before the first frame and before a button is pressed, so the menu's first
    /// link already meets the chosen case.
    /// </summary>
    private static (GameWorld world, LinkPopup popup, MenuController menu) Home(bool browser)
    {
        var world = new GameWorld(startScene: 1);
        world.Device.HasBrowser = browser;
        world.Step(2);
        return (world, GameWorld.Find<LinkPopupHolder>("LinkPopupHolder").popup!, MenuController.Instance!);
    }

    [Theory]
    [InlineData("Share", "Share your best score", "twitter.com/intent/tweet")]
    [InlineData("Rate", "Rate Couchfire", "couchfire.example/rate")]
    public void Without_a_browser_the_link_shows_as_a_code_and_closing_returns_to_its_button(string button, string title, string shown)
    {
        var (world, popup, menu) = Home(browser: false);
        // Moves down to the row of buttons, then walks along it by name. The loop ends only at the
        // wanted button, so a renamed button would hang the test.
        menu.onDown();
        while (menu.currentBtn!.gameObject.name != button) menu.onNext();
        menu.onSelect();
        world.Step(2);
        Assert.True(popup.panel!.activeSelf);
        Assert.Equal(title, popup.title!.text);
        Assert.Equal(shown, popup.link!.text);
        Assert.NotNull(popup.code!.sprite);
        Assert.Equal(LinkPopup.WindowName, menu.currentState);
        Assert.Equal("Close", menu.currentBtn!.gameObject.name);
        Assert.False(popup.note!.enabled);
        // The focus is on Close, so this second select shuts the popup instead of opening the link
        // again.
        menu.onSelect();
        Assert.False(popup.panel.activeSelf);
        Assert.Equal("Home", menu.currentState);
        Assert.Equal(button, menu.currentBtn!.gameObject.name);
    }

    [Fact]
    public void With_a_browser_a_short_note_says_so_and_goes()
    {
        var (world, popup, menu) = Home(browser: true);
        menu.onDown();
        menu.onNext();
        Assert.Equal("Share", menu.currentBtn!.gameObject.name);
        menu.onSelect();
        world.Step(2);
        Assert.False(popup.panel!.activeSelf);
        Assert.True(popup.note!.enabled);
        Assert.Equal("Opened in your browser", popup.note.text);
        Assert.Equal("Home", menu.currentState);
        Assert.Single(world.Device.OpenedUrls);
        // After 3.5 s the note must have gone by itself, with no key pressed.
        world.RunFor(3.5);
        Assert.False(popup.note.enabled);
    }
}

using System.Net;
using Couchfire.Game.Gameplay;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;
using Microsoft.Playwright;

namespace Couchfire.Web.Tests;

/// <summary>Chromium as a phone against a real headless TV running in real time: pairing, the menus, a run, the end.</summary>
[Collection(LiveTv.Collection)]
public sealed class PlayInBrowserTests : IClassFixture<Chromium>
{
    private readonly Chromium chromium;

    public PlayInBrowserTests(Chromium chromium) => this.chromium = chromium;

    private static string Focused(Couchfire.TestKit.GameWorld w) => MenuController.Instance?.currentBtn?.gameObject.name ?? "";

    private static async Task<(LiveTv tv, WebControllerHost host, IPage page)> Paired(IBrowserContext context)
    {
        var tv = new LiveTv(Couchfire.TestKit.GameWorld.Loopback());
        var wsPort = tv.Query(w =>
        {
            w.StartPairing();
            return w.WsPort;
        });
        var host = await WebControllerHost.StartAsync([IPAddress.Loopback], 0);
        var page = await context.NewPageAsync();
        await page.GotoAsync($"http://127.0.0.1:{host.Port}/?ws={wsPort}");
        await Assertions.Expect(page.Locator("#player")).ToHaveTextAsync("P1", new() { Timeout = 20000 });
        Assert.True(await tv.Until(w => w.Scene == "MenuScene" && w.Wifi.isReady == 1), "the TV did not take the page as player 1");
        return (tv, host, page);
    }

    [Fact]
    public async Task The_page_pairs_steers_the_home_menu_plays_a_run_and_shows_the_pairing_end()
    {
        await using var context = await chromium.Phone();
        var (tv, host, page) = await Paired(context);
        await using var _ = host;
        using var __ = tv;
        Assert.Equal(new[] { "127.0.0.1" }, tv.Query(w => w.Server.ConnectedIPs.Select(p => p.ip).ToArray()));
        // The keep-alive probe comes back with the TV's time: the page shows a round trip.
        await Assertions.Expect(page.Locator("#rtt")).ToHaveTextAsync(new System.Text.RegularExpressions.Regex(@"^\d+ ms$"), new() { Timeout = 15000 });

        // Touch taps move the TV's focus on the home menu.
        Assert.True(await tv.Until(w => Focused(w) == "Start"));
        await page.Locator(".dpad .down").TapAsync();
        Assert.True(await tv.Until(w => Focused(w) == "Leaderboard"), "Down did not move the focus");
        await page.Locator(".dpad .right").TapAsync();
        Assert.True(await tv.Until(w => Focused(w) == "Share"), "Next did not move the focus");
        await page.Locator(".dpad .up").TapAsync();
        Assert.True(await tv.Until(w => Focused(w) == "Start"), "Up did not move the focus");

        // A run: Start, the first warzone, the skin on show, the tutorial, the game.
        await page.Locator(".dpad .center").TapAsync();
        Assert.True(await tv.Until(w => w.Scene == "MapSelection" && Focused(w) == "Warzone1"), "no map selection");
        await Assertions.Expect(page.Locator("body")).ToHaveAttributeAsync("data-screen", "Selection");
        await page.Locator(".dpad .center").TapAsync();
        Assert.True(await tv.Until(w => w.Scene == "ShopScene" && Focused(w) == "SelectBuy"), "no store");
        await Assertions.Expect(page.Locator("body")).ToHaveAttributeAsync("data-layout", "shop");
        await page.Locator(".main").TapAsync();
        Assert.True(await tv.Until(w => w.Scene == "TutorialScene"), "no tutorial");
        await Assertions.Expect(page.Locator("body")).ToHaveAttributeAsync("data-layout", "wait");
        Assert.True(await tv.Until(w => w.Scene == "GameScene" && Player.Instance is not null, 20), "no game");
        await Assertions.Expect(page.Locator("body")).ToHaveAttributeAsync("data-layout", "game", new() { Timeout = 15000 });

        // Hold up: the craft is pressed upwards while the finger stays, and let go when it lifts.
        var up = (await page.Locator("[data-send=BoostUp]").BoundingBoxAsync())!;
        await page.Mouse.MoveAsync(up.X + up.Width / 2, up.Y + up.Height / 2);
        await page.Mouse.DownAsync();
        Assert.True(await tv.Until(w => Player.Instance is { isPressed: true, isMoveUp: true }), "the hold did not reach the craft");
        await page.Mouse.UpAsync();
        Assert.True(await tv.Until(w => Player.Instance is { isPressed: false }), "the release did not reach the craft");
        var down = (await page.Locator("[data-send=BoostDown]").BoundingBoxAsync())!;
        await page.Mouse.MoveAsync(down.X + down.Width / 2, down.Y + down.Height / 2);
        await page.Mouse.DownAsync();
        Assert.True(await tv.Until(w => Player.Instance is { isPressed: true, isMoveUp: false }), "the down hold did not reach the craft");
        await page.Mouse.UpAsync();

        // Fire: a shot leaves the craft. Pause: the game stops and the page shows the pause controls.
        await page.Locator(".fire").TapAsync();
        Assert.True(await tv.Until(w => GameObject.FindGameObjectsWithTag("bullet").Length > 0 || w.Scene != "GameScene"), "no shot");
        if (tv.Query(w => w.Scene) == "GameScene")
        {
            await page.Locator(".pause").TapAsync();
            Assert.True(await tv.Until(w => Time.timeScale == 0f), "the game did not pause");
            await Assertions.Expect(page.Locator("body")).ToHaveAttributeAsync("data-layout", "pause");
            await Chromium.Shot(page, "web-live-paused");
            await page.Locator("[data-send=Pause]").TapAsync();
            Assert.True(await tv.Until(w => Time.timeScale == 1f), "the game did not resume");
        }

        // Another phone joins over TCP and is lost: the TV ends the pairing for the page too.
        var tcpPort = tv.Query(w => w.Server._tcpServer!.ListeningPort);
        var other = TestPhone.Connect(tcpPort, "127.0.0.2");
        Assert.True(await tv.Until(w => w.Server.ConnectedIPs.Count == 2));
        // A keep-alive first: a connection that never sent a byte is no phone, and its loss ends nothing.
        other.SendRaw("\n"u8.ToArray());
        Assert.True(await tv.Until(w => w.Server._tcpServer!.Connections.Any(c => c.RemoteAddress == "127.0.0.2" && c.SentAnything)));
        other.Reset();
        await Assertions.Expect(page.Locator("#notice-title")).ToHaveTextAsync("The TV ended the pairing", new() { Timeout = 15000 });
        Assert.True(await tv.Until(w => w.Scene == "LandingScene"));
        await Chromium.Shot(page, "web-live-ended");
    }

    [Fact]
    public async Task A_tv_switched_off_leaves_the_page_saying_so_and_trying_again()
    {
        await using var context = await chromium.Phone();
        var (tv, host, page) = await Paired(context);
        await using var _ = host;
        // Switching off lets the phones go: those still connected hear it before their sockets close.
        tv.SwitchOff();
        await Assertions.Expect(page.Locator("#notice-title")).ToHaveTextAsync("The TV ended the pairing", new() { Timeout = 15000 });
        await Assertions.Expect(page.Locator("#notice")).ToBeVisibleAsync();
        await Assertions.Expect(page.Locator("#link")).ToHaveAttributeAsync("data-state", new System.Text.RegularExpressions.Regex("off|connecting"));
    }
}

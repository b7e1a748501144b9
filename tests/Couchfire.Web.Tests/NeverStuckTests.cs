using System.Net;
using System.Text.Json;
using Couchfire.Game.Progress;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;
using Microsoft.Playwright;

namespace Couchfire.Web.Tests;

/// <summary>
/// Chromium as a 390x844 touch phone against a real headless TV in real time, walked through the
/// places where a page used to be left without buttons: after every step the page has a button to
/// press and the TV is where the step should have taken it.
/// </summary>
[Collection(LiveTv.Collection)]
public sealed class NeverStuckTests : IClassFixture<Chromium>
{
    private readonly Chromium chromium;

    public NeverStuckTests(Chromium chromium) => this.chromium = chromium;

    private static string Focused(Couchfire.TestKit.GameWorld w) => MenuController.Instance?.currentBtn?.gameObject.name ?? "";

    private static string State(Couchfire.TestKit.GameWorld w) => MenuController.Instance?.currentState ?? "";

    /// <summary>The step's checks: a visible, enabled button on the page, and the TV in the state and scene it should be.</summary>
    private static async Task Step(IPage page, LiveTv tv, string step, string scene, string state)
    {
        Assert.True(await tv.Until(w => w.Scene == scene && State(w) == state, 20), $"{step}: the TV is in {tv.Query(w => w.Scene + "/" + State(w))}, not {scene}/{state}");
        var buttons = page.Locator("#pad button:visible:enabled");
        await Assertions.Expect(buttons.First).ToBeVisibleAsync(new() { Timeout = 10000 });
        Assert.True(await buttons.CountAsync() >= 1, $"{step}: no button to press");
        Assert.True(await page.Locator("#notice").IsHiddenAsync(), $"{step}: a notice covers the pad");
        await Chromium.Shot(page, "web-step-" + step);
    }

    private static async Task Tap(IPage page, string selector) => await page.Locator(selector).First.TapAsync();

    [Fact]
    public async Task Pairing_settings_home_start_and_the_store_always_leave_a_button_and_the_expected_tv_state()
    {
        await using var context = await chromium.Phone();
        var tv = new LiveTv(Couchfire.TestKit.GameWorld.Loopback());
        using var _ = tv;
        var wsPort = tv.Query(w =>
        {
            w.StartPairing();
            return w.WsPort;
        });
        await using var host = await WebControllerHost.StartAsync([IPAddress.Loopback], 0);
        var page = await context.NewPageAsync();
        await page.GotoAsync($"http://127.0.0.1:{host.Port}/?ws={wsPort}");
        await Assertions.Expect(page.Locator("#player")).ToHaveTextAsync("P1", new() { Timeout = 20000 });
        // Paired: the TV has not said its screen (a one-phone game sends "Home" only once started), so the menu pad.
        await Step(page, tv, "paired", "MenuScene", "Home");
        await Assertions.Expect(page.Locator("body")).ToHaveAttributeAsync("data-layout", "menu");

        // Settings, from the phone: Down, Down, Next, Next reaches it on the home grid.
        Assert.True(await tv.Until(w => Focused(w) == "Start"));
        foreach (var (key, focus) in new[] { ("down", "Leaderboard"), ("down", "SoundSwitch"), ("right", "MusicSwitch"), ("right", "Settings") })
        {
            await Tap(page, $".dpad .{key}");
            Assert.True(await tv.Until(w => Focused(w) == focus), $"{key} did not reach {focus}");
        }
        await Tap(page, ".dpad .center");
        await Step(page, tv, "settings", "SettingsScene", "Settings");
        await Assertions.Expect(page.Locator("body")).ToHaveAttributeAsync("data-screen", "Settings");
        Assert.True(await tv.Until(w => Focused(w) == "SoundSwitch"));
        // A switch pressed from the phone, then Back.
        var sound = tv.Query(_ => PlayerPrefs.GetInt(PrefKeys.StateSound));
        await Tap(page, ".dpad .center");
        Assert.True(await tv.Until(_ => PlayerPrefs.GetInt(PrefKeys.StateSound) != sound), "the sound switch did not flip");
        await Tap(page, ".dpad .down");
        await Tap(page, ".dpad .down");
        Assert.True(await tv.Until(w => Focused(w) == "Back"));
        await Tap(page, ".dpad .center");
        await Step(page, tv, "home-again", "MenuScene", "Home");

        // Start: the map selection, then the first warzone into the store.
        Assert.True(await tv.Until(w => Focused(w) == "Start"));
        await Tap(page, ".dpad .center");
        await Step(page, tv, "selection", "MapSelection", "Selection");
        await Assertions.Expect(page.Locator("body")).ToHaveAttributeAsync("data-layout", "menu");
        Assert.True(await tv.Until(w => Focused(w) == "Warzone1"));
        await Tap(page, ".dpad .center");
        await Step(page, tv, "store", "ShopScene", "Shop");
        await Assertions.Expect(page.Locator("body")).ToHaveAttributeAsync("data-layout", "shop");

        // Previous and Next show another craft in one press; the focus stays on Select.
        static int Skin(Couchfire.TestKit.GameWorld w) => GameObject.FindObjectsOfType<StoreController>().Single().currentSkinSelected;
        Assert.Equal(0, tv.Query(Skin));
        await Tap(page, "[data-send=Next]");
        Assert.True(await tv.Until(w => Skin(w) == 1), "Next did not show the next craft");
        await Step(page, tv, "store-next", "ShopScene", "Shop");
        await Tap(page, "[data-send=Previous]");
        Assert.True(await tv.Until(w => Skin(w) == 0), "Previous did not show the craft before");
        await Tap(page, "[data-send=Next]");
        Assert.True(await tv.Until(w => Skin(w) == 1));
        Assert.Equal("SelectBuy", tv.Query(Focused));

        // A craft that costs 30 stars, with none: refused, and both the TV and the page say why.
        Assert.Equal(0, tv.Query(_ => PlayerPrefs.GetInt(PrefKeys.Star)));
        await Tap(page, ".main");
        await Assertions.Expect(page.Locator("#toast")).ToHaveTextAsync("Need 30 stars: you have 0");
        Assert.True(await tv.Until(_ => GameObject.FindObjectsOfType<NeedMoreNote>().Single().showing), "the TV did not say why");
        Assert.Equal("Need 30 stars: you have 0", tv.Query(_ => GameObject.FindObjectsOfType<NeedMoreNote>().Single().text!.text));
        await Step(page, tv, "store-refused", "ShopScene", "Shop");
        Assert.Equal(0, tv.Query(_ => PlayerPrefs.GetInt(PrefKeys.PlayerAvailable(1))));
        // The note goes after a couple of seconds; the store is as it was.
        Assert.True(await tv.Until(_ => !GameObject.FindObjectsOfType<NeedMoreNote>().Single().showing, 10));
        await Assertions.Expect(page.Locator("#toast")).ToBeHiddenAsync(new() { Timeout = 10000 });
    }

    [Fact]
    public async Task A_page_that_joins_again_shows_the_menu_pad_until_the_tv_says_its_screen()
    {
        await using var context = await chromium.Phone();
        // A fixed port, so the endpoint opened again is where the page left it.
        int free;
        using (var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            free = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        var tv = new LiveTv(Couchfire.TestKit.GameWorld.Loopback(wsPort: free));
        using var _ = tv;
        var wsPort = tv.Query(w =>
        {
            w.StartPairing();
            return w.WsPort;
        });
        await using var host = await WebControllerHost.StartAsync([IPAddress.Loopback], 0);
        var page = await context.NewPageAsync();
        await page.GotoAsync($"http://127.0.0.1:{host.Port}/?ws={wsPort}");
        await Assertions.Expect(page.Locator("#player")).ToHaveTextAsync("P1", new() { Timeout = 20000 });
        // The TV goes to the tutorial (it waits): the page keeps a small pad.
        tv.Do(_ => SceneManager.LoadScene("TutorialScene"));
        await Assertions.Expect(page.Locator("body")).ToHaveAttributeAsync("data-layout", "wait");
        Assert.True(await page.Locator("#pad .dpad.compact button:visible:enabled").CountAsync() == 5, "the waiting layout has no pad");
        await Chromium.Shot(page, "web-wait-with-pad");

        // The pairing ends and opens again (as a TV restart does): the joined page shows the menu pad, not a stale screen.
        tv.Do(w => w.Wifi.onClientDisconnected());
        await Assertions.Expect(page.Locator("#notice-title")).ToHaveTextAsync("The TV ended the pairing");
        Assert.True(await tv.Until(w => w.Scene == "LandingScene"));
        tv.Do(w => w.StartPairing());
        await Assertions.Expect(page.Locator("#player")).ToHaveTextAsync("P1", new() { Timeout = 30000 });
        await Assertions.Expect(page.Locator("body")).ToHaveAttributeAsync("data-layout", "menu");
        Assert.True(await page.Locator("#pad button:visible:enabled").CountAsync() >= 5);
        Assert.True(await tv.Until(w => w.Scene == "MenuScene"));
    }

    [Fact]
    public async Task The_page_has_a_manifest_an_icon_and_a_favicon_and_keeps_the_screen_awake_while_paired()
    {
        await using var host = await WebControllerHost.StartAsync([IPAddress.Loopback], 0);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{host.Port}/") };
        var manifest = await http.GetAsync("manifest.webmanifest");
        Assert.Equal(HttpStatusCode.OK, manifest.StatusCode);
        Assert.StartsWith("application/manifest+json", manifest.Content.Headers.ContentType!.ToString());
        using var doc = JsonDocument.Parse(await manifest.Content.ReadAsStringAsync());
        Assert.Equal("fullscreen", doc.RootElement.GetProperty("display").GetString());
        foreach (var icon in doc.RootElement.GetProperty("icons").EnumerateArray())
        {
            var reply = await http.GetAsync(icon.GetProperty("src").GetString());
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            Assert.Equal(icon.GetProperty("type").GetString(), reply.Content.Headers.ContentType!.MediaType);
        }
        var favicon = await http.GetAsync("favicon.ico");
        Assert.Equal(HttpStatusCode.OK, favicon.StatusCode);
        Assert.Contains("<svg", await favicon.Content.ReadAsStringAsync());

        // The screen wake lock: taken once paired, given back when the link goes.
        await using var context = await chromium.Phone();
        var tv = new LiveTv(Couchfire.TestKit.GameWorld.Loopback());
        using var _ = tv;
        var wsPort = tv.Query(w =>
        {
            w.StartPairing();
            return w.WsPort;
        });
        var page = await context.NewPageAsync();
        await page.GotoAsync($"http://127.0.0.1:{host.Port}/?ws={wsPort}");
        Assert.Equal("manifest.webmanifest", await page.Locator("link[rel=manifest]").GetAttributeAsync("href"));
        await Assertions.Expect(page.Locator("#player")).ToHaveTextAsync("P1", new() { Timeout = 20000 });
        Assert.True(await page.EvaluateAsync<bool>("() => 'wakeLock' in navigator"), "no wake lock API on a loopback page");
        await page.WaitForFunctionAsync("() => window.couchfire.awake === true", null, new() { Timeout = 10000 });
        tv.Do(w => w.Wifi.onClientDisconnected());
        await page.WaitForFunctionAsync("() => window.couchfire.awake === false", null, new() { Timeout = 10000 });
    }
}

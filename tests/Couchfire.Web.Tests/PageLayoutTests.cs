/*
 * Drives the controller page in a real Chromium while the test itself plays the TV, so exact
 * records can be checked without a running game. A test starts a ScriptedTv, lets Paired open the
 * page and give it player number 2, then uses Show to change screens and TapsSend or Next to read
 * what the page sent. Events collect in one growing list per ScriptedTv, and tests address records
 * by their index in it, so a count must be taken before the action it measures. The last test
 * needs neither browser nor TV and asks the web host for its files over plain HTTP.
 */
using System.Net;
using System.Text;
using Couchfire.Protocol;
using Couchfire.Transport;
using Microsoft.Playwright;

namespace Couchfire.Web.Tests;

/// <summary>
/// The controller page against a scripted TV (the WebSocket endpoint driven by the test): each screen's
/// layout, the exact records each control sends, and the messages the page shows.
/// </summary>
public sealed class PageLayoutTests : IClassFixture<Chromium>
{
    /// <summary>
    /// One fixture instance serves the whole class; each browser test asks it for a context of its
    /// own through Phone.
    /// </summary>
    private readonly Chromium chromium;

    public PageLayoutTests(Chromium chromium) => this.chromium = chromium;

    /// <summary>
    /// Owns both ends the page talks to: the web host that serves it and the WebSocket endpoint it
    /// connects to. Nothing arrives by itself, since events come in only when a test calls Records,
    /// Until or Next, which drain the endpoint.
    /// </summary>
    private sealed class ScriptedTv : IAsyncDisposable
    {
        public readonly WebSocketServerTransport Endpoint = new(new WebSocketSettings { Port = 0, LocalAddress = "127.0.0.1" });
        public WebControllerHost Host = null!;
        /// <summary>
        /// Null until Collect has seen a connection; a later connection replaces it, so Tell speaks
        /// to the newest one.
        /// </summary>
        public WebSocketConnection? Phone;
        /// <summary>
        /// Only ever appended to, which keeps an index taken earlier pointing at the same record.
        /// </summary>
        private readonly List<WebSocketEvent> seen = new();

        /// <summary>
        /// The endpoint must be listening before PageUrl is read, because port 0 leaves the choice
        /// of port to the system and the URL needs the real number.
        /// </summary>
        public static async Task<ScriptedTv> Start()
        {
            var tv = new ScriptedTv();
            tv.Endpoint.Start();
            tv.Host = await WebControllerHost.StartAsync([IPAddress.Loopback], 0);
            return tv;
        }

        public string PageUrl => $"http://127.0.0.1:{Host.Port}/?ws={Endpoint.ListeningPort}";

        /// <summary>The records the page has sent so far.</summary>
        public List<Controller> Records
        {
            get
            {
                // Drains first, so each read of the property is up to date. The list is then
                // rebuilt from the whole history: only messages starting with a brace that parse
                // as a Controller count, so connection events and other messages do not shift the
                // indexes.
                Collect();
                return seen.Where(e => e.Kind == TransportEventKind.Message && e.Data![0] == (byte)'{')
                    .Select(e => ControllerJson.TryParse(Encoding.UTF8.GetString(e.Data!), out var c, out _) ? c : null)
                    .Where(c => c is not null).ToList()!;
            }
        }

        private void Collect()
        {
            // The batch is copied into the history before it is cleared at the end; the other way
            // round the events would be lost.
            var batch = Endpoint.Drain();
            seen.AddRange(batch);
            foreach (var e in batch)
                if (e.Kind == TransportEventKind.NewConnection) Phone = e.Connection;
            batch.Clear();
        }

        /// <summary>
        /// Polls about every 10 ms and drains before each check, so a condition on Phone sees fresh
        /// events. One last check after the deadline catches what arrived during the final delay; a
        /// timeout gives false and does not throw.
        /// </summary>
        public async Task<bool> Until(Func<bool> condition, double seconds = 15)
        {
            var end = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < end)
            {
                Collect();
                if (condition()) return true;
                await Task.Delay(10);
            }
            Collect();
            return condition();
        }

        /// <summary>
        /// Needs a connected phone, so call it only after Phone is set, as Paired ensures.
        /// </summary>
        public void Tell(string screenName, string screenValue = "") =>
            Endpoint.Send(Phone!, new Controller { screenName = screenName, screenValue = screenValue }.ToJson());

        /// <summary>Waits for the next record after <paramref name="before"/> records and returns it.</summary>
        public async Task<Controller> Next(int before)
        {
            // A count doubles as the index of the next record: with 3 records seen, Next(3) waits
            // for a fourth and returns it. It returns at once if that record is already there, and
            // later ones stay for the following call.
            Assert.True(await Until(() => Records.Count > before), "the page sent nothing");
            return Records[before];
        }

        public async ValueTask DisposeAsync()
        {
            Endpoint.Dispose();
            await Host.DisposeAsync();
        }
    }

    /// <summary>
    /// Returns a page that is player 2, the number TapsSend expects in every record. The page must
    /// show "P?" until the TV has announced a number.
    /// </summary>
    private static async Task<IPage> Paired(IBrowserContext context, ScriptedTv tv)
    {
        var page = await context.NewPageAsync();
        await page.GotoAsync(tv.PageUrl);
        Assert.True(await tv.Until(() => tv.Phone is not null), "the page did not connect");
        Assert.Equal("P?", await page.Locator("#player").TextContentAsync());
        // Announcements of other phones are not ours; ours ends with our address.
        tv.Tell("PlayerID", "1127.0.0.2");
        tv.Tell("PlayerID", "2127.0.0.1");
        var ready = await tv.Next(0);
        Assert.Equal(("Ready", 2), (ready.buttonName, ready.playerID));
        await Assertions.Expect(page.Locator("#player")).ToHaveTextAsync("P2");
        return page;
    }

    /// <summary>
    /// Waits until the page carries both the layout and the screen name, so a tap that follows
    /// lands on the new controls and reports the new screen. GameScene is the one screen told with
    /// its own name as the value too.
    /// </summary>
    private static async Task Show(IPage page, ScriptedTv tv, string screen, string layout)
    {
        tv.Tell(screen, screen == "GameScene" ? "GameScene" : "");
        await Assertions.Expect(page.Locator("body")).ToHaveAttributeAsync("data-layout", layout);
        await Assertions.Expect(page.Locator("body")).ToHaveAttributeAsync("data-screen", screen);
    }

    /// <summary>Taps each control and checks the one record it sends: its button, the page's screen and player number.</summary>
    private static async Task TapsSend(IPage page, ScriptedTv tv, string screen, params (string selector, string button)[] controls)
    {
        foreach (var (selector, button) in controls)
        {
            // Counted before the tap, so a record that arrives quickly is still found at this
            // index.
            var before = tv.Records.Count;
            await page.Locator(selector).TapAsync();
            var r = await tv.Next(before);
            Assert.Equal((button, screen, 2, false), (r.buttonName, r.screenName, r.playerID, r.isPointerUP));
        }
    }

    [Fact]
    public async Task Every_screen_gets_its_layout_and_every_control_sends_its_word()
    {
        await using var tv = await ScriptedTv.Start();
        await using var context = await chromium.Phone();
        var page = await Paired(context, tv);

        await Show(page, tv, "Home", "menu");
        await Chromium.Shot(page, "web-menu");
        await TapsSend(page, tv, "Home", (".dpad .up", "Up"), (".dpad .down", "Down"), (".dpad .left", "Previous"), (".dpad .right", "Next"), (".dpad .center", "Select"));

        await Show(page, tv, "Shop", "shop");
        await Chromium.Shot(page, "web-shop");
        await TapsSend(page, tv, "Shop", ("[data-send=Previous]", "Previous"), ("[data-send=Next]", "Next"), (".main", "Select"), ("[data-send=Up]", "Up"), ("[data-send=Down]", "Down"));

        await Show(page, tv, "Wheel", "wheel");
        await Chromium.Shot(page, "web-wheel");
        await TapsSend(page, tv, "Wheel", (".main", "Select"));
        await Show(page, tv, "WheelFinish", "claim");
        await Chromium.Shot(page, "web-claim");
        await TapsSend(page, tv, "WheelFinish", (".main", "Select"));

        // The waiting layout is only shown and photographed here; no taps are checked on it.
        await Show(page, tv, "Tutorial", "wait");
        await Chromium.Shot(page, "web-tutorial");

        await Show(page, tv, "GameScene", "game");
        await Chromium.Shot(page, "web-game");
        // The boost buttons are left out because they send two records per touch; the hold test
        // covers them.
        await TapsSend(page, tv, "GameScene", (".fire", "Shoot"), (".pause", "Pause"));

        await Show(page, tv, "GamePause", "pause");
        await Chromium.Shot(page, "web-pause");
        await TapsSend(page, tv, "GamePause", ("[data-send=Pause]", "Pause"), (".dpad .center", "Select"));

        // Screens the page does not know keep the menu controls; the game-over screen is a menu.
        await Show(page, tv, "GameOver", "menu");
    }

    [Fact]
    public async Task Hold_buttons_send_a_press_and_a_release_and_two_at_once_are_independent()
    {
        await using var tv = await ScriptedTv.Start();
        await using var context = await chromium.Phone(landscape: true);
        var page = await Paired(context, tv);
        await Show(page, tv, "Home", "menu");
        await Chromium.Shot(page, "web-menu-landscape");
        await Show(page, tv, "Shop", "shop");
        await Chromium.Shot(page, "web-shop-landscape");
        await Show(page, tv, "GameScene", "game");
        await Chromium.Shot(page, "web-game-landscape");

        // The mouse is used because a tap would press and release in one go. It goes to the middle
        // of the button: left edge 100 and width 60 would give x = 130.
        var up = await page.Locator("[data-send=BoostUp]").BoundingBoxAsync();
        var before = tv.Records.Count;
        await page.Mouse.MoveAsync(up!.X + up.Width / 2, up.Y + up.Height / 2);
        await page.Mouse.DownAsync();
        var press = await tv.Next(before);
        // Mind the sense of the flag: isPointerUP is true on the press of a hold button and false
        // on its release. Plain taps also carry false.
        Assert.Equal(("BoostUp", true, "GameScene"), (press.buttonName, press.isPointerUP, press.screenName));
        // While it is held, another finger taps fire: whatever the page sent for the hold before the
        // tap is in front of it on the one socket. The tap is all that came after the press.
        await page.Locator(".fire").DispatchEventAsync("pointerdown", new { pointerId = 5, isPrimary = false, pointerType = "touch" });
        // A repeat sent by the held button would sit at this index instead of Shoot and fail the
        // next check.
        var marker = await tv.Next(before + 1);
        Assert.Equal(("Shoot", false), (marker.buttonName, marker.isPointerUP));
        Assert.Equal(before + 2, tv.Records.Count);
        await page.Mouse.UpAsync();
        var release = await tv.Next(before + 2);
        Assert.Equal(("BoostUp", false), (release.buttonName, release.isPointerUP));

        // Two fingers: down held while fire is tapped; lifting down releases only down.
        before = tv.Records.Count;
        // The events are dispatched by hand because the one mouse cannot be two fingers. The
        // pointerId is what tells them apart: 7 holds down, 8 fires, and the lift names 7 only.
        // Fire sends on pointerdown, so it needs no lift to give its record.
        await page.Locator("[data-send=BoostDown]").DispatchEventAsync("pointerdown", new { pointerId = 7, isPrimary = true, pointerType = "touch" });
        await page.Locator(".fire").DispatchEventAsync("pointerdown", new { pointerId = 8, isPrimary = false, pointerType = "touch" });
        await page.Locator("[data-send=BoostDown]").DispatchEventAsync("pointerup", new { pointerId = 7, isPrimary = true, pointerType = "touch" });
        Assert.True(await tv.Until(() => tv.Records.Count >= before + 3));
        // Order matters as much as content: press of down, shot, release of down.
        var three = tv.Records.Skip(before).Take(3).Select(r => (r.buttonName, r.isPointerUP)).ToArray();
        Assert.Equal(new[] { ("BoostDown", true), ("Shoot", false), ("BoostDown", false) }, three);

        // A hold still down when the screen changes is let go, so the craft does not keep climbing.
        before = tv.Records.Count;
        await page.Locator("[data-send=BoostUp]").DispatchEventAsync("pointerdown", new { pointerId = 9, isPrimary = true, pointerType = "touch" });
        await tv.Next(before);
        tv.Tell("GamePause");
        // No pointerup is dispatched for pointer 9, so this release can only come from the screen
        // change. It still names GameScene, the screen the hold began on, although the TV has
        // already said GamePause.
        var let = await tv.Next(before + 1);
        Assert.Equal(("BoostUp", false, "GameScene"), (let.buttonName, let.isPointerUP, let.screenName));
    }

    [Fact]
    public async Task The_pairing_end_shows_a_clear_message_and_the_page_joins_again_by_itself()
    {
        await using var tv = await ScriptedTv.Start();
        await using var context = await chromium.Phone();
        var page = await Paired(context, tv);
        await Show(page, tv, "Home", "menu");
        tv.Tell("Disconnect");
        await Assertions.Expect(page.Locator("#notice-title")).ToHaveTextAsync("The TV ended the pairing");
        await Assertions.Expect(page.Locator("#notice")).ToBeVisibleAsync();
        // The TV stops its endpoint with the pairing: the page keeps saying so while it waits.
        var port = tv.Endpoint.ListeningPort;
        // The page's next try finds no endpoint; once that try has failed, the message is still the same.
        var retry = page.WaitForWebSocketAsync(new() { Timeout = 30_000 });
        // The wait for a new socket is set up before the stop, so a retry that starts straight
        // away is not missed.
        tv.Endpoint.Stop();
        var attempt = await retry;
        var failed = new TaskCompletionSource();
        attempt.Close += (_, _) => failed.TrySetResult();
        attempt.SocketError += (_, _) => failed.TrySetResult();
        // The socket may have closed before the handlers were attached, in which case no event
        // would come. Several of these paths can fire for one attempt, hence TrySetResult, which
        // ignores every call after the first.
        if (attempt.IsClosed) failed.TrySetResult();
        await failed.Task.WaitAsync(TimeSpan.FromSeconds(30));
        await Assertions.Expect(page.Locator("#notice-title")).ToHaveTextAsync("The TV ended the pairing");
        await Chromium.Shot(page, "web-pairing-ended");

        // Pairing opens again on the same port: the page joins, hides the message and says Ready again.
        tv.Phone = null;
        // The port has to be the old one because the page's address carries it. This endpoint is
        // separate from the ScriptedTv, so Tell and Next do not reach it and the loop below drains
        // it directly.
        var again = new WebSocketServerTransport(new WebSocketSettings { Port = port, LocalAddress = "127.0.0.1" });
        again.Start();
        try
        {
            var connected = false;
            var end = DateTime.UtcNow.AddSeconds(20);
            WebSocketConnection? phone = null;
            var messages = new List<string>();
            // Ends with the first batch that holds a record, or after 20 seconds.
            while (DateTime.UtcNow < end && messages.Count == 0)
            {
                foreach (var e in again.Drain())
                {
                    if (e.Kind == TransportEventKind.NewConnection)
                    {
                        connected = true;
                        phone = e.Connection;
                        // Player 1 this time, where the first pairing gave 2, so the "P1" checked
                        // below can only come from the new pairing.
                        again.Send(phone!, new Controller { screenName = "PlayerID", screenValue = "1127.0.0.1" }.ToJson());
                    }
                    if (e.Kind == TransportEventKind.Message && e.Data![0] == (byte)'{') messages.Add(Encoding.UTF8.GetString(e.Data));
                }
                await Task.Delay(20);
            }
            Assert.True(connected, "the page did not join again");
            // Assert.Single also fails if the page sent more than one record in that batch.
            Assert.Contains("\"buttonName\":\"Ready\"", Assert.Single(messages));
            await Assertions.Expect(page.Locator("#notice")).ToBeHiddenAsync();
            await Assertions.Expect(page.Locator("#player")).ToHaveTextAsync("P1");
        }
        finally
        {
            // The ScriptedTv does not own this endpoint, so it is disposed here even when a check
            // fails.
            again.Dispose();
        }
    }

    [Fact]
    public async Task The_page_files_are_served_with_their_types_and_nothing_else_is()
    {
        await using var host = await WebControllerHost.StartAsync([IPAddress.Loopback], 0);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{host.Port}/") };
        foreach (var (path, type) in new[] { ("", "text/html"), ("controller.js", "text/javascript"), ("controller.css", "text/css"), ("layouts.json", "application/json"), ("whoami", "application/json") })
        {
            using var r = await http.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            // MediaType leaves out parameters such as the charset, so only the bare type is
            // compared.
            Assert.Equal(type, r.Content.Headers.ContentType!.MediaType);
            Assert.Equal("nosniff", r.Headers.GetValues("X-Content-Type-Options").Single());
        }
        Assert.Contains("\"address\":\"127.0.0.1\"", await http.GetStringAsync("whoami"));
        // Uri resolves the dots against the root before sending, so the path asked for is
        // /appsettings.json.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("../appsettings.json")).StatusCode);
        // The WebSocket has a port of its own; the web host answers nothing under this path.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("ws")).StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await http.PostAsync("", new StringContent("x"))).StatusCode);
        // The button names live in one place, the layouts file, and the page takes them from there.
        var layouts = await http.GetStringAsync("layouts.json");
        // The quotes are part of the search, so each name must stand as a whole JSON string and
        // not inside a longer word.
        foreach (var word in new[] { "\"BoostUp\"", "\"BoostDown\"", "\"Shoot\"", "\"Pause\"", "\"Select\"", "\"Ready\"" }) Assert.Contains(word, layouts);
        // BoostUp stands in for all the names: finding it in the script would mean a second copy
        // to keep in step with the layouts file.
        Assert.DoesNotContain("BoostUp", await http.GetStringAsync("controller.js"));
    }
}

/*
 * Runs the TV game in process against a real backend app or a scripted fake one and checks what is
 * registered, shown and passed on to phones. Tests build a GameWorld, call StartPairing to open
 * the phone port and start the backend chain, then step the game until a log line, request or
 * panel state shows the stage is reached. The chain goes from discovery to device registration to
 * address registration; profile requests from phones use an address that discovery fills in.
 * APIManager.Instance and PlayerPrefs are static, so they must be read or set only after the world
 * they belong to exists.
 */
using System.Text.Json;
using Couchfire.Backend;
using Couchfire.Backend.Store;
using Couchfire.Game.Backend;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace Couchfire.EndToEnd;

/// <summary>The TV's backend chain against the reference backend and against scripted ones.</summary>
public sealed class BackendPairingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets an empty
    /// folder and no saved UUID from another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-backend-").FullName;

    public void Dispose()
    {
        // Waits for file writes still under way, since a write landing during the recursive delete
        // could make it fail.
        GameWorld.WaitForWritesUnder(dir);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Looks the instance up on every use, so after a second world is built the same property no
    /// longer needs to be refreshed by the test.
    /// </summary>
    private static APIManager Api => APIManager.Instance!;

    /// <summary>
    /// Worlds built without a dataDir share the same "tv" folder within one test. The restart test
    /// relies on this to find the UUID the first world saved.
    /// </summary>
    private GameWorld Tv(string backendUrl, bool levelGame = false, string? dataDir = null) =>
        new(GameWorld.Loopback(levelGame: levelGame, backend: backendUrl), dataDir: dataDir ?? Path.Combine(dir, "tv"));

    /// <summary>
    /// Uses the real backend and its store, so it checks what was recorded and not only what was
    /// sent.
    /// </summary>
    [Fact]
    public async Task The_first_start_registers_the_device_then_its_address_and_a_later_start_only_the_address()
    {
        // Port 0 lets the system pick a free port; the returned url holds the one chosen.
        var (app, url) = await BackendApp.StartAsync(Path.Combine(dir, "backend.db"), "http://127.0.0.1:0");
        await using var _ = app;
        var store = (IBackendStore)app.Services.GetService(typeof(IBackendStore))!;

        var first = Tv(url);
        first.StartPairing();
        Assert.True(first.Pump(() => first.Log.Lines.Any(l => l.StartsWith("setServerIP Response:", StringComparison.Ordinal)), 1200));
        // Takes a snapshot of the log so that both positions are looked up in the same list.
        var lines = first.Log.Lines.ToList();
        Assert.True(lines.FindIndex(l => l.StartsWith("InsertQR:")) < lines.FindIndex(l => l.StartsWith("server_ip send:")));
        Assert.Equal("tv-device-1", PlayerPrefs.GetString("UUID"));
        var device = (await store.FindDeviceAsync("tv-device-1"))!;
        Assert.Equal(("game-42", "127.0.0.1"), (device.GameCode, device.ServerIp));
        Assert.False(Api.Loading!.activeSelf);
        // The pairing code is on screen: the placeholder is gone.
        Assert.NotNull(Api.qrIMG!.sprite);
        Assert.False(Api.qrIMG.transform.GetChild(0).gameObject.activeSelf);
        Assert.True(first.Device.keepAwake);
        // Writes the preferences to disk, because the next world learns the UUID only from the
        // saved file.
        first.Engine.Prefs.Save();

        // Same data folder, so the stored UUID is found and the chain goes straight to the address
        // registration.
        var again = Tv(url);
        again.StartPairing();
        Assert.True(again.Pump(() => again.Log.Lines.Any(l => l.StartsWith("setServerIP Response:", StringComparison.Ordinal)), 1200));
        Assert.DoesNotContain(again.Log.Lines, l => l.StartsWith("InsertQR:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The secret is configured in the game and must appear on the two registering calls, but not
    /// on discovery or the profile lookup.
    /// </summary>
    [Fact]
    public void The_device_secret_goes_with_the_two_registrations_only_and_the_bodies_stay_as_they_were()
    {
        const string secret = "9f084c987992d3184e0bc6a334d413049e84a8baeebaaa67ec2dd53714d32227";
        // WithDiscovery answers the discovery call itself; this function supplies the replies for
        // the other paths.
        using var backend = FakeBackend.WithDiscovery((path, _) => path.EndsWith("getdetails.php")
            ? (200, "{\"score\":\"1\",\"max_score\":\"2\",\"rating\":\"3\",\"avg_rating\":\"4\",\"active_users\":\"5\"}")
            : (200, "{\"status\":\"ok\"}"));
        var tv = new GameWorld(GameWorld.Loopback(backend: backend.Url, deviceSecret: secret), dataDir: Path.Combine(dir, "tv"));
        var port = tv.StartPairing();
        Assert.True(tv.Pump(() => tv.Log.Lines.Any(l => l.StartsWith("setServerIP Response:", StringComparison.Ordinal)), 1200));
        using var phone = TestPhone.Connect(port);
        Assert.True(tv.Pump(() => tv.Wifi.isClientConnected));
        // A profile request is needed to get the fourth call, which must go out without the
        // secret.
        phone.Send("{\"screenName\":\"sendPlayerProfile\",\"buttonName\":\"user-1\"}");
        Assert.True(tv.Pump(() => backend.Requests.Any(r => r.path.EndsWith("getdetails.php")), 600));
        // Comparing whole arrays checks the order and the number of requests as well: a repeated
        // or extra call fails here.
        Assert.Equal(new (string, string?)[]
        {
            ("/tv.php", null),
            ("/api/matchuser_id.php", secret),
            ("/api/multipleserver_ip_insert.php", secret),
            ("/api/getdetails.php", null),
        }, backend.Secrets);
        // The bodies are compared as text, so a change in field order, or leaving out the empty
        // addresses, fails the test.
        Assert.Equal("{\"user_id\":\"tv-device-1\",\"server_ip_1\":\"\",\"server_ip_2\":\"\",\"server_ip\":\"\",\"gamecode\":\"game-42\"}",
            backend.Requests.Single(r => r.path.EndsWith("matchuser_id.php")).body);
        Assert.Equal("{\"user_id\":\"tv-device-1\",\"server_ip\":\"127.0.0.1\"}", backend.Requests.Single(r => r.path.EndsWith("multipleserver_ip_insert.php")).body);
        Assert.DoesNotContain(tv.Log.Lines, l => l.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void A_phone_connected_when_the_address_registration_is_due_stops_it()
    {
        using var backend = FakeBackend.WithDiscovery((_, _) => (200, "{\"status\":\"ok\"}"));
        // With a UUID already stored the device registration is skipped, leaving the address
        // registration as the step under test. It must be written before the world is built.
        PlayerPrefsSeed("known-id");
        var tv = Tv(backend.Url);
        var port = tv.StartPairing();
        using var phone = TestPhone.Connect(port);
        // This log line shows the chain has reached the address step while a phone is connected.
        // The three seconds after it give a wrongly sent request time to turn up.
        Assert.True(tv.Pump(() => tv.Log.Lines.Contains("SetServerIP: True"), 600));
        tv.RunFor(3);
        Assert.DoesNotContain(backend.Requests, r => r.path.EndsWith("multipleserver_ip_insert.php"));
        Assert.DoesNotContain(tv.Log.Lines, l => l.StartsWith("server_ip send:"));
    }

    /// <summary>
    /// Writes the preferences file into the folder Tv uses by default. The uuid goes into the JSON
    /// unescaped, so pass one without quotes or backslashes.
    /// </summary>
    private void PlayerPrefsSeed(string uuid)
    {
        Directory.CreateDirectory(Path.Combine(dir, "tv"));
        File.WriteAllText(Path.Combine(dir, "tv", "preferences.json"), $"{{\"ints\":{{}},\"strings\":{{\"UUID\":\"{uuid}\"}}}}");
    }

    /// <summary>
    /// Covers two ways for discovery to fail: nothing listens on the port, or the reply has status
    /// 200 but holds HTML.
    /// </summary>
    [Theory]
    [InlineData("down")]
    [InlineData("not json")]
    public void Failed_discovery_hides_the_overlay_and_stops(string how)
    {
        using var backend = new FakeBackend((_, _) => (200, "<html>maintenance</html>"));
        var url = how == "down" ? $"http://127.0.0.1:{FakeBackend.FreePort()}" : backend.Url;
        var tv = Tv(url);
        tv.StartPairing();
        Assert.True(tv.Pump(() => tv.Log.Lines.Any(l => l.StartsWith("getBaseURL:", StringComparison.Ordinal)), 600));
        // Runs on after the failure so that any later step of the chain would have had time to log
        // or store something.
        tv.RunFor(4);
        Assert.False(Api.Loading!.activeSelf);
        Assert.DoesNotContain(tv.Log.Lines, l => l.StartsWith("base_url:", StringComparison.Ordinal));
        // No UUID may be stored on failure, as a stored one makes the next start skip the device
        // registration.
        Assert.False(PlayerPrefs.HasKey("UUID"));
        Assert.True(Api.qrIMG!.transform.GetChild(0).gameObject.activeSelf);
    }

    /// <summary>
    /// Pairs two phones and lets only the first ask for a profile, so a reply seen by the second
    /// proves forwarding. The make callback lets a caller prepare the world before pairing starts.
    /// The caller owns both phones and must dispose of them.
    /// </summary>
    private static (GameWorld tv, TestPhone a, TestPhone b) TwoPhonesAsking(FakeBackend backend, Func<string, GameWorld> make, string userId = "user-7")
    {
        var tv = make(backend.Url);
        var port = tv.StartPairing();
        var a = TestPhone.Connect(port);
        Assert.True(tv.Pump(() => tv.Wifi.isClientConnected));
        // The second phone uses another loopback address because the server counts phones by IP;
        // from the same address the count would not reach 2.
        var b = TestPhone.Connect(port, "127.0.0.2");
        Assert.True(tv.Pump(() => tv.Server.ConnectedIPs.Count == 2));
        // Discovery must have filled the profile address first.
        Assert.True(tv.Pump(() => Api.getUserProfile_URL.Length > 0, 600));
        // Serializing, rather than pasting the id into text, keeps ids with quotes or backslashes
        // valid.
        a.Send(JsonSerializer.Serialize(new Dictionary<string, string> { ["screenName"] = "sendPlayerProfile", ["buttonName"] = userId }));
        return (tv, a, b);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(500)]
    public void A_profile_reply_is_shown_and_forwarded_to_every_phone_whatever_its_status(int status)
    {
        // The blanks and the newline around the reply check that it is trimmed before it is joined
        // to the id and screen name.
        using var backend = FakeBackend.WithDiscovery((path, _) => path.EndsWith("getdetails.php")
            ? (status, "  {\"score\":\"12\",\"max_score\":\"40\",\"rating\":\"3\",\"avg_rating\":\"2.5\",\"active_users\":\"9\"}\n")
            : (200, "{}"));
        var (tv, a, b) = TwoPhonesAsking(backend, url => Tv(url));
        using var _a = a;
        using var _b = b;
        const string expected = "{\"id\":\"user-7\", \"screenName\":\"sendPlayerProfile\",\"score\":\"12\",\"max_score\":\"40\",\"rating\":\"3\",\"avg_rating\":\"2.5\",\"active_users\":\"9\"}";
        Assert.True(tv.Pump(() => a.Lines.Contains(expected) && b.Lines.Contains(expected), 600));
        // The rating bar is the average out of 5: 2.5 / 5 = 0.5.
        Assert.Equal(0.5f, Api.ratingImg!.fillAmount, 4);
        Assert.Equal(("40", "12"), (Api.highScore!.text, Api.myScore!.text));
        Assert.True(Api.userPofileFound);
        var request = backend.Requests.Single(r => r.path.EndsWith("getdetails.php"));
        Assert.Equal("{\"device_id\":\"user-7\",\"game_id\":\"game-42\"}", request.body);
    }

    /// <summary>
    /// Empty and "0" scores both give way to the values saved on this TV, 262 and 80. The third row
    /// shows that real scores win over the saved ones.
    /// </summary>
    [Theory]
    [InlineData("{\"score\":\"\",\"max_score\":\"\",\"avg_rating\":\"5\"}", "262", "80")]
    [InlineData("{\"score\":\"0\",\"max_score\":\"0\",\"avg_rating\":\"5\"}", "262", "80")]
    [InlineData("{\"score\":\"12\",\"max_score\":\"40\",\"avg_rating\":\"5\"}", "40", "12")]
    public void A_profile_without_scores_shows_this_tvs_best_and_last_score(string reply, string best, string last)
    {
        using var backend = FakeBackend.WithDiscovery((path, _) => path.EndsWith("getdetails.php") ? (200, reply) : (200, "{}"));
        var (tv, a, b) = TwoPhonesAsking(backend, url =>
        {
            var world = Tv(url);
            // Set after the world is built, since the static PlayerPrefs then belongs to it, and
            // before pairing can bring in a profile.
            PlayerPrefs.SetInt("bestScore", 262);
            PlayerPrefs.SetInt("score", 80);
            return world;
        });
        using var _a = a;
        using var _b = b;
        Assert.True(tv.Pump(() => Api.userPofileFound, 600));
        Assert.Equal((best, last), (Api.highScore!.text, Api.myScore!.text));
    }

    /// <summary>
    /// The rows show the order of the update. The rating is handled first, so a bad score still
    /// leaves the bar at 5 / 5 = 1, while a bad rating stops everything at 0. In both cases the
    /// texts stay "0" and nothing is forwarded.
    /// </summary>
    [Theory]
    [InlineData("{\"score\":\"x\",\"max_score\":\"40\",\"avg_rating\":\"5\"}", 1f, "0", "0")]
    [InlineData("{\"score\":\"3\",\"max_score\":\"40\",\"avg_rating\":\"good\"}", 0f, "0", "0")]
    public void A_value_that_is_not_a_number_stops_the_panel_update_and_sends_nothing(string reply, float fill, string best, string last)
    {
        using var backend = FakeBackend.WithDiscovery((path, _) => path.EndsWith("getdetails.php") ? (200, reply) : (200, "{}"));
        var (tv, a, b) = TwoPhonesAsking(backend, url => Tv(url));
        using var _a = a;
        using var _b = b;
        Assert.True(tv.Pump(() => tv.Log.Lines.Any(l => l.StartsWith("GameDetails are:")), 600));
        // The condition is never true, so this just runs the game on, giving a message that should
        // not exist time to arrive.
        tv.Pump(() => false, 20);
        Assert.Equal(fill, Api.ratingImg!.fillAmount, 4);
        Assert.Equal((best, last), (Api.highScore!.text, Api.myScore!.text));
        Assert.False(Api.userPofileFound);
        Assert.DoesNotContain(a.Lines, l => l.Contains("sendPlayerProfile"));
    }

    /// <summary>
    /// An average of 7 would be 1.4 of the bar and is held at 1, and an empty one gives 0 instead
    /// of stopping the update. With both scores at 0, the labels read Level 0 for the best and
    /// Level 1 for the last.
    /// </summary>
    [Theory]
    [InlineData("{\"score\":\"0\",\"max_score\":\"0\",\"avg_rating\":\"7\"}", "Level 0", "Level 1", 1f)]
    [InlineData("{\"score\":\"6\",\"max_score\":\"9\",\"avg_rating\":\"\"}", "Level 9", "Level 6", 0f)]
    public void A_level_game_shows_levels_and_leaves_the_landing_page_once_the_profile_is_in(string reply, string best, string last, float fill)
    {
        using var backend = FakeBackend.WithDiscovery((path, _) => path.EndsWith("getdetails.php") ? (200, reply) : (200, "{}"));
        var tv = Tv(backend.Url, levelGame: true);
        var port = tv.StartPairing();
        using var phone = TestPhone.Connect(port);
        Assert.True(tv.Pump(() => tv.Wifi.isClientConnected));
        // The phone is connected for two seconds and the scene still has not changed, so it is the
        // profile, not the connection, that opens the menu.
        tv.RunFor(2);
        Assert.Equal("LandingScene", tv.Scene);
        Assert.True(tv.Pump(() => Api.getUserProfile_URL.Length > 0, 600));
        phone.Send("{\"screenName\":\"sendPlayerProfile\",\"buttonName\":\"lvl\"}");
        Assert.True(tv.Pump(() => tv.Scene == "MenuScene", 600));
        Assert.Equal((best, last), (Api.highScore!.text, Api.myScore!.text));
        Assert.Equal(fill, Api.ratingImg!.fillAmount, 4);
    }

    [Theory]
    [InlineData("a\"b\\c", "{\"id\":\"a\\\"b\\\\c\", \"screenName\":\"sendPlayerProfile\",\"score\":\"1\"}")]
    [InlineData("plain", "{\"id\":\"plain\", \"screenName\":\"sendPlayerProfile\",\"score\":\"1\"}")]
    public void The_user_id_is_escaped_in_the_forwarded_message(string userId, string expected)
    {
        using var backend = FakeBackend.WithDiscovery((path, _) => path.EndsWith("getdetails.php") ? (200, "{\"score\":\"1\"}") : (200, "{}"));
        var (tv, a, b) = TwoPhonesAsking(backend, url => Tv(url), userId);
        using var _a = a;
        using var _b = b;
        Assert.True(tv.Pump(() => a.Lines.Contains(expected), 600), string.Join("\n", a.Lines));
        // Parsing the expected text guards the test data itself: it must be valid JSON that gives
        // back the original id.
        using var doc = JsonDocument.Parse(expected);
        Assert.Equal(userId, doc.RootElement.GetProperty("id").GetString());
    }

    [Fact]
    public void An_empty_profile_object_still_gives_a_valid_message_and_bodies_keep_non_ascii_letters()
    {
        using var backend = FakeBackend.WithDiscovery((path, _) => path.EndsWith("getdetails.php") ? (200, "{}") : (200, "{}"));
        var (tv, a, b) = TwoPhonesAsking(backend, url => Tv(url), "Zoë");
        using var _a = a;
        using var _b = b;
        Assert.True(tv.Pump(() => a.Lines.Contains("{\"id\":\"Zoë\",\"screenName\":\"sendPlayerProfile\"}"), 600), string.Join("\n", a.Lines));
        var body = backend.Requests.Single(r => r.path.EndsWith("getdetails.php")).body;
        Assert.Equal("{\"device_id\":\"Zo\\u00eb\",\"game_id\":\"game-42\"}", body);
        Assert.Equal("Zoë", JsonDocument.Parse(body).RootElement.GetProperty("device_id").GetString());
    }

    [Fact]
    public void A_profile_request_to_a_backend_that_is_down_retries_with_growing_waits()
    {
        using var backend = FakeBackend.WithDiscovery((_, _) => (200, "{}"));
        var tv = Tv(backend.Url);
        var port = tv.StartPairing();
        using var phone = TestPhone.Connect(port);
        Assert.True(tv.Pump(() => Api.getUserProfile_URL.Length > 0, 600));
        // Replaced only after discovery has filled it in, otherwise discovery would overwrite the
        // dead address.
        Api.getUserProfile_URL = $"http://127.0.0.1:{FakeBackend.FreePort()}/api/getdetails.php";
        phone.Send("{\"screenName\":\"sendPlayerProfile\",\"buttonName\":\"u\"}");
        int Failures() => tv.Log.Lines.Count(l => l.StartsWith("Error in get game details api:", StringComparison.Ordinal));
        Assert.True(tv.Pump(() => Failures() == 1, 300));
        // Waits of 1, 2, 4 and 8 s: four more failures take about 15 s of game time, not a spin.
        var start = tv.Engine.UnscaledTime;
        // From the first failure to the fifth the waits add up to 1 + 2 + 4 + 8 = 15 s; the range
        // leaves room for frame steps and the connection attempts.
        Assert.True(tv.Pump(() => Failures() == 5, 3000));
        Assert.InRange(tv.Engine.UnscaledTime - start, 14.5, 17);
        // Reachability lost ends the attempts.
        tv.Device.internetReachability = NetworkReachability.NotReachable;
        Assert.True(tv.Pump(() => tv.Log.Lines.Contains("Internet issuse"), 2400));
    }

    [Fact]
    public void Without_a_network_the_countdown_runs_and_the_game_quits_six_seconds_after_the_panel()
    {
        var tv = Tv("http://127.0.0.1:1");
        // A carrier data connection counts as no network here. It is set before pairing, so the
        // backend address is never tried, as the last assertion confirms.
        tv.Device.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        tv.StartPairing();
        Assert.True(Api.internetObj!.activeSelf);
        var shownAt = tv.Engine.ScaledTime;
        var labels = new List<string> { Api.footerText!.text };
        // The ten-second bound ends the loop if the game fails to quit.
        while (!tv.Host.Finished && tv.Engine.ScaledTime - shownAt < 10)
        {
            tv.Step();
            // Adds a text only when it changes, so the list holds the countdown's steps and not
            // one entry per frame.
            if (Api.footerText.text != labels[^1]) labels.Add(Api.footerText.text);
        }
        Assert.Equal(new[] { "", "04", "03", "02", "01", "00" }, labels);
        Assert.True(tv.Host.Finished);
        Assert.InRange(tv.Engine.ScaledTime - shownAt, 5.95, 6.1);
        Assert.DoesNotContain(tv.Log.Lines, l => l.StartsWith("TVBaseURL:"));
    }
}

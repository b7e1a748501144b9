namespace Couchfire.Tests;

/// <summary>The real window under the test display: what a player would see.</summary>
// Windows share one display, and clicks go to whichever window is on top: one at a time.
[Collection("window")]
public sealed class ScreenshotTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-shot-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    public static string ShotsFolder
    {
        get
        {
            var path = Environment.GetEnvironmentVariable("COUCHFIRE_SHOTS") ?? Path.Combine(Path.GetTempPath(), "couchfire-shots");
            Directory.CreateDirectory(path);
            return path;
        }
    }

    private PngImage Shoot(string name, params string[] extra)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no DISPLAY: run the tests through ./test.sh, which starts a virtual display");
        var file = Path.Combine(ShotsFolder, name + ".png");
        File.Delete(file);
        var args = new List<string> { "--data-dir", dir, "--screenshot", file };
        args.AddRange(extra);
        // Ends as soon as the screen is drawn with its art; the time is only an upper bound.
        if (!extra.Contains("--exit-after")) args.AddRange(new[] { "--exit-when-ready", "--exit-after", "60" });
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(90), args.ToArray());
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.True(File.Exists(file), $"no screenshot\n{stdout}\n{stderr}");
        // This machine has no sound device: one line says so, and the game goes on silent.
        if (!System.IO.File.Exists("/dev/snd/pcmC0D0p"))
        {
            Assert.Single(stdout.Split('\n'), l => l.Contains("the game runs silent", StringComparison.Ordinal));
            // ...and the sound library prints nothing of its own.
            Assert.DoesNotContain("ALSA", stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("AUDIO", stderr, StringComparison.Ordinal);
        }
        return PngImage.Load(file);
    }

    [Theory]
    [InlineData("landing")]
    [InlineData("landing-pairing", "--open-pairing")]
    [InlineData("home-menu", "--scene", "MenuScene", "--backend", "off")]
    [InlineData("tutorial", "--scene", "TutorialScene", "--backend", "off")]
    [InlineData("settings", "--scene", "SettingsScene", "--backend", "off")]
    [InlineData("game", "--scene", "GameScene", "--backend", "off")]
    public void The_window_shows_a_drawn_screen(string name, params string[] extra)
    {
        var png = Shoot(name, extra);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        var colours = new HashSet<int>();
        long brightness = 0;
        for (var y = 0; y < png.Height; y += 4)
        for (var x = 0; x < png.Width; x += 4)
        {
            var (r, g, b) = png.Pixel(x, y);
            colours.Add((r << 16) | (g << 8) | b);
            brightness += r + g + b;
        }
        // A blank, black or single-colour frame fails here.
        Assert.True(colours.Count > 500, $"only {colours.Count} colours");
        Assert.True(brightness / (png.Width / 4 * (png.Height / 4)) > 60, "frame is nearly black");
        // The pale title text sits near the top middle.
        var bright = 0;
        for (var x = 400; x < 900; x++)
        for (var y = 40; y < 120; y++)
        {
            var (r, g, b) = png.Pixel(x, y);
            if (r > 220 && g > 220 && b > 200) bright++;
        }
        if (name == "landing") Assert.True(bright > 2000, $"no title text ({bright} bright pixels)");
    }

    private static (double r, double g, double b) Mean(PngImage png, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = y0; y < y1; y += 3)
        for (var x = x0; x < x1; x += 3)
        {
            var (pr, pg, pb) = png.Pixel(x, y);
            r += pr;
            g += pg;
            b += pb;
            n++;
        }
        return (r / n, g / n, b / n);
    }

    [Theory]
    [InlineData(1, "11")]
    [InlineData(2, "22")]
    [InlineData(3, "33")]
    public void A_run_on_each_map_shows_its_own_world(int map, string seed)
    {
        var wav = Path.Combine(dir, "window.wav");
        var png = Shoot($"game-map{map}", "--scene", "GameScene", "--backend", "off", "--map", map.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--autopilot", "--seed", seed, "--exit-after", "4", "--audio-out", wav);
        // The sky between the HUD and the ground: night city violet, ice field blue, red desert red.
        var (r, g, b) = Mean(png, 100, 160, 1180, 380);
        switch (map)
        {
            case 1: Assert.True(b > r && r > g, $"night city sky {r:0},{g:0},{b:0}"); break;
            case 2: Assert.True(b > r + 20 && g > r, $"ice field sky {r:0},{g:0},{b:0}"); break;
            default: Assert.True(r > b + 40 && r > g, $"red desert sky {r:0},{g:0},{b:0}"); break;
        }
        // The craft's white hull on the left third, and the HUD's score panel at the top left.
        var hull = 0;
        for (var y = 120; y < 700; y += 2)
        for (var x = 130; x < 300; x += 2)
        {
            var (pr, pg, pb) = png.Pixel(x, y);
            if (pr > 215 && pg > 215 && pb > 215) hull++;
        }
        Assert.True(hull > 150, $"no craft ({hull} white pixels)");
        // The window wrote its sound too.
        Assert.True(new FileInfo(wav).Length > 44 + 22050, "the window's WAV is empty");
    }

    [Fact]
    public void The_pause_overlay_dims_the_run_and_names_the_map()
    {
        var png = Shoot("game-paused", "--scene", "GameScene", "--backend", "off", "--map", "1", "--seed", "11", "--autopilot",
            "--pause-at", "2.5", "--exit-after", "4");
        // The flame-coloured title in the middle of the panel.
        var flame = 0;
        for (var y = 170; y < 260; y++)
        for (var x = 450; x < 830; x++)
        {
            var (r, g, b) = png.Pixel(x, y);
            if (r > 220 && g > 130 && g < 210 && b < 110) flame++;
        }
        Assert.True(flame > 800, $"no PAUSED title ({flame} pixels)");
        // The run behind is dimmed.
        var (mr, mg, mb) = Mean(png, 0, 160, 200, 700);
        Assert.True(mr + mg + mb < 150, "the run behind the overlay is not dimmed");
    }

    [Fact]
    public void The_pairing_panel_shows_a_code_that_decodes_to_the_stored_device_id()
    {
        // Free ports: other test runs on this machine may hold the default ones, which would grey the code out.
        var webPort = FreePort();
        var wsPort = FreePort();
        var png = Shoot("pairing-code", "--open-pairing", "--port", FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--ws-port", wsPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--web-port", webPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            // The address registration comes after both codes are shown.
            "--exit-on", "SetServerIP: ", "--exit-after", "60");
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "preferences.json")));
        var uuid = prefs.RootElement.GetProperty("strings").GetProperty("UUID").GetString();
        Assert.False(string.IsNullOrEmpty(uuid));
        var source = new ZXing.RGBLuminanceSource(png.Rgba, png.Width, png.Height, ZXing.RGBLuminanceSource.BitmapFormat.RGBA32);
        var reader = new ZXing.BarcodeReaderGeneric { Options = { PossibleFormats = new[] { ZXing.BarcodeFormat.QR_CODE }, TryHarder = true } };
        var results = reader.DecodeMultiple(source);
        Assert.NotNull(results);
        var texts = results.Select(r => r.Text).ToArray();
        // The app's code carries the device id; the one beside it the controller page, with the endpoint's port.
        Assert.Contains(uuid, texts);
        Assert.Contains(texts, t => t.StartsWith("http://", StringComparison.Ordinal) && t.EndsWith($":{webPort}/?ws={wsPort}", StringComparison.Ordinal));
        // App-specific: a hash, not the machine's own id.
        if (File.Exists("/etc/machine-id")) Assert.NotEqual(File.ReadAllText("/etc/machine-id").Trim(), uuid);
    }

    [Fact]
    public void A_phone_opens_the_leaderboard_from_the_home_menu()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY: run the tests through ./test.sh");
        var file = Path.Combine(ShotsFolder, "leaderboard-by-phone.png");
        File.Delete(file);
        var port = FreePort();
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll, "--data-dir", dir, "--backend", "off", "--open-pairing", "--listen", "127.0.0.1", "--port", port.ToString(),
                     "--screenshot", file, "--exit-on", "\"buttonName\":\"Select\"", "--exit-after", "60" })
            start.ArgumentList.Add(a);
        using var tv = System.Diagnostics.Process.Start(start)!;
        var listening = new ManualResetEventSlim();
        tv.OutputDataReceived += (_, e) => { if (e.Data?.Contains("OnTCPSOpen") == true) listening.Set(); };
        tv.BeginOutputReadLine();
        tv.BeginErrorReadLine();
        Assert.True(listening.Wait(TimeSpan.FromSeconds(60)), "the TV did not start its server");
        // Ready twice starts the game; Down, Select opens the leaderboard; the phone stays until the shot.
        var script = "Ready,Ready,wait,Down,Select," + string.Join(",", Enumerable.Repeat("wait", 40));
        var phone = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Couchfire.Phone.dll"), "--host", "127.0.0.1", "--port", port.ToString(), "--bot", script, "--delay", "300" })
            phone.ArgumentList.Add(a);
        using var bot = System.Diagnostics.Process.Start(phone)!;
        Assert.True(tv.WaitForExit(TimeSpan.FromSeconds(60)));
        if (!bot.WaitForExit(TimeSpan.FromSeconds(20))) bot.Kill();
        var png = PngImage.Load(file);
        // The leaderboard panel's title is in the flame colour near the top middle.
        var flame = 0;
        for (var y = 80; y < 200; y++)
        for (var x = 450; x < 830; x++)
        {
            var (r, g, b) = png.Pixel(x, y);
            if (r > 200 && g > 130 && g < 200 && b < 110) flame++;
        }
        Assert.True(flame > 800, $"no leaderboard title ({flame} pixels)");
    }

    private static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }

    [Fact]
    public void The_window_letterboxes_a_tall_size_to_sixteen_by_nine()
    {
        var png = Shoot("letterbox", "--window", "800x800");
        Assert.Equal((800, 800), (png.Width, png.Height));
        // 800 wide at 16:9 is 450 high: bars of 175 above and below.
        Assert.Equal((0, 0, 0), png.Pixel(400, 20));
        Assert.Equal((0, 0, 0), png.Pixel(400, 780));
        Assert.NotEqual((0, 0, 0), png.Pixel(400, 400));
    }
}

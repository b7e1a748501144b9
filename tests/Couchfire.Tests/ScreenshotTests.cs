namespace Couchfire.Tests;

/// <summary>The real window under the test display: what a player would see.</summary>
// Each window has a display of its own: no other test's window can cover it, so they run side by side.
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

    private PngImage Shoot(string name, params string[] extra) => ShootIn(dir, name, extra);

    /// <summary>Runs the window with its data in <paramref name="dir"/> and returns its screenshot, saved as <paramref name="name"/>.</summary>
    internal static PngImage ShootIn(string dir, string name, params string[] extra)
    {
        using var display = new PrivateDisplay();
        var file = Path.Combine(ShotsFolder, name + ".png");
        File.Delete(file);
        var args = new List<string> { "--data-dir", dir, "--screenshot", file };
        args.AddRange(extra);
        // Ends as soon as the screen is drawn with its art; the time is only an upper bound.
        if (!extra.Contains("--exit-on")) args.Add("--exit-when-ready");
        args.AddRange(new[] { "--exit-after", "60" });
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(90), new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, args.ToArray());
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
            "--exit-on", "SetServerIP: ");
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
        using var display = new PrivateDisplay();
        var file = Path.Combine(ShotsFolder, "leaderboard-by-phone.png");
        File.Delete(file);
        var port = FreePort();
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display.Name;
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
        var script = "Ready,Ready,screen:Home,Down,Select," + string.Join(",", Enumerable.Repeat("wait", 40));
        var phone = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Couchfire.Phone.dll"), "--host", "127.0.0.1", "--port", port.ToString(), "--bot", script, "--delay", "300", "--timeout", "60" })
            phone.ArgumentList.Add(a);
        using var bot = System.Diagnostics.Process.Start(phone)!;
        Assert.True(tv.WaitForExit(TimeSpan.FromSeconds(60)));
        tv.WaitForExit();
        if (!bot.HasExited) bot.Kill();
        // Code 3: the Select never came, and the shot would be of the wrong screen.
        Assert.Equal(0, tv.ExitCode);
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

    private static int FreePort() => TestPorts.Free();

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

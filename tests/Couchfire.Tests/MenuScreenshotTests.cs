/*
 * Photographs the home menu, the leaderboard and the share pop-up in the real window and counts
 * pixels of expected colours in fixed boxes. Each test first writes any preferences or scores it
 * needs into its own data folder, then calls ByPhone. That starts the game on a private display,
 * waits until it listens, lets a bot phone press the buttons, and loads the picture the game saves
 * when the awaited log line appears. The order matters: files before the game, the game before the
 * phone.
 */
using System.Diagnostics;

namespace Couchfire.Tests;

/// <summary>The home menu's looks in the real window, driven by a reference phone: sound off, a leaderboard with scores, the share pop-up.</summary>
public sealed class MenuScreenshotTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-menushot-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static int FreePort() => TestPorts.Free();

    /// <summary>
    /// Pairs a bot phone, plays <paramref name="script"/> on the home menu and shoots the window once
    /// the TV logged <paramref name="shotOn"/>, on a display of its own.
    /// </summary>
    private PngImage ByPhone(string name, string script, string shotOn, Dictionary<string, string>? environment = null)
    {
        using var display = new PrivateDisplay();
        var file = Path.Combine(ScreenshotTests.ShotsFolder, name + ".png");
        // A picture left by an earlier run would satisfy the File.Exists check below, so it goes
        // first.
        File.Delete(file);
        // Kept in a variable because the game and the phone must be given the same port; the other
        // two ports are used by the game alone.
        var port = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display.Name;
        foreach (var (k, v) in environment ?? new()) start.Environment[k] = v;
        foreach (var a in new[] { GameProcess.GameDll, "--data-dir", dir, "--backend", "off", "--open-pairing", "--listen", "127.0.0.1", "--port", port,
                     "--ws-port", FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture), "--web-port", FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--screenshot", file, "--exit-on", shotOn, "--exit-after", "60" })
            start.ArgumentList.Add(a);
        using var tv = Process.Start(start)!;
        var log = new System.Text.StringBuilder();
        var listening = new ManualResetEventSlim();
        tv.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            // Output events arrive on other threads, so each append takes the lock that also
            // guards the reading of the exit message below.
            lock (log) log.AppendLine(e.Data);
            // This line is the sign that the game accepts connections. Starting the phone before
            // it could have the phone dial a port nobody listens on yet.
            if (e.Data.Contains("OnTCPSOpen", StringComparison.Ordinal)) listening.Set();
        };
        tv.BeginOutputReadLine();
        // Nothing handles the error lines, but they must be read all the same, or a full pipe
        // could stall the game.
        tv.BeginErrorReadLine();
        Assert.True(listening.Wait(TimeSpan.FromSeconds(60)), "the TV did not listen");
        var phone = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        // The added wait keeps the phone connected after its last press, so the state it reached
        // is still on screen when the game takes the shot.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Couchfire.Phone.dll"), "--host", "127.0.0.1", "--port", port, "--bot", script + ",wait:20s", "--delay", "400", "--timeout", "60" })
            phone.ArgumentList.Add(a);
        using var bot = Process.Start(phone)!;
        try
        {
            Assert.True(tv.WaitForExit(TimeSpan.FromSeconds(90)), "the TV did not end");
            // The wait with a timeout can return before the last output events are handled; this
            // one without a timeout also waits for those, so the log is complete.
            tv.WaitForExit();
        }
        finally
        {
            // The bot is often still in its 20 second wait when the game has ended, so it is
            // stopped here whether the test passed or not.
            if (!bot.HasExited) bot.Kill();
            if (!tv.HasExited) tv.Kill(true);
        }
        lock (log) Assert.True(tv.ExitCode == 0, $"exit {tv.ExitCode}\n{log}");
        Assert.True(File.Exists(file), "no screenshot\n" + log);
        return PngImage.Load(file);
    }

    /// <summary>
    /// The right and bottom edges are exclusive: a box from 450,40 to 830,120 covers 380 by 80
    /// pixels.
    /// </summary>
    private static int Count(PngImage png, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var (r, g, b) = png.Pixel(x, y);
            if (match(r, g, b)) n++;
        }
        return n;
    }

    [Fact]
    public void The_home_menu_with_sound_and_music_off()
    {
        // A stored 1 means off for both keys, as the grey switches expected below show. The file
        // must exist before the game starts.
        File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"ints\":{\"_stateSound\":1,\"_stateMusic\":1},\"strings\":{}}");
        var png = ByPhone("home-menu-sound-off", "Ready,Ready", "\"screenName\":\"Home\"");
        // The two switches (canvas 520 and 960, 780) are grey pills, not orange ones.
        bool Grey(byte r, byte g, byte b) => Math.Abs(r - g) < 20 && Math.Abs(g - b) < 30 && r is > 70 and < 180;
        bool Orange(byte r, byte g, byte b) => r > 200 && g is > 80 and < 190 && b < 100;
        // The shot is two thirds of the 1920x1080 canvas, so 520 and 960 become 347 and 640, and
        // the height 780 becomes 520, the middle of the 500 to 540 band. Each box holds 220 by 40,
        // or 8800 pixels, of which 2000 must be grey.
        foreach (var cx in new[] { 347, 640 })
        {
            Assert.True(Count(png, cx - 110, 500, cx + 110, 540, Grey) > 2000, $"switch at {cx} is not grey");
            Assert.True(Count(png, cx - 110, 500, cx + 110, 540, Orange) < 300, $"switch at {cx} is still orange");
        }
        // A box of the same size over the neighbouring button shows that the grey belongs to the
        // two switches and not to a menu dimmed as a whole.
        Assert.True(Count(png, 823, 500, 1043, 540, Orange) > 2000, "Settings should stay orange");
    }

    [Fact]
    public void The_leaderboard_with_a_few_scores()
    {
        var now = DateTime.UtcNow.ToString("O");
        // Doubled braces in the interpolated string stand for literal ones, so each entry becomes
        // one JSON object in the list. All four share the same time of report.
        File.WriteAllText(Path.Combine(dir, "leaderboard.json"),
            "{\"couchfire.best\":[" + string.Join(",", new[] { ("Ada", 4820), ("Grace", 3110), ("Linus", 1975), ("Margaret", 640) }
                .Select(e => $"{{\"user\":\"{e.Item1}\",\"score\":{e.Item2},\"reportedUtc\":\"{now}\"}}")) + "]}");
        // The bot holds back Down and Select until the home screen is up, and the shot waits for
        // the log line that names the Select press.
        var png = ByPhone("leaderboard-scores", "Ready,Ready,screen:Home,Down,Select", "\"buttonName\":\"Select\"");
        // The title in the flame colour, and pale row text down the table.
        Assert.True(Count(png, 450, 40, 830, 120, (r, g, b) => r > 200 && g is > 130 and < 200 && b < 110) > 800, "no leaderboard title");
        Assert.True(Count(png, 300, 180, 980, 330, (r, g, b) => r > 220 && g > 220 && b > 200) > 1500, "no rows of names and scores");
    }

    [Fact]
    public void The_share_pop_up_on_a_tv_without_a_browser()
    {
        // No opener on the path: the TV has no browser to hand the link to.
        var png = ByPhone("share-popup", "Ready,Ready,screen:Home,Down,Next,Select", "No browser: showing the link as a code", new() { ["PATH"] = "/nonexistent" });
        // The code: a dense black-and-white square left of centre.
        var dark = Count(png, 250, 230, 540, 500, (r, g, b) => r < 60 && g < 60 && b < 80);
        var white = Count(png, 250, 230, 540, 500, (r, g, b) => r > 230 && g > 230 && b > 230);
        // The box holds 290 by 270, or 78300 pixels, and each shade needs nearly a fifth of it.
        // Asking for both rules out a blank white panel as well as a plain dark background.
        Assert.True(dark > 15000 && white > 15000, $"no code ({dark} dark, {white} white)");
    }
}

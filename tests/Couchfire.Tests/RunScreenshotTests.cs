using System.Diagnostics;
using System.Text;

namespace Couchfire.Tests;

/// <summary>The pointer is one for the whole display: tests that move it run alone, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PointerCollection
{
    public const string Name = "Pointer";
}

/// <summary>
/// The screens of a run in the real window: the map selection, the store, the wheel and the end
/// screen, reached by stored progress and by clicks on the window as a player with a mouse would.
/// </summary>
// Windows share one display and clicks go to whichever window is on top: these run alone.
[Collection(PointerCollection.Name)]
public sealed class RunScreenshotTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-run-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private void Store(params (string key, int value)[] values)
    {
        var json = new StringBuilder("{\"ints\":{");
        json.Append(string.Join(",", values.Select(v => $"\"{v.key}\":{v.value}")));
        json.Append("},\"strings\":{}}");
        File.WriteAllText(Path.Combine(dir, "preferences.json"), json.ToString());
    }

    /// <summary>
    /// A click at a point of the 1920x1080 canvas, some seconds after the scene's first frame, or
    /// that long after the game printed <paramref name="after"/>.
    /// </summary>
    private readonly record struct Click(double at, int x, int y, string? after = null);

    /// <summary>What one run of the window printed and when, in seconds since the first frame of its scene.</summary>
    private sealed record Run(PngImage png, string log, double shotAt, double[] clickedAt)
    {
        /// <summary>True when <paramref name="line"/> was printed before the screenshot was saved.</summary>
        public bool BeforeShot(string line)
        {
            var i = log.IndexOf(line, StringComparison.Ordinal);
            var shot = log.IndexOf("Screenshot saved", StringComparison.Ordinal);
            return i >= 0 && shot >= 0 && i < shot;
        }
    }

    /// <summary>
    /// Runs the window until the screenshot is <paramref name="gap"/> seconds after the first click
    /// (or the first frame). The window's clock starts before its scene is built, and building takes
    /// longer on a busy machine, so a run that misses is repeated with the exit time corrected by
    /// what the miss measured, until <paramref name="ok"/> holds.
    /// </summary>
    private Run Shoot(string name, string scene, double gap, Func<Run, bool> ok, params Click[] clicks) =>
        Shoot(name, scene, gap, ok, lateIsFine: false, clicks);

    /// <summary>As above; with <paramref name="lateIsFine"/> a miss means the shot came too early, and the next run waits longer.</summary>
    private Run Shoot(string name, string scene, double gap, Func<Run, bool> ok, bool lateIsFine, params Click[] clicks)
    {
        var exitAfter = gap + (clicks.Length > 0 ? clicks[0].at : 0) + 2.0;
        Run? last = null;
        for (var attempt = 0; attempt < 4; attempt++)
        {
            last = ShootOnce(name, scene, exitAfter, clicks);
            if (ok(last)) return last;
            var from = last.clickedAt.Length > 0 ? last.clickedAt[0] : 0;
            exitAfter = Math.Max(0.5, exitAfter + gap - (last.shotAt - from)) + (lateIsFine ? 2.0 * (attempt + 1) : 0);
        }
        Assert.Fail($"{name}: no run met its condition; the last shot came {last!.shotAt:0.00} s after the first frame\n{last.log}");
        return last;
    }

    private Run ShootOnce(string name, string scene, double exitAfter, Click[] clicks)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY: run the tests through ./test.sh");
        var file = Path.Combine(ScreenshotTests.ShotsFolder, name + ".png");
        File.Delete(file);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Ports of their own, so runs side by side with other window tests never meet.
        foreach (var a in new[] { GameProcess.GameDll, "--data-dir", dir, "--backend", "off", "--scene", scene, "--seed", "7",
                     "--web-port", FreePort().ToString(), "--ws-port", FreePort().ToString(), "--port", FreePort().ToString(),
                     "--screenshot", file, "--exit-after", exitAfter.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        var clock = new Stopwatch();
        var firstFrame = new ManualResetEventSlim();
        var log = new StringBuilder();
        double shotAt = -1;
        using var tv = Process.Start(start)!;
        tv.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (log)
            {
                log.AppendLine(e.Data);
                // The screen's focus is set in its first frame.
                if (e.Data.Contains("currentBtn: ", StringComparison.Ordinal) && !firstFrame.IsSet)
                {
                    clock.Start();
                    firstFrame.Set();
                }
                if (e.Data.Contains("Screenshot saved", StringComparison.Ordinal)) shotAt = clock.Elapsed.TotalSeconds;
            }
        };
        tv.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null || e.Data.StartsWith("ALSA", StringComparison.Ordinal)) return;
            lock (log) log.AppendLine("stderr: " + e.Data);
        };
        tv.BeginOutputReadLine();
        tv.BeginErrorReadLine();
        bool Logged(string line)
        {
            lock (log) return log.ToString().Contains(line, StringComparison.Ordinal);
        }
        var clicked = new List<double>();
        if (clicks.Length > 0)
        {
            var waited = Stopwatch.StartNew();
            while (!firstFrame.Wait(100) && !tv.HasExited && waited.Elapsed < TimeSpan.FromSeconds(90)) { }
            if (!firstFrame.IsSet)
            {
                lock (log) Assert.Fail($"the scene did not start (exited: {tv.HasExited})\n{log}");
            }
            // Other window tests may run at the same time, their windows at the top left: find this
            // game's window by its process and move it to the bottom right, where the clicks land on it alone.
            var window = Xdotool("search", "--sync", "--onlyvisible", "--pid", tv.Id.ToString()).Split('\n')[0];
            Xdotool("windowmove", "--sync", window, "640", "360");
            foreach (var c in clicks)
            {
                if (c.after is { } line)
                {
                    var seen = Stopwatch.StartNew();
                    while (seen.Elapsed < TimeSpan.FromSeconds(40) && !Logged(line)) Thread.Sleep(20);
                    Thread.Sleep(TimeSpan.FromSeconds(c.at));
                }
                else
                {
                    var wait = c.at - clock.Elapsed.TotalSeconds;
                    if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                }
                // The default window is 1280x720: two thirds of the canvas.
                Xdotool("windowraise", window);
                // Come from elsewhere: a window that opened under a resting pointer only learns where it is from a move.
                Xdotool("mousemove", "--window", window, (c.x * 2 / 3 - 40).ToString(), (c.y * 2 / 3 - 30).ToString());
                Thread.Sleep(50);
                Xdotool("mousemove", "--window", window, (c.x * 2 / 3).ToString(), (c.y * 2 / 3).ToString());
                Thread.Sleep(50);
                Xdotool("mousedown", "1");
                Thread.Sleep(120);
                Xdotool("mouseup", "1");
                clicked.Add(clock.Elapsed.TotalSeconds - 0.06);
            }
        }
        Assert.True(tv.WaitForExit(TimeSpan.FromSeconds(90)), "the game did not end");
        tv.WaitForExit();
        Assert.Equal(0, tv.ExitCode);
        Assert.True(File.Exists(file), "no screenshot\n" + log);
        lock (log) return new Run(PngImage.Load(file), log.ToString(), shotAt, clicked.ToArray());
    }

    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "xdotool hung");
        return output.Trim();
    }

    /// <summary>Counts pixels of a colour family in a box of the 1280x720 shot.</summary>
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

    private static bool Sky(byte r, byte g, byte b) => b > 200 && g > 170 && r < 140;
    private static bool Green(byte r, byte g, byte b) => g > 170 && r < 150 && b < 190 && g > b;

    [Fact]
    public void The_map_selection_on_a_first_run_shows_two_locked_maps()
    {
        var png = Shoot("map-selection-locked", "MapSelection", 1.0, _ => true).png;
        // The check mark of the free map is green; the locked maps carry an orange padlock instead.
        Assert.True(Count(png, 363, 253, 423, 313, Green) > 300, "no check mark on the first map");
        Assert.True(Count(png, 737, 253, 797, 313, Green) < 50);
        Assert.True(Count(png, 600, 300, 680, 390, (r, g, b) => r > 220 && g > 140 && g < 200 && b < 100) > 800, "no padlock on the second map");
    }

    [Fact]
    public void The_map_selection_with_a_bought_map_shows_it_unlocked()
    {
        Store(("Diamond", 140), ("Star", 35), ("warzone_1", 0), ("warzone_2", 0), ("warzone_3", 1));
        var png = Shoot("map-selection-unlocked", "MapSelection", 1.0, _ => true).png;
        Assert.True(Count(png, 363, 253, 423, 313, Green) > 300);
        Assert.True(Count(png, 737, 253, 797, 313, Green) > 300, "no check mark on the bought map");
        Assert.True(Count(png, 1110, 253, 1170, 313, Green) < 50);
    }

    [Fact]
    public void The_store_shows_a_worn_skin_with_select()
    {
        var png = Shoot("store-owned", "ShopScene", 1.0, _ => true).png;
        Assert.True(Count(png, 450, 560, 830, 640, Green) > 10_000, "the select button is not the owned green");
    }

    [Fact]
    public void The_store_shows_a_skin_not_owned_with_its_price_and_star()
    {
        Store(("Star", 40), ("_currentSelectedSkin", 3), ("_playerAvaliable3", 0));
        var png = Shoot("store-not-owned", "ShopScene", 1.0, _ => true).png;
        Assert.True(Count(png, 450, 560, 830, 640, Green) < 500, "an unowned skin's button is not green");
        // The star beside the price, on the right of the button.
        Assert.True(Count(png, 750, 570, 810, 630, (r, g, b) => r > 230 && g > 170 && b < 110) > 400, "no star on the buy button");
    }

    private const int SpinX = 1480, SpinY = 830, ClaimX = 960, ClaimY = 790;

    [Fact]
    public void The_wheel_mid_spin()
    {
        // Two and a half seconds into the five-second spin.
        var run = Shoot("wheel-mid-spin", "EndScene", 2.5, r => r.shotAt - r.clickedAt[0] is > 1.0 and < 4.2 && !r.BeforeShot("Reward amount"),
            new Click(0.3, SpinX, SpinY));
        var png = run.png;
        Assert.True(Count(png, 150, 100, 700, 650, (r, g, b) => r + g + b > 120) > 100_000, "no wheel");
    }

    [Fact]
    public void The_prize_popup_after_a_spin()
    {
        var run = Shoot("wheel-popup", "EndScene", 7.5, r => r.BeforeShot("Reward amount") && r.BeforeShot("currentBtn: Claim"), lateIsFine: true,
            new Click(0.3, SpinX, SpinY));
        var png = run.png;
        // The popup's claim or back button sits in the middle under the prize.
        Assert.True(Count(png, 500, 490, 780, 560, (r, g, b) => r > 220 && g > 90 && b < 120) > 5000, "no popup button");
    }

    [Fact]
    public void Confetti_falls_after_a_claim()
    {
        // The prize is claimed about 5.6 s after the spin; the shot comes a moment later, before the wheel goes.
        var run = Shoot("wheel-claim-confetti", "EndScene", 6.3,
            r => r.BeforeShot("Claim reward") && r.clickedAt.Length == 2 && r.shotAt - r.clickedAt[1] is > 0.1 and < 1.6,
            new Click(0.3, SpinX, SpinY), new Click(0.3, ClaimX, ClaimY, after: "Reward amount"));
        // Confetti is gold fading to pink, spread over the upper half of the screen.
        var bits = Count(run.png, 0, 0, 1280, 360, (r, g, b) => r > 200 && g > 60 && b > 60 && Math.Abs(g - b) > 20);
        Assert.True(bits > 400, $"{bits} confetti pixels");
    }

    [Fact]
    public void The_end_screen_after_a_claim_with_a_new_best()
    {
        Store(("score", 128), ("bestScore", 128), ("nowBestScore", 1), ("Diamond", 42), ("Star", 19), ("_currentSelectedSkin", 2));
        var run = Shoot("end-screen-new-best", "EndScene", 10.5, r => r.BeforeShot("Claim reward") && r.BeforeShot("currentBtn: PlayAgain"), lateIsFine: true,
            new Click(0.3, SpinX, SpinY), new Click(0.4, ClaimX, ClaimY, after: "Reward amount"));
        var png = run.png;
        // The red "New best!" badge on the score card.
        Assert.True(Count(png, 440, 440, 620, 500, (r, g, b) => r > 200 && g < 100 && b < 120) > 1500, "no new-best badge");
    }
}

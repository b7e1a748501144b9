namespace Couchfire.Tests;

/// <summary>
/// The cached way of drawing against the direct one, on the same frame: the game saves its frame as
/// the cached path drew it and, drawn again the direct way, as the reference.
/// </summary>
// Each window on a display of its own; the two classes take turns (one pair of windows at a time
// beside the rest of the suite, whose timed tests a busy machine slows).
[Collection("renderer comparison")]
public sealed class RendererComparisonTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-renderer-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// A cached frame and its direct reference, <paramref name="seconds"/> of game time after the
    /// screen is ready (long enough for still parts to be cached), on a display of its own.
    /// </summary>
    internal static (PngImage cached, PngImage direct, string log) Shoot(string dir, string name, string size, double seconds, params string[] extra)
    {
        using var display = new PrivateDisplay();
        var cached = Path.Combine(ScreenshotTests.ShotsFolder, $"renderer-{name}-{size}.png");
        var direct = Path.Combine(ScreenshotTests.ShotsFolder, $"renderer-{name}-{size}-direct.png");
        File.Delete(cached);
        File.Delete(direct);
        var args = new List<string>
        {
            "--data-dir", dir, "--backend", "off", "--renderer", "cached",
            "--screenshot", cached, "--reference-shot", direct,
            "--exit-when-ready", "--exit-delay", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--exit-after", "60",
        };
        if (size == "fullscreen") args.Add("--fullscreen");
        else args.AddRange(new[] { "--window", size });
        args.AddRange(extra);
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(90), new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, args.ToArray());
        Assert.True(code == 0 && File.Exists(cached) && File.Exists(direct), $"exit {code}\n{stdout}\n{stderr}");
        return (PngImage.Load(cached), PngImage.Load(direct), stdout);
    }

    public static TheoryData<string, string, double, string[]> Scenes => new()
    {
        { "landing", "1280x720", 1.5, Array.Empty<string>() },
        { "pairing", "1280x720", 2.0, new[] { "--open-pairing" } },
        { "menu", "1280x720", 1.5, new[] { "--scene", "MenuScene" } },
        { "menu", "1920x1080", 1.5, new[] { "--scene", "MenuScene" } },
        { "menu", "1000x700", 1.5, new[] { "--scene", "MenuScene" } },
        { "tutorial", "1280x720", 1.5, new[] { "--scene", "TutorialScene" } },
        { "shop", "1280x720", 1.5, new[] { "--scene", "ShopScene" } },
        { "settings", "1280x720", 1.5, new[] { "--scene", "SettingsScene" } },
        { "maps", "1280x720", 1.5, new[] { "--scene", "MapSelection" } },
        { "maps", "1920x1080", 1.5, new[] { "--scene", "MapSelection" } },
        { "wheel", "1280x720", 2.0, new[] { "--scene", "EndScene" } },
    };

    [Fact]
    public void The_log_names_the_way_of_drawing_chosen_from_the_graphics_renderer_or_asked_for()
    {
        using var display = new PrivateDisplay();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name };
        var chosen = GameProcess.Run(TimeSpan.FromSeconds(90), env, "--data-dir", dir, "--backend", "off", "--exit-when-ready", "--exit-after", "60");
        var line = chosen.stdout.Split('\n').Single(l => l.Contains("Drawing ", StringComparison.Ordinal));
        // This machine's virtual display draws with Mesa's software renderer: the caches are for it.
        var software = line.Contains("llvmpipe", StringComparison.Ordinal) || line.Contains("softpipe", StringComparison.Ordinal);
        Assert.Contains(software ? "Drawing cached (graphics renderer: " : "Drawing direct (graphics renderer: ", line);
        Assert.EndsWith("chosen by it)", line.TrimEnd());
        var asked = GameProcess.Run(TimeSpan.FromSeconds(90), env, "--data-dir", dir, "--backend", "off", "--renderer", "direct", "--exit-when-ready", "--exit-after", "60");
        Assert.Contains("Drawing direct (graphics renderer: ", asked.stdout);
        Assert.Contains("as asked)", asked.stdout);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_cached_frame_is_the_direct_frame(string name, string size, double seconds, string[] extra)
    {
        var (cached, direct, log) = Shoot(dir, name, size, seconds, extra);
        Assert.Contains("Drawing cached", log);
        AssertAlike(cached, direct, $"{name} at {size}");
    }

    [Theory]
    [InlineData("widgets", "--widgets", "on", "--slider", "on")]
    [InlineData("sky", "--scroll", "on", "--shade", "on")]
    public async Task The_cached_frame_is_the_direct_frame_after_full_screen_and_a_minimise(string name, params string[] scene)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Minimising needs a window manager: a display of its own with one.
        using var display = new PrivateDisplay(windowManager: true);
        var cached = Path.Combine(ScreenshotTests.ShotsFolder, $"renderer-steps-{name}.png");
        var direct = Path.Combine(ScreenshotTests.ShotsFolder, $"renderer-steps-{name}-direct.png");
        File.Delete(cached);
        File.Delete(direct);
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display.Name;
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "RuntimeShowcase.dll"), "--renderer", "cached", "--screenshot", cached, "--reference-shot", direct, "--exit-after", "2.2", "--window-steps", "on" }.Concat(scene))
            start.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(90)), "the showcase did not end");
        var (output, errors) = (await stdout, await stderr);
        Assert.True(p.ExitCode == 0 && File.Exists(cached) && File.Exists(direct), $"exit {p.ExitCode}\n{output}\n{errors}");
        Assert.Contains("window step 3", output);
        var (a1, b1) = (PngImage.Load(cached), PngImage.Load(direct));
        // Full screen on the 1920x1080 display.
        Assert.Equal((1920, 1080), (a1.Width, a1.Height));
        AssertAlike(a1, b1, $"{name} after full screen and a minimise");
    }

    /// <summary>
    /// Every pixel within two levels (a picture composited with its coverage rounds once more), but
    /// for a few in a million: where a turned quad's edge runs through a pixel's centre, drawn into
    /// a picture apart it may fall on the other side.
    /// </summary>
    internal static void AssertAlike(PngImage a, PngImage b, string what, int tolerance = 2)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var (worst, where, off) = (0, (0, 0), 0);
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (a.Pixel(x, y), b.Pixel(x, y));
                var d = Math.Max(Math.Abs(p.r - q.r), Math.Max(Math.Abs(p.g - q.g), Math.Abs(p.b - q.b)));
                if (d > tolerance) off++;
                if (d > worst) (worst, where) = (d, (x, y));
            }
        var allowed = a.Width * a.Height / 200_000;
        Assert.True(off <= allowed, $"{what}: {off} pixels more than {tolerance} levels off (at most {allowed}), the worst {worst} at {where}");
    }
}

/// <summary>The game scene, playing and paused, the cached way against the direct one on the same frame.</summary>
[Collection("renderer comparison")]
public sealed class GameRendererComparisonTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-renderer-game-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    public static TheoryData<string, string, double, string[]> Scenes => new()
    {
        { "game", "1280x720", 2.0, new[] { "--scene", "GameScene", "--autopilot", "--seed", "5" } },
        { "game", "1920x1080", 2.0, new[] { "--scene", "GameScene", "--autopilot", "--seed", "5" } },
        { "game", "1000x700", 2.0, new[] { "--scene", "GameScene", "--autopilot", "--seed", "5" } },
        { "game", "fullscreen", 2.0, new[] { "--scene", "GameScene", "--autopilot", "--seed", "5" } },
        // Paused: the world and its sky stand still under the overlay.
        { "paused", "1280x720", 3.0, new[] { "--scene", "GameScene", "--autopilot", "--seed", "5", "--pause-at", "1" } },
        { "paused", "1920x1080", 3.0, new[] { "--scene", "GameScene", "--autopilot", "--seed", "5", "--pause-at", "1" } },
        { "paused", "1000x700", 3.0, new[] { "--scene", "GameScene", "--autopilot", "--seed", "5", "--pause-at", "1" } },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_cached_frame_is_the_direct_frame(string name, string size, double seconds, string[] extra)
    {
        var (cached, direct, log) = RendererComparisonTests.Shoot(dir, name, size, seconds, extra);
        Assert.Contains("Drawing cached", log);
        RendererComparisonTests.AssertAlike(cached, direct, $"{name} at {size}");
    }
}

using System.Diagnostics;

namespace Couchfire.Tests;

/// <summary>The window in its modes: the screenshot is the frame shown, and a minimised window never freezes the game.</summary>
public sealed class WindowModeTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-mode-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private PngImage Shot(PrivateDisplay display, string name, params string[] mode)
    {
        var file = Path.Combine(ScreenshotTests.ShotsFolder, name + ".png");
        File.Delete(file);
        // Once the screen is drawn with its art, painted off the frame loop.
        var args = new List<string> { "--data-dir", dir, "--backend", "off", "--screenshot", file, "--exit-when-ready", "--exit-after", "60" };
        args.AddRange(mode);
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(90), new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, args.ToArray());
        Assert.True(code == 0 && File.Exists(file), $"exit {code}\n{stdout}\n{stderr}");
        return PngImage.Load(file);
    }

    /// <summary>The frame boiled down to a 48x27 grid of average colours, comparable across sizes.</summary>
    private static int[] Grid(PngImage png)
    {
        const int gw = 48, gh = 27;
        var cells = new int[gw * gh * 3];
        for (var gy = 0; gy < gh; gy++)
        for (var gx = 0; gx < gw; gx++)
        {
            long r = 0, g = 0, b = 0, n = 0;
            for (var y = gy * png.Height / gh; y < (gy + 1) * png.Height / gh; y++)
            for (var x = gx * png.Width / gw; x < (gx + 1) * png.Width / gw; x++)
            {
                var p = png.Pixel(x, y);
                r += p.r;
                g += p.g;
                b += p.b;
                n++;
            }
            var i = (gy * gw + gx) * 3;
            (cells[i], cells[i + 1], cells[i + 2]) = ((int)(r / n), (int)(g / n), (int)(b / n));
        }
        return cells;
    }

    private static (int width, int height) ScreenSize(PrivateDisplay display)
    {
        var parts = display.Run("xdotool", "getdisplaygeometry").Split(' ');
        return (int.Parse(parts[0]), int.Parse(parts[1]));
    }

    [Fact]
    public void The_screenshot_is_the_whole_frame_in_full_screen_and_at_two_window_sizes()
    {
        // One display of this test's own: nothing else on it, and its size known.
        using var display = new PrivateDisplay();
        var full = Shot(display, "mode-fullscreen", "--fullscreen");
        var large = Shot(display, "mode-window-1280", "--window", "1280x720");
        var small = Shot(display, "mode-window-960", "--window", "960x540");
        Assert.Equal(ScreenSize(display), (full.Width, full.Height));
        Assert.Equal((1280, 720), (large.Width, large.Height));
        Assert.Equal((960, 540), (small.Width, small.Height));
        // The same picture at each size: a corner crop or a shifted frame differs by far more.
        var reference = Grid(full);
        foreach (var (png, name) in new[] { (large, "1280x720"), (small, "960x540") })
        {
            var grid = Grid(png);
            var diff = reference.Zip(grid, (a, b) => Math.Abs(a - b)).Average();
            Assert.True(diff < 10, $"{name} differs from the full-screen frame by {diff:F1} per channel");
        }
        // Its title is where the canvas puts it: pale letters around (960, 90) of 1920x1080.
        var bright = 0;
        for (var y = full.Height * 60 / 1080; y < full.Height * 130 / 1080; y++)
        for (var x = full.Width * 760 / 1920; x < full.Width * 1300 / 1920; x++)
        {
            var (r, g, b) = full.Pixel(x, y);
            if (r > 220 && g > 220 && b > 200) bright++;
        }
        Assert.True(bright > 3000, $"no title in the full-screen frame ({bright} pale pixels)");
    }

    [Fact]
    public async Task A_minimised_window_counts_as_losing_focus_and_the_game_ends_instead_of_freezing()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Minimising needs a window manager: a display of its own with one.
        using var display = new PrivateDisplay(windowManager: true);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display.Name;
        foreach (var a in new[] { GameProcess.GameDll, "--data-dir", dir, "--backend", "off", "--exit-after", "60" }) start.ArgumentList.Add(a);
        using var tv = Process.Start(start)!;
        var output = tv.StandardOutput.ReadToEndAsync();
        var errors = tv.StandardError.ReadToEndAsync();
        try
        {
            // Shown is enough: the window library listens for its state from the window's creation on,
            // so a minimise before the first frame is seen in that frame.
            var window = display.Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Couchfire$").Split('\n')[0];
            display.Run("xdotool", "windowminimize", window);
            Assert.True(tv.WaitForExit(20_000), "the game froze while minimised");
            tv.WaitForExit();
            Assert.Equal(0, tv.ExitCode);
            var log = await output;
            Assert.Contains("Focus: False", log);
            Assert.Contains("background", log);
            Assert.DoesNotContain("Error", await errors, StringComparison.Ordinal);
        }
        finally
        {
            if (!tv.HasExited) tv.Kill(true);
        }
    }
}

using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Couchfire.Tests;

/// <summary>
/// The window draws from its own copies: once uploaded, the pictures' pixel buffers are let go, and the
/// frame still shows them; a scene load lets go of the copies of pictures no loaded scene uses, and one
/// shown again is uploaded again, right.
/// </summary>
public sealed partial class PixelBufferWindowTests
{
    [GeneratedRegex(@"pictures uploaded (\d+), their pixels let go (\d+), unpacked again (\d+)")]
    private static partial Regex Counts();

    [GeneratedRegex(@"scene loads let go of (\d+) window copies, uploaded again (\d+), of them from compact copies (\d+)")]
    private static partial Regex Swaps();

    [GeneratedRegex(@"copies freed (\d+), in a load's frame or the new scene's first two (\d+)")]
    private static partial Regex Freed();

    private static async Task<string> Showcase(string file, params string[] args)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY: run the tests through ./test.sh");
        File.Delete(file);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "RuntimeShowcase.dll"), "--screenshot", file }.Concat(args))
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdoutRead = p.StandardOutput.ReadToEndAsync();
        var stderrRead = p.StandardError.ReadToEndAsync();
        using var budget = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await p.WaitForExitAsync(budget.Token);
        var (stdout, stderr) = (await stdoutRead, await stderrRead);
        Assert.True(p.ExitCode == 0 && File.Exists(file), $"exit {p.ExitCode}\n{stdout}\n{stderr}");
        return stdout;
    }

    [Fact]
    public async Task A_scene_load_lets_go_of_the_copies_of_pictures_no_loaded_scene_uses_and_one_shown_again_is_uploaded_again_right()
    {
        var file = Path.Combine(ScreenshotTests.ShotsFolder, "pictures-uploaded-again.png");
        // The quarters 2.5 s (their pixels packed away), the stripes 0.5 s, the quarters again.
        var stdout = await Showcase(file, "--swap", "on", "--exit-after", "3.6");

        var m = Swaps().Match(stdout);
        Assert.True(m.Success, stdout);
        // The quarters when the stripes came, the stripes and their scene's hidden panel when the quarters
        // came back (so the panel had gone up, after its scene's first frame); never the square both use.
        Assert.Equal(3, int.Parse(m.Groups[1].Value));
        // The quarters, from their compact copy, unpacked outside the picture: it stays packed (uploaded
        // again while the stripes showed, named ahead by their scene).
        Assert.Equal(1, int.Parse(m.Groups[2].Value));
        Assert.Equal(1, int.Parse(m.Groups[3].Value));
        // Nor did anything unpack a picture into managed memory: not the quarters, nor the stripes, packed
        // before their first showing, whose studies (clear middle, opaque) unpack them on their worker.
        Assert.Contains("unpacked again 0", stdout);
        // The copies let go are freed, but none in its load's frame nor in the new scene's first two: those frames are the new scene's.
        var freed = Freed().Match(stdout);
        Assert.True(freed.Success, stdout);
        Assert.Equal(3, int.Parse(freed.Groups[1].Value));
        Assert.Equal(0, int.Parse(freed.Groups[2].Value));
        // What each load's scene draws went up in the spare time before its first frame, not in it.
        Assert.Contains("pictures a new scene's first frame uploaded itself 0", stdout);
        // The stripes' load had only its hidden panel without a copy, and that waits for spare time after
        // the first frame ("1, 0" when it went up before). The stripes' scene names the quarters ahead, so
        // they went up while it showed: their load had nothing left to upload (without the naming, "0, 1").
        Assert.Contains("pictures each load had no copy of: 0, 0", stdout);

        var img = PngImage.Load(file);
        (string what, float x, float y, Func<(byte r, byte g, byte b), bool> ok)[] places =
        [
            ("red quarter", 0.25f, 0.25f, c => c.r > 180 && c.g < 80 && c.b < 110),
            ("green quarter", 0.75f, 0.25f, c => c.g > 150 && c.r < 80),
            ("blue quarter", 0.25f, 0.75f, c => c.b > 180 && c.r < 80),
            ("yellow quarter", 0.75f, 0.75f, c => c.r > 200 && c.g > 170 && c.b < 80),
            ("shared square", 0.5f, 0.5f, c => c.r > 230 && c.g > 230 && c.b > 230),
            // Either side of the middle line, high and low: rows put together from parts of unpacked blocks sit straight.
            ("red, by the middle line", 0.49f, 0.05f, c => c.r > 180 && c.g < 80 && c.b < 110),
            ("green, by the middle line", 0.51f, 0.05f, c => c.g > 150 && c.r < 80),
            ("blue, by the middle line", 0.49f, 0.95f, c => c.b > 180 && c.r < 80),
            ("yellow, by the middle line", 0.51f, 0.95f, c => c.r > 200 && c.g > 170 && c.b < 80),
        ];
        foreach (var (what, x, y, ok) in places)
        {
            var c = img.Pixel((int)(img.Width * x), (int)(img.Height * y));
            Assert.True(ok(c), $"{what}: {c}");
        }
    }

    [Fact]
    public async Task Uploaded_pictures_let_go_of_their_pixel_buffers_and_the_window_still_shows_them()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY: run the tests through ./test.sh");
        var file = Path.Combine(ScreenshotTests.ShotsFolder, "pixels-let-go.png");
        File.Delete(file);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Well past the time a picture keeps its pixels after its upload (two seconds).
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "RuntimeShowcase.dll"), "--screenshot", file, "--exit-after", "3.5" })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdoutRead = p.StandardOutput.ReadToEndAsync();
        var stderrRead = p.StandardError.ReadToEndAsync();
        using var budget = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await p.WaitForExitAsync(budget.Token);
        var (stdout, stderr) = (await stdoutRead, await stderrRead);
        Assert.True(p.ExitCode == 0 && File.Exists(file), $"exit {p.ExitCode}\n{stdout}\n{stderr}");

        var m = Counts().Match(stdout);
        Assert.True(m.Success, stdout);
        var uploaded = int.Parse(m.Groups[1].Value);
        Assert.True(uploaded > 0, stdout);
        Assert.Equal(uploaded, int.Parse(m.Groups[2].Value));
        // Nothing read them again: drawing never needs the buffers once the window holds them.
        Assert.Equal(0, int.Parse(m.Groups[3].Value));

        // The last frame, drawn long after the buffers went, still shows the pictures: the backdrop's
        // white band at the left edge and the red and orange squares.
        var img = PngImage.Load(file);
        var band = img.Pixel(10, 3);
        Assert.True(band.r > 230 && band.g > 230 && band.b > 230, $"backdrop band {band}");
        var red = img.Pixel(img.Width * 180 / 1280, img.Height * 130 / 720);
        Assert.True(red.r > 180 && red.g < 80, $"red square {red}");
        var orange = img.Pixel(img.Width * 300 / 1280, img.Height * 250 / 720);
        Assert.True(orange.r > 200 && orange.g > 120 && orange.b < 60, $"orange square {orange}");
    }
}

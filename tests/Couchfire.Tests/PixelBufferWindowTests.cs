using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Couchfire.Tests;

/// <summary>The window draws from its own copies: once uploaded, the pictures' pixel buffers are let go, and the frame still shows them.</summary>
public sealed partial class PixelBufferWindowTests
{
    [GeneratedRegex(@"pictures uploaded (\d+), their pixels let go (\d+), unpacked again (\d+)")]
    private static partial Regex Counts();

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

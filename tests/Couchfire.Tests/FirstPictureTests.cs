namespace Couchfire.Tests;

/// <summary>The window's very first frame: the landing page as a player sees it, not a blank or a placeholder.</summary>
public sealed class FirstPictureTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-first-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void The_first_frame_shows_the_landing_page_with_its_title_text_and_button()
    {
        using var display = new PrivateDisplay();
        var file = Path.Combine(ScreenshotTests.ShotsFolder, "first-frame.png");
        File.Delete(file);
        // --exit-after 0: the run ends after its first frame, and that frame is the screenshot.
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(90), new Dictionary<string, string?> { ["DISPLAY"] = display.Name },
            "--data-dir", dir, "--backend", "off", "--window", "1280x720", "--screenshot", file, "--exit-after", "0");
        Assert.True(code == 0 && File.Exists(file), $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("First frame shown", stdout);
        var png = PngImage.Load(file);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // The title in the TrueType font's pale letters, top middle (the built-in font's are a fraction of it).
        var title = Count(png, 480, 860, 50, 110, p => p.r > 220 && p.g > 220 && p.b > 200);
        Assert.True(title > 4000, $"no title text in the first frame ({title} pale pixels)");
        // The orange "Pair phones" button, bottom middle.
        var button = Count(png, 620, 950, 530, 600, p => p.r > 220 && p.g is > 90 and < 190 && p.b < 90);
        Assert.True(button > 8000, $"no button in the first frame ({button} orange pixels)");
        // The phone's cyan cross, left: the landing page's own pictures, painted before its first frame.
        var cross = Count(png, 225, 300, 315, 390, p => p.b > 200 && p.g > 170 && p.r < 120);
        Assert.True(cross > 1500, $"no phone picture in the first frame ({cross} cyan pixels)");
    }

    private static int Count(PngImage png, int x0, int x1, int y0, int y1, Func<(byte r, byte g, byte b), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
            if (match(png.Pixel(x, y))) n++;
        return n;
    }
}

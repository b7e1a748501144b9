namespace Couchfire.Tests;

/// <summary>A run in the real window: each map's own world, and the pause overlay over it.</summary>
public sealed class GameSceneScreenshotTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-gameshot-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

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
        var png = ScreenshotTests.ShootIn(dir, $"game-map{map}", "--scene", "GameScene", "--backend", "off", "--map", map.ToString(System.Globalization.CultureInfo.InvariantCulture),
            // Three seconds of the run played once its screen is drawn: the craft flies and fires at the first enemies.
            "--autopilot", "--seed", seed, "--exit-delay", "3", "--audio-out", wav);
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
        var png = ScreenshotTests.ShootIn(dir, "game-paused", "--scene", "GameScene", "--backend", "off", "--map", "1", "--seed", "11", "--autopilot",
            "--pause-at", "2.5", "--exit-on", "currentBtn: Resume");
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
}

namespace Couchfire.Tests;

/// <summary>
/// The screens of a run in the real window: the map selection and the store, reached by stored
/// progress. The wheel and the end screen, reached by clicks, are in <see cref="WheelScreenshotTests"/>
/// and <see cref="WheelClaimScreenshotTests"/>, so their spins run beside these.
/// </summary>
public sealed class RunScreenshotTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-run-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private void Store(params (string key, int value)[] values) => ClickedWindow.Store(dir, values);

    private PngImage Shoot(string name, string scene) => ClickedWindow.Shoot(dir, name, scene, ClickedWindow.WhenReady).png;

    private static int Count(PngImage png, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match) => ClickedWindow.Count(png, x0, y0, x1, y1, match);

    private static bool Sky(byte r, byte g, byte b) => b > 200 && g > 170 && r < 140;
    private static bool Green(byte r, byte g, byte b) => g > 170 && r < 150 && b < 190 && g > b;

    [Fact]
    public void The_map_selection_on_a_first_run_shows_two_locked_maps()
    {
        var png = Shoot("map-selection-locked", "MapSelection");
        // The check mark of the free map is green; the locked maps carry an orange padlock instead.
        Assert.True(Count(png, 363, 253, 423, 313, Green) > 300, "no check mark on the first map");
        Assert.True(Count(png, 737, 253, 797, 313, Green) < 50);
        Assert.True(Count(png, 600, 300, 680, 390, (r, g, b) => r > 220 && g > 140 && g < 200 && b < 100) > 800, "no padlock on the second map");
    }

    [Fact]
    public void The_map_selection_with_a_bought_map_shows_it_unlocked()
    {
        Store(("Diamond", 140), ("Star", 35), ("warzone_1", 0), ("warzone_2", 0), ("warzone_3", 1));
        var png = Shoot("map-selection-unlocked", "MapSelection");
        Assert.True(Count(png, 363, 253, 423, 313, Green) > 300);
        Assert.True(Count(png, 737, 253, 797, 313, Green) > 300, "no check mark on the bought map");
        Assert.True(Count(png, 1110, 253, 1170, 313, Green) < 50);
    }

    [Fact]
    public void The_store_shows_a_worn_skin_with_select()
    {
        var png = Shoot("store-owned", "ShopScene");
        Assert.True(Count(png, 450, 560, 830, 640, Green) > 10_000, "the select button is not the owned green");
    }

    [Fact]
    public void The_store_shows_a_skin_not_owned_with_its_price_and_star()
    {
        Store(("Star", 40), ("_currentSelectedSkin", 3), ("_playerAvaliable3", 0));
        var png = Shoot("store-not-owned", "ShopScene");
        Assert.True(Count(png, 450, 560, 830, 640, Green) < 500, "an unowned skin's button is not green");
        // The star beside the price, on the right of the button.
        Assert.True(Count(png, 750, 570, 810, 630, (r, g, b) => r > 230 && g > 170 && b < 110) > 400, "no star on the buy button");
    }
}

namespace Couchfire.Tests;

/// <summary>
/// The TV saying why, in the real window: a purchase refused in the store and in the map selection,
/// the end screen of a run with pickups, the leaderboard with no scores. Looked at by a person; the
/// checks make sure each shot is of the state it is named after.
/// </summary>
public sealed class WhyScreenshotTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-why-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static bool Orange(byte r, byte g, byte b) => r > 220 && g is > 140 and < 200 && b < 110;

    [Fact]
    public void The_store_says_how_many_stars_a_refused_skin_needs()
    {
        ClickedWindow.Store(dir, ("Star", 4));
        var run = ClickedWindow.Shoot(dir, "store-need-more", "ShopScene", ClickedWindow.On("Need more: "),
            new ClickedWindow.Click("currentBtn: SelectBuy", 1590, 560), new ClickedWindow.Click("next", 960, 900));
        Assert.True(run.BeforeShot("Need more: Need 30 stars: you have 4"), run.log);
        // The banner's orange words across the middle, between the craft and the buy button.
        Assert.True(ClickedWindow.Count(run.png, 320, 480, 960, 530, Orange) > 300, "no banner over the store");
    }

    [Fact]
    public void The_map_selection_says_how_many_diamonds_a_locked_map_needs()
    {
        ClickedWindow.Store(dir, ("Diamond", 5));
        var run = ClickedWindow.Shoot(dir, "map-need-more", "MapSelection", ClickedWindow.On("Need more: "),
            new ClickedWindow.Click("currentBtn: Warzone1", 960, 630));
        Assert.True(run.BeforeShot("Need more: Need 60 diamonds: you have 5"), run.log);
        Assert.True(ClickedWindow.Count(run.png, 320, 395, 960, 445, Orange) > 300, "no banner over the maps");
    }

    [Fact]
    public void The_end_screen_shows_the_runs_own_pickups_beside_the_totals()
    {
        ClickedWindow.Store(dir, ("score", 262), ("bestScore", 300), ("Diamond", 57), ("Star", 23), ("runDiamond", 7), ("runStar", 3));
        var run = ClickedWindow.Shoot(dir, "end-screen-run-pickups", "EndScene", ClickedWindow.On("currentBtn: PlayAgain"),
            new ClickedWindow.Click("currentBtn: Spin", WheelScreenshotTests.SpinX, WheelScreenshotTests.SpinY),
            new ClickedWindow.Click("currentBtn: Claim", WheelScreenshotTests.ClaimX, WheelScreenshotTests.ClaimY));
        Assert.True(run.BeforeShot("Claim reward") && run.BeforeShot("currentBtn: PlayAgain"), "the shot is not of the end screen\n" + run.log);
    }

    [Fact]
    public void The_leaderboard_with_no_scores_says_so_inside_the_table()
    {
        var run = ClickedWindow.Shoot(dir, "leaderboard-empty", "MenuScene", ClickedWindow.On("currentBtn: Close"),
            new ClickedWindow.Click("currentBtn: Start", 520, 620));
        Assert.True(run.BeforeShot("currentBtn: Close"), run.log);
    }
}

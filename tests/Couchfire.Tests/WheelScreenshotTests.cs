namespace Couchfire.Tests;

/// <summary>The lucky wheel after a run, clicked in the real window: turning, and its prize.</summary>
public sealed class WheelScreenshotTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-wheel-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    internal const int SpinX = 1480, SpinY = 830, ClaimX = 960, ClaimY = 790;


    [Fact]
    public void The_wheel_mid_spin()
    {
        // Two and a half seconds of the game's time into the five-second spin.
        var run = ClickedWindow.Shoot(dir, "wheel-mid-spin", "EndScene", ClickedWindow.On("Wheel spinning", 2.5), new ClickedWindow.Click("currentBtn: Spin", SpinX, SpinY));
        Assert.True(run.BeforeShot("Wheel spinning") && !run.BeforeShot("Reward amount"), "the shot is not of the wheel turning\n" + run.log);
        var png = run.png;
        Assert.True(ClickedWindow.Count(png, 150, 100, 700, 650, (r, g, b) => r + g + b > 120) > 100_000, "no wheel");
    }

    [Theory]
    [InlineData(0.0, "wheel-popup-first-frame")]
    [InlineData(0.3, "wheel-popup")]
    public void The_prize_popup_after_a_spin(double delay, string name)
    {
        // The first frame that shows the popup already holds the prize's picture and amount.
        var run = ClickedWindow.Shoot(dir, name, "EndScene", ClickedWindow.On("currentBtn: Claim", delay), new ClickedWindow.Click("currentBtn: Spin", SpinX, SpinY));
        Assert.True(run.BeforeShot("Reward amount") && run.BeforeShot("currentBtn: Claim"), "the shot is not of the prize\n" + run.log);
        var png = run.png;
        // The popup's claim or back button sits in the middle under the prize.
        Assert.True(ClickedWindow.Count(png, 500, 490, 780, 560, (r, g, b) => r > 220 && g > 90 && b < 120) > 5000, "no popup button");
        // ...and the prize itself, a gold star (seed 7), where an empty white square once stood for a moment.
        Assert.True(ClickedWindow.Count(png, 580, 260, 700, 380, (r, g, b) => r > 230 && g > 170 && b < 110) > 2000, "no prize in the popup");
    }
}

namespace Couchfire.Tests;

/// <summary>The lucky wheel's prize claimed in the real window: the confetti, then the end screen.</summary>
public sealed class WheelClaimScreenshotTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-wheel-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private const int SpinX = WheelScreenshotTests.SpinX, SpinY = WheelScreenshotTests.SpinY;
    private const int ClaimX = WheelScreenshotTests.ClaimX, ClaimY = WheelScreenshotTests.ClaimY;

    [Fact]
    public void Confetti_falls_after_a_claim()
    {
        // The shot comes a moment after the claim, before the wheel goes.
        var run = ClickedWindow.Shoot(dir, "wheel-claim-confetti", "EndScene", ClickedWindow.On("Claim reward", 0.5),
            new ClickedWindow.Click("currentBtn: Spin", SpinX, SpinY), new ClickedWindow.Click("currentBtn: Claim", ClaimX, ClaimY));
        Assert.True(run.clicks == 2 && run.BeforeShot("Claim reward") && !run.BeforeShot("currentBtn: PlayAgain"), "the shot is not of the claim\n" + run.log);
        // Confetti is gold fading to pink, spread over the upper half of the screen.
        var bits = ClickedWindow.Count(run.png, 0, 0, 1280, 360, (r, g, b) => r > 200 && g > 60 && b > 60 && Math.Abs(g - b) > 20);
        Assert.True(bits > 400, $"{bits} confetti pixels");
    }

    [Fact]
    public void The_end_screen_after_a_claim_with_a_new_best()
    {
        ClickedWindow.Store(dir, ("score", 128), ("bestScore", 128), ("nowBestScore", 1), ("Diamond", 42), ("Star", 19), ("_currentSelectedSkin", 2));
        var run = ClickedWindow.Shoot(dir, "end-screen-new-best", "EndScene", ClickedWindow.On("currentBtn: PlayAgain"),
            new ClickedWindow.Click("currentBtn: Spin", SpinX, SpinY), new ClickedWindow.Click("currentBtn: Claim", ClaimX, ClaimY));
        Assert.True(run.BeforeShot("Claim reward") && run.BeforeShot("currentBtn: PlayAgain"), "the shot is not of the end screen\n" + run.log);
        var png = run.png;
        // The red "New best!" badge on the score card.
        Assert.True(ClickedWindow.Count(png, 440, 440, 620, 500, (r, g, b) => r > 200 && g < 100 && b < 120) > 1500, "no new-best badge");
    }
}

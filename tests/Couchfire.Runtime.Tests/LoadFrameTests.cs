namespace Couchfire.Runtime.Tests;

/// <summary>
/// The real loop shows the frame that ends in scene work (a load, a background load's build) before
/// that work: the old scene's picture stays on the screen while the new one is built, and that frame
/// is not shown a second time after it, but for a screenshot of the last frame.
/// </summary>
public sealed class LoadFrameTests
{
    /// <summary>What the host was asked to do, in order: each draw and show, with the frame, the active scene and how many scenes were built by then.</summary>
    private sealed class NotingHost(Engine engine) : GameHost(engine, 1f / 60f)
    {
        public readonly List<(string what, int frame, string scene, int built, bool shot)> Calls = new();

        protected override void Draw() => Calls.Add(("draw", Engine.FrameCount, Engine.ActiveScene.name, Built, false));

        protected override bool Present(string? screenshotPath)
        {
            Calls.Add(("show", Engine.FrameCount, Engine.ActiveScene.name, Built, screenshotPath is not null));
            return screenshotPath is not null;
        }

        public List<(string what, string scene, int built, bool shot)> Of(int frame) =>
            Calls.Where(c => c.frame == frame).Select(c => (c.what, c.scene, c.built, c.shot)).ToList();
    }

    private static int Built;

    /// <summary>Asks for the second scene in its third frame, at once or in the background.</summary>
    private sealed class Leaver : Component
    {
        public static int AskedIn;
        public static bool Background;
        private int frames;

        public override void Update()
        {
            if (++frames != 3) return;
            AskedIn = Time.frameCount;
            if (Background) SceneManager.LoadSceneAsync(1);
            else SceneManager.LoadScene(1);
        }
    }

    private static (Engine engine, NotingHost host) Start(bool background)
    {
        var table = new SceneTable()
            .Add("First", () =>
            {
                Built++;
                new GameObject("Leaver").AddComponent<Leaver>();
            })
            .Add("Second", () =>
            {
                Built++;
                new GameObject("Stays");
            });
        var engine = new Engine(new EngineOptions { Scenes = table, Device = new HeadlessDevice(), Audio = new SilentAudioOutput() });
        (Built, Leaver.AskedIn, Leaver.Background) = (0, 0, background);
        return (engine, new NotingHost(engine) { StopOnSignals = false, ExitAfterSeconds = 0.3 });
    }

    [Fact]
    public void The_frame_that_ends_in_a_load_is_drawn_and_shown_once_before_the_load()
    {
        var (engine, host) = Start(background: false);
        using (host) Assert.Equal(0, host.Run());
        var n = Leaver.AskedIn;
        Assert.True(n > 0);
        Assert.Equal("Second", engine.ActiveScene.name);
        // The old scene's picture goes to the screen before the new scene is built, once.
        Assert.Equal([("draw", "First", 1, false), ("show", "First", 1, false)], host.Of(n));
        Assert.Equal([("draw", "Second", 2, false), ("show", "Second", 2, false)], host.Of(n + 1));
        // Every other frame is drawn and shown once, as well.
        foreach (var frame in Enumerable.Range(1, engine.FrameCount))
            Assert.Equal(["draw", "show"], host.Of(frame).Select(c => c.what));
    }

    [Fact]
    public void A_background_load_shows_the_old_scene_before_its_build_and_before_its_switch()
    {
        var (engine, host) = Start(background: true);
        using (host) Assert.Equal(0, host.Run());
        var n = Leaver.AskedIn;
        Assert.True(n > 0);
        Assert.Equal("Second", engine.ActiveScene.name);
        // Asked in frame n: built at its end, asleep; the switch at the end of the next.
        Assert.Equal([("draw", "First", 1, false), ("show", "First", 1, false)], host.Of(n));
        Assert.Equal([("draw", "First", 2, false), ("show", "First", 2, false)], host.Of(n + 1));
        Assert.Equal([("draw", "Second", 2, false), ("show", "Second", 2, false)], host.Of(n + 2));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_the_load_frame_is_the_last_a_screenshot_is_of_it_as_it_ended(bool screenshot)
    {
        var (engine, host) = Start(background: false);
        host.ExitWhen = () => Leaver.AskedIn > 0 && engine.FrameCount == Leaver.AskedIn;
        if (screenshot) host.ScreenshotPath = "unused.png";
        using (host) Assert.Equal(0, host.Run());
        var n = Leaver.AskedIn;
        Assert.Equal(n, engine.FrameCount);
        Assert.Equal(screenshot, host.ScreenshotTaken);
        List<(string, string, int, bool)> expected = [("draw", "First", 1, false), ("show", "First", 1, false)];
        // The screenshot's frame is drawn again after the load, as the frame left it.
        if (screenshot) expected.AddRange([("draw", "Second", 2, false), ("show", "Second", 2, true)]);
        Assert.Equal(expected, host.Of(n));
    }
}

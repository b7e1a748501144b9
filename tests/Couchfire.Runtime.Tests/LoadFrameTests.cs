namespace Couchfire.Runtime.Tests;

/// <summary>The real loop does not draw the old scene once more in the frame that ends in a scene load.</summary>
public sealed class LoadFrameTests
{
    /// <summary>Notes, frame by frame, whether the frame was drawn and shown.</summary>
    private sealed class NotingHost(Engine engine) : GameHost(engine, 1f / 60f)
    {
        public readonly Dictionary<int, (bool drawn, bool shown)> Frames = new();

        protected override void Draw() => Frames[Engine.FrameCount] = (true, Frames.GetValueOrDefault(Engine.FrameCount).shown);

        protected override bool Present(string? screenshotPath)
        {
            Frames[Engine.FrameCount] = (Frames.GetValueOrDefault(Engine.FrameCount).drawn, true);
            return false;
        }
    }

    /// <summary>Asks for the second scene in its third frame.</summary>
    private sealed class Leaver : Component
    {
        public static int AskedIn;
        private int frames;

        public override void Update()
        {
            if (++frames != 3) return;
            AskedIn = Time.frameCount;
            SceneManager.LoadScene(1);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_frame_that_ends_in_a_load_is_neither_drawn_nor_shown_unless_it_is_the_last(bool lastFrame)
    {
        var table = new SceneTable()
            .Add("First", () => new GameObject("Leaver").AddComponent<Leaver>())
            .Add("Second", () => new GameObject("Stays"));
        var engine = new Engine(new EngineOptions { Scenes = table, Device = new HeadlessDevice(), Audio = new SilentAudioOutput() });
        using var host = new NotingHost(engine) { StopOnSignals = false, ExitAfterSeconds = 0.3 };
        if (lastFrame) host.ExitWhen = () => Leaver.AskedIn > 0 && engine.FrameCount == Leaver.AskedIn;
        Leaver.AskedIn = 0;
        Assert.Equal(0, host.Run());
        Assert.True(Leaver.AskedIn > 0);
        Assert.Equal("Second", engine.ActiveScene.name);
        Assert.Equal(lastFrame, host.Frames.ContainsKey(Leaver.AskedIn));
        foreach (var (frame, (drawn, shown)) in host.Frames)
        {
            var expected = frame != Leaver.AskedIn || lastFrame;
            Assert.True(drawn == expected && shown == expected, $"frame {frame}: drawn {drawn}, shown {shown} (the load was asked in frame {Leaver.AskedIn})");
        }
        if (lastFrame) Assert.Equal(Leaver.AskedIn, host.Frames.Keys.Max());
        // Every frame of the run is there: drawn, or noted as the one left out.
        var skipped = lastFrame ? 0 : 1;
        Assert.Equal(engine.FrameCount - skipped, host.Frames.Count);
    }
}

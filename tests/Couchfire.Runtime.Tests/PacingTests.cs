namespace Couchfire.Runtime.Tests;

/// <summary>The real loop's schedule: frames start a period apart, and a late frame does not shift the rest.</summary>
public sealed class PacingTests
{
    private const double P = 1.0 / 60;

    public static TheoryData<double, double, double> Slots => new()
    {
        // previous start, now (when the frame's work is done), expected next start
        { 0, 0.004, P },                 // on time: one period on
        { 10 * P, 10 * P + 0.0166, 11 * P }, // just in time
        { 0, P + 0.001, 2 * P },         // late by a millisecond: the missed slot is skipped, the next one kept
        { 0, 3.5 * P, 4 * P },           // a long frame: still on the same grid
        { 0, 2 * P, 2 * P },             // exactly on a later slot: starts at once
        { 5.0, 5.0 + 30, 5.0 + Math.Ceiling(30 / P) * P }, // a stall of half a minute: no burst of catch-up frames
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void The_next_frame_starts_on_the_schedule(double previous, double now, double expected)
    {
        var next = GameHost.NextSlot(previous, now, P);
        Assert.Equal(expected, next, 9);
        Assert.True(next >= now);
        // Whole periods from the previous start: the grid never moves.
        var periods = (next - previous) / P;
        Assert.Equal(Math.Round(periods), periods, 6);
    }

    /// <summary>Notes the spare time it is given after each frame: how far the next frame's start is, and whether it is on the schedule.</summary>
    private sealed class SpareHost(Engine engine, float period) : GameHost(engine, period)
    {
        public readonly List<(double ahead, double start)> Given = new();
        public int Frames;

        protected override void Draw() => Frames++;

        protected override void UseSpareTime(System.Diagnostics.Stopwatch wall, double nextFrame) =>
            Given.Add((nextFrame - wall.Elapsed.TotalSeconds, nextFrame));
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0f)]
    public void A_paced_frame_hands_its_host_the_time_until_the_next_one_starts_and_a_frame_with_the_cap_lifted_none(float period)
    {
        var engine = new Engine(new EngineOptions { Scenes = new SceneTable().Add("Empty", () => { }), Device = new HeadlessDevice(), Audio = new SilentAudioOutput() });
        using var host = new SpareHost(engine, period) { ExitAfterSeconds = 0.2, StopOnSignals = false };
        Assert.Equal(0, host.Run());
        Assert.True(host.Frames > 5, $"{host.Frames} frames");
        if (period == 0f)
        {
            Assert.Empty(host.Given);
            return;
        }
        // Every frame but the last (which ends the run) gives its spare time: a next start still ahead, on the grid.
        Assert.Equal(host.Frames - 1, host.Given.Count);
        foreach (var (ahead, start) in host.Given)
        {
            Assert.InRange(ahead, 0, period + 1e-3);
            Assert.Equal(Math.Round(start / period), start / period, 6);
        }
    }

    /// <summary>Asks for the second scene in its fifth frame; the second scene's build takes longer than two frames.</summary>
    private sealed class SlowLoad : Component
    {
        public static int AskedIn;
        private int frames;

        public override void Update()
        {
            if (++frames != 5) return;
            AskedIn = Time.frameCount;
            SceneManager.LoadScene(1);
        }
    }

    [Fact]
    public void After_a_load_that_ran_past_the_next_slot_the_new_scenes_first_frame_starts_at_once_and_the_schedule_moves_with_it()
    {
        const float period = 1f / 60f;
        var table = new SceneTable()
            .Add("First", () => new GameObject("Leaver").AddComponent<SlowLoad>())
            // A build that certainly runs past the next slot.
            .Add("Second", () => Thread.Sleep(TimeSpan.FromSeconds(2.5 * period)));
        var engine = new Engine(new EngineOptions { Scenes = table, Device = new HeadlessDevice(), Audio = new SilentAudioOutput() });
        SlowLoad.AskedIn = 0;
        using var host = new SpareHost(engine, period) { ExitAfterSeconds = 0.4, StopOnSignals = false };
        Assert.Equal(0, host.Run());
        var load = SlowLoad.AskedIn;
        Assert.True(load > 0 && host.Given.Count > load + 3, $"load in frame {load}, {host.Given.Count} frames");
        // Given.Count after frame n is n: the spare time after frame n is Given[n - 1].
        var (ahead, start) = host.Given[load - 1];
        // No spare time after the load: the next frame starts now (on the old grid, the next slot was still ahead).
        Assert.True(ahead <= 0, $"{ahead * 1000:F2} ms ahead");
        // The frames after it keep the new grid.
        for (var i = load; i < host.Given.Count; i++)
        {
            var periods = (host.Given[i].start - start) / period;
            Assert.Equal(Math.Round(periods), periods, 6);
        }
    }

    [Fact]
    public void Without_a_period_the_next_frame_starts_at_once()
    {
        Assert.Equal(3.25, GameHost.NextSlot(1.0, 3.25, 0));
    }
}

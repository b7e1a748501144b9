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

    [Fact]
    public void Without_a_period_the_next_frame_starts_at_once()
    {
        Assert.Equal(3.25, GameHost.NextSlot(1.0, 3.25, 0));
    }
}

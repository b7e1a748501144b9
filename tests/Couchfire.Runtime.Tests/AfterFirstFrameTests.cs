/*
 * Exercises Engine.AfterFirstFrame through one world: two pieces of work are queued before any
 * frame, one frame is stepped, and a third piece is queued afterwards. The work runs on another
 * thread, so it reports back through task completion sources, and every wait has a time limit so
 * that lost work fails the test instead of hanging it.
 */
namespace Couchfire.Runtime.Tests;

/// <summary>Start-up work that the first picture does not need waits for the first frame, and runs off the frame loop.</summary>
public sealed class AfterFirstFrameTests
{
    [Fact]
    public async Task Work_waits_for_the_end_of_the_first_frame_and_runs_on_a_worker_and_later_work_starts_at_once()
    {
        var world = new TestWorld();
        // Taken before the first await, because the test may resume on a different thread after
        // one.
        var loop = Environment.CurrentManagedThreadId;
        // The flag keeps the test's continuation from running inside SetResult on the worker
        // thread.
        var first = new TaskCompletionSource<(int thread, int frame)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var failing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The signal comes before the throw, so it proves only that the work began, not that its
        // failure has been logged.
        world.Engine.AfterFirstFrame(() =>
        {
            failing.SetResult();
            throw new IOException("port taken");
        });
        world.Engine.AfterFirstFrame(() => first.SetResult((Environment.CurrentManagedThreadId, world.Engine.FrameCount)));
        Assert.False(first.Task.IsCompleted);

        world.Step();
        var (thread, frame) = await first.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.NotEqual(loop, thread);
        Assert.True(frame >= 1);
        // A failure is logged, and the rest of the start-up goes on.
        await failing.Task.WaitAsync(TimeSpan.FromSeconds(20));
        // The log line may arrive after the signal, so it is polled for up to 200 rounds of about
        // 10 ms.
        for (var i = 0; i < 200 && !world.Log.Lines.Any(l => l.Contains("port taken", StringComparison.Ordinal)); i++) await Task.Delay(10);
        Assert.Contains(world.Log.Lines, l => l.Contains("Start-up work failed: IOException: port taken", StringComparison.Ordinal));

        // No frame is stepped after this, so the wait can end only if the work starts without one.
        var late = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        world.Engine.AfterFirstFrame(late.SetResult);
        await late.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }
}

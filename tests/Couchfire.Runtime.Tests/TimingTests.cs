/*
 * Checks delayed calls, coroutines and scene loads against the scaled clock. World supplies a
 * running engine, one Recorder and an empty journal; tests schedule work on the Recorder, advance
 * the headless clock and compare tick counts or journal entries. Run times are chosen a little
 * before or after the due time, so a call that comes early or late is noticed.
 */
using Couchfire.Runtime;

namespace Couchfire.Runtime.Tests;

public sealed class TimingTests
{
    /// <summary>
    /// Runs one frame and clears the journal, so entries from the start of the component do not mix
    /// with a test's own. "Other" is there for the tests that change the scene.
    /// </summary>
    private static (TestWorld world, Recorder rec, List<string> journal) World()
    {
        var journal = new List<string>();
        Recorder? rec = null;
        var world = new TestWorld(("Main", () => rec = new GameObject("R").AddComponent<Recorder>(r => { r.journal = journal; r.label = "R"; })),
            ("Other", () => { }));
        world.Step();
        journal.Clear();
        return (world, rec!, journal);
    }

    [Fact]
    public void Delayed_calls_and_sequences_freeze_at_time_scale_zero_and_resume_at_one()
    {
        var (world, rec, journal) = World();
        rec.Invoke(nameof(Recorder.Tick), 1f);
        rec.StartCoroutine(rec.Sequence(1f));
        world.RunFor(0.5);
        // Half of the 1 s wait has passed. The 10 s that follow must not count, so another 0.45 s
        // brings the total to 0.95 s, still too early, and 0.1 s more takes it to about 1.05 s.
        Time.timeScale = 0f;
        world.RunFor(10);
        Assert.Equal(0, rec.ticks);
        Assert.DoesNotContain("R.Seq:waited", journal);
        // Frame-based steps and the unscaled clock go on while paused.
        Assert.True(Time.unscaledTime > 10);

        Time.timeScale = 1f;
        world.RunFor(0.45);
        Assert.Equal(0, rec.ticks);
        world.RunFor(0.1);
        Assert.Equal(1, rec.ticks);
        Assert.Contains("R.Seq:waited", journal);
        // Gives the sequence enough frames to get through its remaining waits: next frame, end of
        // frame and physics step.
        world.Step(3);
        var order = journal.Where(j => j.StartsWith("R.Seq")).ToArray();
        Assert.Equal(new[] { "R.Seq:begin", "R.Seq:waited", "R.Seq:nextFrame", "R.Seq:endOfFrame", "R.Seq:fixed" }, order);
    }

    [Fact]
    public void Cancel_by_name_leaves_other_calls_and_cancel_all_leaves_none()
    {
        var (world, rec, journal) = World();
        rec.Invoke(nameof(Recorder.Tick), 1f);
        rec.Invoke(nameof(Recorder.Tock), 1f);
        rec.CancelInvoke(nameof(Recorder.Tick));
        Assert.True(rec.IsInvoking(nameof(Recorder.Tock)));
        Assert.False(rec.IsInvoking(nameof(Recorder.Tick)));
        world.RunFor(1.1);
        Assert.Equal(0, rec.ticks);
        Assert.Contains("R.Tock", journal);

        rec.Invoke(nameof(Recorder.Tick), 1f);
        rec.Invoke(nameof(Recorder.Tock), 1f);
        // Without a name this drops both pending calls, where the named form above dropped only
        // Tick.
        rec.CancelInvoke();
        Assert.False(rec.IsInvoking());
        journal.Clear();
        world.RunFor(2);
        Assert.DoesNotContain("R.Tock", journal);
        Assert.Equal(0, rec.ticks);
    }

    [Fact]
    public void Calls_scheduled_twice_fire_twice_and_repeating_calls_repeat()
    {
        var (world, rec, _) = World();
        rec.Invoke(nameof(Recorder.Tick), 0.5f);
        rec.Invoke(nameof(Recorder.Tick), 0.5f);
        world.RunFor(0.6);
        Assert.Equal(2, rec.ticks);
        rec.InvokeRepeating(nameof(Recorder.Tick), 0.1f, 0.5f);
        world.RunFor(1.2);
        // The two earlier ticks plus three repeats, due 0.1, 0.6 and 1.1 s after scheduling. The
        // next would come at 1.6 s, outside the 1.2 s run.
        Assert.Equal(5, rec.ticks);
    }

    [Fact]
    public void A_component_gone_with_its_scene_drops_its_calls_and_sequences()
    {
        var (world, rec, journal) = World();
        rec.Invoke(nameof(Recorder.Tick), 1f);
        rec.StartCoroutine(rec.Sequence(1f));
        SceneManager.LoadScene("Other");
        world.Step();
        Assert.False(rec.alive);
        // Cleared after the scene change, so that entries written while the component went away do
        // not hide a late call.
        journal.Clear();
        world.RunFor(3);
        Assert.Equal(0, rec.ticks);
        Assert.Empty(journal);
    }

    [Fact]
    public void An_unknown_method_name_is_logged_not_thrown()
    {
        var (world, rec, _) = World();
        rec.Invoke("NoSuchMethod", 0.1f);
        world.RunFor(0.2);
        Assert.Contains(world.Log.Lines, l => l.Contains("NoSuchMethod"));
    }

    private sealed class NamedCalls : Component
    {
        public readonly List<string> calls = new();

        /// <summary>
        /// Private on purpose: the lookup by name has to find more than public methods.
        /// </summary>
        private void Hidden() => calls.Add("hidden");

        /// <summary>
        /// Returns an enumerator, so calling it is not enough. Its body runs only if Invoke starts
        /// the result as a coroutine.
        /// </summary>
        private System.Collections.IEnumerator Steps()
        {
            calls.Add("steps:begin");
            yield return new WaitForSeconds(1f);
            calls.Add("steps:a second later");
        }

        public void Fails() => throw new InvalidOperationException("the call's own fault");
    }

    [Fact]
    public void Calls_by_name_reach_private_methods_start_sequences_and_log_their_own_exceptions()
    {
        var (world, rec, _) = World();
        var named = rec.gameObject.AddComponent<NamedCalls>();
        named.Invoke("Hidden", 0.1f);
        named.Invoke("Steps", 0.1f);
        named.Invoke(nameof(NamedCalls.Fails), 0.1f);
        named.Invoke("Hidden", 0.3f);
        world.RunFor(0.15);
        // Calls due at the same time run in the order they were scheduled. The second "hidden",
        // due at 0.3 s, has not come yet.
        Assert.Equal(new[] { "hidden", "steps:begin" }, named.calls);
        world.RunFor(1);
        // The sequence began at 0.1 s and waits 1 s, so it resumes at about 1.1 s, after the call
        // at 0.3 s and within the 1.15 s run so far.
        Assert.Equal(new[] { "hidden", "steps:begin", "hidden", "steps:a second later" }, named.calls);
        // The exception the method threw, not a wrapper of it; the calls after it still run.
        Assert.Contains(world.Log.Lines, l => l.Contains("NamedCalls on R: InvalidOperationException: the call's own fault", StringComparison.Ordinal));
    }

    [Fact]
    public void A_sequence_waits_for_a_task_and_for_a_background_load()
    {
        var (world, rec, journal) = World();
        var gate = new TaskCompletionSource();
        AsyncOperation? load = null;
        IEnumerator<object?> Steps()
        {
            // A yielded task holds the sequence for as many frames as it takes; one frame after
            // SetResult is enough to go on.
            yield return gate.Task;
            journal.Add("task done");
        }
        rec.StartCoroutine(Steps());
        world.Step(5);
        Assert.DoesNotContain("task done", journal);
        gate.SetResult();
        world.Step();
        Assert.Contains("task done", journal);

        load = SceneManager.LoadSceneAsync("Other");
        // The load must not finish inside the call itself; it completes while the host runs
        // frames, here within 1 s.
        Assert.False(load.isDone);
        Assert.True(world.Host.RunUntil(() => load.isDone, 1));
        Assert.Equal("Other", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Scaled_and_unscaled_frame_times_follow_the_time_scale()
    {
        var (world, _, _) = World();
        Time.timeScale = 0.5f;
        world.Step();
        Assert.Equal(1f / 60f, Time.unscaledDeltaTime, 5);
        Assert.Equal(0.5f / 60f, Time.deltaTime, 5);
        Time.timeScale = 0f;
        world.Step();
        Assert.Equal(0f, Time.deltaTime);
        // The length of a physics step is not scaled: it still reads 0.02 s while the frame's
        // deltaTime is 0.
        Assert.Equal(0.02f, Time.fixedDeltaTime);
    }
}

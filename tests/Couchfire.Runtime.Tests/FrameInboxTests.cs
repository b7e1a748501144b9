/*
 * Tests the engine's inbox, which brings outside work into the frame loop. Post queues an action
 * to run once, and AddInputSource registers a callback that runs every frame until its handle is
 * disposed. Both are drained at the start of a frame, posted work first, on the thread that steps
 * the world. The tests therefore post or register, call Step, and read what was logged.
 */
using Couchfire.Runtime;

namespace Couchfire.Runtime.Tests;

public sealed class FrameInboxTests
{
    /// <summary>
    /// Logs its own callbacks into the list the posted action and the source also write to, so a
    /// single list shows the order within a frame.
    /// </summary>
    private sealed class Phases : Component
    {
        public readonly List<string> log = new();
        public override void Start() => log.Add("start");
        public override void FixedUpdate() => log.Add("fixed");
        public override void Update() => log.Add("update");
    }

    [Fact]
    public void Posted_work_and_sources_run_first_in_the_frame_before_start_physics_and_update()
    {
        Phases? p = null;
        var world = new TestWorld(("S", () => p = new GameObject("P").AddComponent<Phases>()));
        var engine = world.Engine;
        // The action reads p when the frame runs, by which time the scene builder has set it.
        engine.Post(() => p!.log.Add("posted"));
        using var source = engine.AddInputSource(() => p!.log.Add("source"));
        world.Step();
        // The first frame shows no physics step between start and update.
        Assert.Equal(["posted", "source", "start", "update"], p!.log.Take(4));
        p.log.Clear();
        world.Step(2);
        // Every frame drains the sources; posted work runs once.
        Assert.Equal("source", p.log[0]);
        Assert.DoesNotContain("posted", p.log);
        // The second "source" marks where the second frame begins. The search starts at 1 to pass
        // over the first, and a missing entry gives -1, which the check below rejects.
        var second = p.log.IndexOf("source", 1);
        Assert.True(second > 0 && p.log.Take(second).Contains("update"));
        // Either is allowed because a frame need not contain a physics step.
        Assert.True(p.log.Skip(second).First(x => x != "source") is "fixed" or "update");
    }

    [Fact]
    public void Posts_from_many_threads_run_once_each_and_in_each_thread_s_order()
    {
        var world = new TestWorld();
        // A plain list without a lock is enough: the threads only post, and the actions that add
        // to it run inside Step on the test's own thread.
        var got = new List<(int thread, int n)>();
        const int threads = 4, each = 500;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < each; i++)
            {
                // The lambda captures variables, not values, and a for loop has a single i, so
                // without this copy a late action would record a number that has moved on.
                var n = i;
                world.Engine.Post(() => got.Add((t, n)));
            }
        })).ToArray();
        foreach (var w in workers) w.Start();
        // The frame loop keeps running while the threads post.
        while (workers.Any(w => w.IsAlive)) world.Step();
        // A thread may post after the last drain and end before the loop looks again, so one more
        // frame collects what is left.
        world.Step();
        Assert.Equal(threads * each, got.Count);
        // Order is promised only within one thread, so each thread's numbers are checked apart
        // from the others.
        for (var t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, each), got.Where(g => g.thread == t).Select(g => g.n));
        Assert.Equal(0, world.Engine.Inbox.Pending);
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame()
    {
        var world = new TestWorld();
        var frames = new List<int>();
        // The inner action is queued during the drain and must wait for the next one. An action
        // that keeps posting itself thus runs once a frame and cannot hold the frame up.
        world.Engine.Post(() =>
        {
            frames.Add(Time.frameCount);
            world.Engine.Post(() => frames.Add(Time.frameCount));
        });
        world.Step(3);
        Assert.Equal(2, frames.Count);
        Assert.Equal(frames[0] + 1, frames[1]);
    }

    [Fact]
    public void A_failing_action_or_source_is_logged_and_the_rest_still_run()
    {
        var world = new TestWorld();
        var ran = new List<string>();
        // The failing action and the failing source each come before a good one, so the good ones
        // run only if each failure is caught separately.
        world.Engine.Post(() => throw new InvalidOperationException("boom"));
        world.Engine.Post(() => ran.Add("after"));
        using var bad = world.Engine.AddInputSource(() => throw new InvalidOperationException("bad source"));
        using var good = world.Engine.AddInputSource(() => ran.Add("good source"));
        world.Step();
        Assert.Equal(["after", "good source"], ran);
        Assert.Contains(world.Log.Lines, l => l.Contains("boom"));
        Assert.Contains(world.Log.Lines, l => l.Contains("bad source"));
    }

    [Fact]
    public void A_removed_source_is_not_called_again_even_when_removed_during_a_drain()
    {
        var world = new TestWorld();
        var calls = 0;
        IDisposable? second = null;
        // The first source removes the second while the drain that would call both is under way,
        // and the count of 0 shows that the removal holds within that same drain. The variable is
        // assigned before any frame runs.
        var first = world.Engine.AddInputSource(() => second!.Dispose());
        second = world.Engine.AddInputSource(() => calls++);
        world.Step(3);
        Assert.Equal(0, calls);
        Assert.Equal(1, world.Engine.Inbox.SourceCount);
        first.Dispose();
        // Disposing a handle twice is allowed, and the source count stays at 0.
        first.Dispose();
        Assert.Equal(0, world.Engine.Inbox.SourceCount);
    }
}

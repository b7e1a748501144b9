/*
 * Tests how a host drives an engine and how it ends. Most tests use a Server component that
 * journals its last callbacks, so the order of the shutdown path can be compared as a list. Some
 * step the test world's own host by hand; others put a new HeadlessHost on the same engine and
 * call Run, which blocks until a stop request, a time limit or a quit ends the loop.
 */
using Couchfire.Runtime;

namespace Couchfire.Runtime.Tests;

public sealed class HostLoopTests
{
    private sealed class Server : Component
    {
        public List<string>? journal;
        public override void OnApplicationQuit() => journal!.Add("quit");
        public override void OnDisable() => journal!.Add("server stopped");
        public override void OnDestroy() => journal!.Add("destroyed");
    }

    /// <summary>
    /// Builds a world whose Server object is either part of the scene or kept across loads, and
    /// returns the journal it writes to.
    /// </summary>
    private static (TestWorld world, List<string> journal) World(bool keep)
    {
        var journal = new List<string>();
        var world = new TestWorld(("Main", () =>
        {
            var go = new GameObject("Server");
            if (keep) GameObject.DontDestroyOnLoad(go);
            go.AddComponent<Server>(s => s.journal = journal);
            PlayerPrefs.SetInt("coins", 3);
        }));
        return (world, journal);
    }

    /// <summary>
    /// Run with the server in the scene and with it kept across loads, because both must be
    /// disabled and destroyed on shutdown.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_shutdown_path_runs_quit_callbacks_stops_everything_then_the_host_steps_last_added_first_and_only_once(bool keptAcrossLoads)
    {
        // The test reads the saved preferences file, so it has a directory of its own, removed
        // even when an assertion fails.
        var dir = Directory.CreateTempSubdirectory("couchfire-host-").FullName;
        try
        {
            var journal = new List<string>();
            var world = new TestWorld(dir, ("Main", () =>
            {
                var go = new GameObject("Server");
                if (keptAcrossLoads) GameObject.DontDestroyOnLoad(go);
                go.AddComponent<Server>(s => s.journal = journal);
            }));
            world.Step();
            PlayerPrefs.SetInt("coins", 3);
            // The steps run in reverse order of registration, after the components are gone: audio
            // was added last and closes first.
            world.Host.OnShutdown(() => journal.Add("backend stopped"));
            world.Host.OnShutdown(() => journal.Add("audio closed"));
            world.Host.Shutdown();
            // The second call must add nothing, and the same goes for the frames stepped later:
            // the journal stays at five entries.
            world.Host.Shutdown();
            Assert.Equal(["quit", "server stopped", "destroyed", "audio closed", "backend stopped"], journal);
            Assert.True(world.Engine.Finished);
            // The test makes no call to save, so the value is in the file because the shutdown
            // path wrote it.
            Assert.Contains("\"coins\": 3", File.ReadAllText(Path.Combine(dir, "preferences.json")));
            world.Step(3);
            Assert.Equal(5, journal.Count);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_game_that_quits_itself_gets_its_quit_callbacks_once_and_then_the_rest_of_the_path()
    {
        var (world, journal) = World(keep: true);
        world.Step();
        Application.Quit();
        world.Step(2);
        Assert.True(world.Engine.Finished);
        // A quit by the game finishes the engine but does not disable or destroy its components;
        // that waits for Shutdown, which must not send the quit callback a second time.
        Assert.Equal(["quit"], journal);
        world.Host.Shutdown();
        Assert.Equal(["quit", "server stopped", "destroyed"], journal);
    }

    [Fact]
    public void The_real_loop_ends_on_a_stop_from_another_thread_and_takes_the_shutdown_path()
    {
        var (world, journal) = World(keep: false);
        var host = new HeadlessHost(world.Engine) { StopOnSignals = false };
        var frames = 0;
        host.FrameDone += _ =>
        {
            // From another thread, as a signal handler would.
            if (++frames == 5) new Thread(host.RequestStop).Start();
        };
        Assert.Equal(0, host.Run());
        Assert.True(frames >= 5);
        Assert.Contains("server stopped", journal);
        Assert.True(world.Engine.Finished);
    }

    [Fact]
    public void The_real_loop_ends_after_exit_after_and_when_the_game_quits()
    {
        var (world, journal) = World(keep: false);
        // With a limit of 0 seconds the loop still runs one full frame before it ends, and Run
        // takes the whole shutdown path itself.
        var host = new HeadlessHost(world.Engine) { StopOnSignals = false, ExitAfterSeconds = 0 };
        Assert.Equal(0, host.Run());
        Assert.Equal(1, world.Engine.FrameCount);
        Assert.Equal(["quit", "server stopped", "destroyed"], journal);

        var (second, _) = World(keep: false);
        var quitting = new HeadlessHost(second.Engine) { StopOnSignals = false };
        quitting.FrameDone += _ =>
        {
            if (second.Engine.FrameCount == 3) Application.Quit();
        };
        Assert.Equal(0, quitting.Run());
        // Asked for after frame 3, the quit is handled at the end of the next frame, the last one.
        Assert.Equal(4, second.Engine.FrameCount);
    }

    [Fact]
    public void Manual_frames_are_exactly_the_frame_duration_and_move_the_clock()
    {
        var clock = new ManualClock();
        var (world, _) = World(keep: false);
        // Host and test share the manual clock, so thirty frames move it by one second however
        // long they really take. The delta must match exactly, while the clock gets a small
        // tolerance for rounding 1/30 s.
        var host = new HeadlessHost(world.Engine, 1f / 30f, clock);
        var start = clock.GetUtcNow();
        host.Step(30);
        Assert.Equal(1f / 30f, world.Engine.UnscaledDeltaTime);
        Assert.InRange((clock.GetUtcNow() - start).TotalSeconds, 0.999, 1.001);
    }
}

using System.Diagnostics;

namespace Couchfire.Runtime;

/// <summary>
/// The one main loop. A host owns the frame clock (real time, or a manual clock that tests step),
/// exit-after, the screenshot and the one shutdown path: the game's quit callbacks, every object
/// destroyed (servers stop, sockets close), preferences flushed, then the host's own steps (an
/// embedded backend stopped, audio closed) in reverse order of registration. SIGINT and SIGTERM
/// take the same path; a second SIGINT while it runs ends the process at once.
/// <para>Subclasses add only what is theirs: a window opens in <see cref="Open"/>, polls input in
/// <see cref="BeginFrame"/>, draws in <see cref="Draw"/> and shows the frame in <see cref="Present"/>.</para>
/// </summary>
public abstract class GameHost : IDisposable
{
    /// <summary>Longest frame the real clock reports: a stall does not become one huge step.</summary>
    public const float MaxFrameDuration = 0.1f;

    private readonly List<(Action step, string name)> shutdownSteps = new();
    private readonly Action draw;
    private volatile bool stopRequested;
    private int shutdownStarted;

    protected GameHost(Engine engine, float frameDuration = 1f / 60f, ManualClock? clock = null, bool keepArtInUse = true)
    {
        Engine = engine;
        Art = new ArtRelease(engine, keepArtInUse);
        FrameDuration = frameDuration;
        Clock = clock;
        draw = DrawAndShowBeforeLoad;
    }

    public Engine Engine { get; }

    /// <summary>What lets go of the pictures' pixel buffers that no loaded scene needs as they are.</summary>
    public ArtRelease Art { get; }

    /// <summary>Length of a frame: the step of the manual clock, and the pace of the real loop.</summary>
    public float FrameDuration { get; set; }

    /// <summary>When set, moves on with every stepped frame: the transports' timers run on the game's clock.</summary>
    public ManualClock? Clock { get; }

    /// <summary>The real loop ends after this many seconds of wall time (the screenshot is taken then).</summary>
    public double? ExitAfterSeconds { get; set; }

    /// <summary>Checked after every frame of the real loop: true ends the run there (the screenshot is taken of that frame).</summary>
    public Func<bool>? ExitWhen { get; set; }

    /// <summary>Where the real loop saves a picture of its last frame; hosts without a picture ignore it.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>The real loop ends on SIGINT and SIGTERM (<see cref="StopSignal"/>).</summary>
    public bool StopOnSignals { get; set; } = true;

    public bool ScreenshotTaken { get; private set; }
    public bool StopRequested => stopRequested;
    public bool Finished => Engine.Finished;

    /// <summary>Raised after every frame, with the engine's unscaled time; transports' clocks follow it.</summary>
    public event Action<double>? FrameDone;

    // ---- what a host adds ----

    /// <summary>Opens what the host needs (a window); false ends the run before its first frame.</summary>
    protected virtual bool Open() => true;

    /// <summary>Host events and input, before the frame runs.</summary>
    protected virtual void BeginFrame()
    {
    }

    /// <summary>Draws the frame; called by the engine where drawing belongs in the frame.</summary>
    protected virtual void Draw()
    {
    }

    /// <summary>Shows the frame; saves it to <paramref name="screenshotPath"/> when given. Returns whether a picture was saved.</summary>
    protected virtual bool Present(string? screenshotPath) => false;

    /// <summary>Closes what <see cref="Open"/> opened; runs after the shutdown path.</summary>
    protected virtual void Close()
    {
    }

    // ---- frames on the manual clock ----

    /// <summary>Runs frames of <see cref="FrameDuration"/>, moving the manual clock on with each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !Engine.Finished; i++)
        {
            Clock?.Advance(TimeSpan.FromSeconds(FrameDuration));
            RunFrame(FrameDuration);
        }
    }

    /// <summary>Runs whole frames covering <paramref name="seconds"/> of clock time.</summary>
    public void RunFor(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameDuration - 1e-6);
        Step(Math.Max(1, frames));
    }

    /// <summary>Steps until the condition holds or the clock has moved on by <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 10)
    {
        var end = Engine.UnscaledTime + maxSeconds;
        while (!condition())
        {
            if (Engine.Finished || Engine.UnscaledTime >= end) return condition();
            Step();
        }
        return true;
    }

    private bool inRealLoop;
    private bool shownEarly;

    /// <summary>
    /// In the real loop, a frame that ends in scene work (a load, or a background load's build) is
    /// drawn and shown here, before that work: the window shows the old scene's picture while the
    /// new one is built, and the gap on the screen is the build and the new scene's first frame,
    /// not a whole frame more. Such a frame is not shown again after the work.
    /// </summary>
    private void DrawAndShowBeforeLoad()
    {
        Draw();
        shownEarly = inRealLoop && Engine.EndsInSceneWork;
        if (shownEarly) Present(null);
    }

    private void RunFrame(float duration)
    {
        shownEarly = false;
        BeginFrame();
        Engine.Tick(duration, draw);
        FrameDone?.Invoke(Engine.UnscaledTime);
    }

    // ---- the real loop ----

    /// <summary>
    /// Runs in real time until the game ends, the time is up, a stop is requested (a signal, the
    /// token) or the window closes; then takes the shutdown path. Returns the process exit code.
    /// </summary>
    public int Run(CancellationToken cancel = default)
    {
        if (StopOnSignals) StopSignal.Listen();
        fineWait = TimerSlack.TrySetFine() ? ExactFineWaitSeconds : FineWaitSeconds;
        if (!Open())
        {
            Shutdown();
            return 1;
        }
        try
        {
            Engine.Start();
            inRealLoop = true;
            var wall = Stopwatch.StartNew();
            var last = 0.0;
            var next = 0.0;
            var frameTime = FrameDuration;
            while (!Engine.Finished && !stopRequested && !(StopOnSignals && StopSignal.Requested) && !cancel.IsCancellationRequested)
            {
                RunFrame(frameTime);
                var due = (ExitAfterSeconds is { } limit && wall.Elapsed.TotalSeconds >= limit) || (ExitWhen?.Invoke() ?? false);
                var shot = (due || Engine.Finished) && ScreenshotPath is not null && !ScreenshotTaken ? ScreenshotPath : null;
                // A screenshot is of the last frame as it ended: one shown before its load is drawn again after it.
                if (shownEarly && shot is not null) Draw();
                if ((!shownEarly || shot is not null) && Present(shot)) ScreenshotTaken = true;
                if (due) break;
                Pace(wall, ref next);
                var now = wall.Elapsed.TotalSeconds;
                frameTime = (float)Math.Clamp(now - last, 0.0, MaxFrameDuration);
                last = now;
            }
        }
        finally
        {
            StopTimes.Mark("frame");
            Shutdown();
            Close();
            StopTimes.Mark("window");
        }
        if (ScreenshotPath is not null && !ScreenshotTaken) Console.Error.WriteLine("Couchfire: the game ended before a screenshot could be taken");
        return 0;
    }

    /// <summary>How long before a frame's start the loop stops sleeping and waits finely: sleeps wake late by up to a millisecond or so.</summary>
    public const double FineWaitSeconds = 0.002;

    /// <summary>The same where the loop's thread has asked for exact wake-ups (Linux): far less time spent spinning.</summary>
    public const double ExactFineWaitSeconds = 0.0004;

    private double fineWait = FineWaitSeconds;

    /// <summary>
    /// Waits until the next frame is due: frames start on a fixed schedule of <see cref="FrameDuration"/>
    /// on the wall clock, within a fraction of a millisecond. The loop sleeps until shortly before
    /// the start and then waits finely. A frame that runs late does not shift the schedule: the next
    /// frame starts at the next slot still ahead, so the frames after it keep their times; but for a
    /// frame that ends in scene work and runs late: the next one starts at once.
    /// </summary>
    protected virtual void Pace(Stopwatch wall, ref double next)
    {
        var now = wall.Elapsed.TotalSeconds;
        // Scene work that ran past the next slot: the new scene's first frame starts at once, and the
        // schedule moves with it (the slot after would hold its first picture back by up to a frame more).
        next = shownEarly && FrameDuration > 0 && next + FrameDuration <= now ? now : NextSlot(next, now, FrameDuration);
        if (FrameDuration > 0) UseSpareTime(wall, next);
        WaitUntil(wall, next, fineWait);
    }

    /// <summary>
    /// Between a frame's end and the next one's start (<paramref name="nextFrame"/>, seconds on <paramref name="wall"/>):
    /// work a host can do ahead, as long as it ends well before then. Nothing by default.
    /// </summary>
    protected virtual void UseSpareTime(Stopwatch wall, double nextFrame)
    {
    }

    /// <summary>
    /// The start of the next frame after the one that started at <paramref name="previous"/>: one
    /// period on, or, when that has passed already, the first slot of the same schedule still ahead.
    /// </summary>
    public static double NextSlot(double previous, double now, double period)
    {
        if (period <= 0) return now;
        var next = previous + period;
        if (next > now) return next;
        // Late: the slots already gone are skipped, not run back to back.
        return next + Math.Ceiling((now - next) / period) * period;
    }

    /// <summary>Sleeps to <paramref name="fine"/> seconds short of <paramref name="deadline"/>, then yields until it.</summary>
    protected static void WaitUntil(Stopwatch wall, double deadline, double fine = FineWaitSeconds)
    {
        var coarse = deadline - fine - wall.Elapsed.TotalSeconds;
        if (coarse > 0) Thread.Sleep(TimeSpan.FromSeconds(coarse));
        while (wall.Elapsed.TotalSeconds < deadline)
        {
            if (deadline - wall.Elapsed.TotalSeconds > 0.0002) Thread.Sleep(0);
            else Thread.SpinWait(20);
        }
    }

    // ---- stopping ----

    /// <summary>Asks the real loop to end after the current frame and take the shutdown path. Safe from any thread.</summary>
    public void RequestStop() => stopRequested = true;

    /// <summary>Adds a step to the shutdown path, run after the game's objects are gone, last added first.</summary>
    public void OnShutdown(Action step, string name = "step")
    {
        lock (shutdownSteps) shutdownSteps.Add((step, name));
    }

    /// <summary>The one shutdown path; runs once, whoever calls it first.</summary>
    public void Shutdown()
    {
        if (Interlocked.Exchange(ref shutdownStarted, 1) != 0) return;
        StopSignal.ShuttingDown = true;
        try
        {
            Engine.Shutdown();
            StopTimes.Mark("game");
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Couchfire: shutdown: {e.GetType().Name}: {e.Message}");
        }
        (Action step, string name)[] steps;
        lock (shutdownSteps) steps = shutdownSteps.ToArray();
        for (var i = steps.Length - 1; i >= 0; i--)
        {
            try
            {
                steps[i].step();
                StopTimes.Mark(steps[i].name);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"Couchfire: shutdown: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    public virtual void Dispose()
    {
        Art.Dispose();
        GC.SuppressFinalize(this);
    }
}

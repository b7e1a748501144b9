using System.Diagnostics;

namespace Couchfire.Runtime;

/// <summary>
/// The main loop without a window. Tests step it frame by frame on its own clock; from the command
/// line it runs in real time.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Engine engine, float frameDuration = 1f / 60f, ManualClock? clock = null)
    {
        Engine = engine;
        FrameDuration = frameDuration;
        Clock = clock;
    }

    /// <summary>When set, moves on with every frame: the transports' timers run on the game's clock.</summary>
    public ManualClock? Clock { get; }

    public Engine Engine { get; }
    public float FrameDuration { get; set; }

    /// <summary>Raised after every frame, with the engine's unscaled time; transports' clocks follow it.</summary>
    public event Action<double>? FrameDone;

    public bool Finished => Engine.Finished;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !Engine.Finished; i++)
        {
            Clock?.Advance(TimeSpan.FromSeconds(FrameDuration));
            Engine.Tick(FrameDuration);
            FrameDone?.Invoke(Engine.UnscaledTime);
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

    /// <summary>Runs at the frame rate against the wall clock until the game ends or the time is up.</summary>
    public void RunRealtime(double? exitAfterSeconds, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        var next = 0.0;
        while (!Engine.Finished && !cancel.IsCancellationRequested)
        {
            if (exitAfterSeconds is { } limit && clock.Elapsed.TotalSeconds >= limit) break;
            Step();
            next += FrameDuration;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.25) next = clock.Elapsed.TotalSeconds;
        }
    }
}

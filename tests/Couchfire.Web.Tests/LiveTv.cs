using System.Collections.Concurrent;
using System.Diagnostics;
using Couchfire.Game;

namespace Couchfire.Web.Tests;

/// <summary>
/// A headless TV that runs by itself in real time on a thread of its own, as it would for a browser
/// across the room. Tests look at it and act on it only through <see cref="Query{T}"/>, on its thread.
/// </summary>
public sealed class LiveTv : IDisposable
{
    /// <summary>Games share static state: test classes that run a live TV join this collection, so they take turns.</summary>
    public const string Collection = "live tv";

    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private readonly ManualResetEventSlim ready = new();
    private volatile bool stop;
    private GameWorld? world;
    private Exception? failure;

    private readonly double framesPerSecond;

    /// <param name="framesPerSecond">Frames stepped per second of real time; fewer makes a slow TV box.</param>
    public LiveTv(GameSettings settings, double framesPerSecond = 60)
    {
        this.framesPerSecond = framesPerSecond;
        thread = new Thread(() => Run(settings)) { IsBackground = true, Name = "live tv" };
        thread.Start();
        if (!ready.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the TV did not start");
        if (failure is not null) throw new InvalidOperationException("the TV did not start", failure);
    }

    private void Run(GameSettings settings)
    {
        try
        {
            world = new GameWorld(settings);
        }
        catch (Exception e)
        {
            failure = e;
            ready.Set();
            return;
        }
        ready.Set();
        var clock = Stopwatch.StartNew();
        var frames = 0L;
        while (!stop)
        {
            while (work.TryTake(out var a)) a();
            // At 60 a second the game's clock keeps pace with the browser's.
            var due = (long)(clock.Elapsed.TotalSeconds * framesPerSecond);
            if (frames < due)
            {
                world.Step();
                frames++;
                if (due - frames > 30) frames = due;
            }
            else if (work.TryTake(out var next, 2)) next();
        }
    }

    /// <summary>Runs <paramref name="f"/> on the TV's thread between two frames and returns its result.</summary>
    public T Query<T>(Func<GameWorld, T> f)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try
            {
                done.SetResult(f(world!));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        if (!done.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the TV did not answer");
        return done.Task.Result;
    }

    public void Do(Action<GameWorld> a) => Query(w =>
    {
        a(w);
        return 0;
    });

    /// <summary>Waits (real time, bounded) until the condition holds on the TV.</summary>
    public async Task<bool> Until(Func<GameWorld, bool> condition, double seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (Query(condition)) return true;
            await Task.Delay(20);
        }
        return Query(condition);
    }

    /// <summary>Switches the TV off: its one shutdown path, so servers stop and every socket closes.</summary>
    public void SwitchOff()
    {
        if (stop) return;
        Do(w => w.Host.Shutdown());
        stop = true;
        thread.Join(TimeSpan.FromSeconds(10));
    }

    public void Dispose() => SwitchOff();
}

using System.Diagnostics;

namespace TvBench;

/// <summary>
/// Every picture the next top-level window mapped shows, seen from outside its process through
/// <see cref="X11Damage"/>: the moment each reached the X server is kept (a <see cref="Stopwatch"/>
/// timestamp, the same clock in every process on this machine).
/// </summary>
public sealed class X11Frames : IDisposable
{
    private readonly X11Damage damage = new();
    private readonly List<long> shown = new();
    private readonly Thread thread;
    private volatile bool stop;

    public X11Frames()
    {
        thread = new Thread(Watch) { IsBackground = true, Name = "x11 frames" };
        thread.Start();
    }

    private void Watch()
    {
        while (!stop && !damage.WaitMapped(TimeSpan.FromMilliseconds(200), () => !stop))
        {
        }
        while (!stop)
        {
            var at = damage.NextShown(20);
            if (at >= 0) lock (shown) shown.Add(at);
        }
    }

    /// <summary>The longest gap (ms) between two pictures shown, of those where the later one came in (<paramref name="from"/>, <paramref name="to"/>].</summary>
    public double LongestGap(long from, long to)
    {
        lock (shown)
        {
            var best = double.NaN;
            for (var i = 1; i < shown.Count; i++)
            {
                if (shown[i] <= from || shown[i] > to) continue;
                var ms = Stopwatch.GetElapsedTime(shown[i - 1], shown[i]).TotalMilliseconds;
                if (double.IsNaN(best) || ms > best) best = ms;
            }
            return best;
        }
    }

    /// <summary>Pictures shown so far, and the time of the last one.</summary>
    public (int count, long last) Shown
    {
        get
        {
            lock (shown) return (shown.Count, shown.Count > 0 ? shown[^1] : 0);
        }
    }

    public void Dispose()
    {
        stop = true;
        thread.Join(TimeSpan.FromSeconds(2));
        damage.Dispose();
    }
}

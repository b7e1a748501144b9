using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Couchfire.Runtime;

/// <summary>
/// How long the way out took after a stop signal, phase by phase, and how much of that the main
/// thread spent waiting for a CPU (Linux reports it per thread): on a loaded machine the same steps
/// take many times longer, and this tells that apart from a step that is slow itself.
/// </summary>
public static class StopTimes
{
    private static readonly object Gate = new();
    private static readonly List<(string phase, long at)> Marks = new();
    private static long signalled;
    private static long waitAtSignal = -1;
    private static Dictionary<string, long>? allWaitAtSignal;

    /// <summary>The stop signal came (any thread).</summary>
    internal static void Signalled()
    {
        lock (Gate)
        {
            if (signalled != 0) return;
            signalled = Stopwatch.GetTimestamp();
            waitAtSignal = MainThreadCpuWait();
            allWaitAtSignal = AllThreadsCpuWait();
        }
    }

    /// <summary>A phase of the stop ended; nothing is kept when no signal came.</summary>
    public static void Mark(string phase)
    {
        lock (Gate)
        {
            if (signalled != 0) Marks.Add((phase, Stopwatch.GetTimestamp()));
        }
    }

    /// <summary>
    /// "Stop: 0.21 s after the signal (0.02 s of it waiting for a CPU): loop 0.05, ...", or null when
    /// no signal came. Each phase is the time since the one before.
    /// </summary>
    public static string? Summary()
    {
        lock (Gate)
        {
            if (signalled == 0) return null;
            var now = Stopwatch.GetTimestamp();
            var text = new StringBuilder("Stop: ");
            text.Append(Seconds(Stopwatch.GetElapsedTime(signalled, now))).Append(" s after the signal");
            var wait = MainThreadCpuWait();
            if (waitAtSignal >= 0 && wait >= waitAtSignal)
                text.Append(" (").Append(Seconds(TimeSpan.FromTicks((wait - waitAtSignal) / 100))).Append(" s of it waiting for a CPU)");
            // The threads it waits on (the backend's, the renderer's) wait for a CPU too: their sum, for a reader.
            if (allWaitAtSignal is { } before && AllThreadsCpuWait() is { } after)
            {
                var sum = 0L;
                foreach (var (task, ns) in after) sum += Math.Max(0, ns - before.GetValueOrDefault(task));
                text.Append(" [all threads ").Append(Seconds(TimeSpan.FromTicks(sum / 100))).Append(" s]");
            }
            var last = signalled;
            for (var i = 0; i < Marks.Count; i++)
            {
                text.Append(i == 0 ? ": " : ", ").Append(Marks[i].phase).Append(' ').Append(Seconds(Stopwatch.GetElapsedTime(last, Marks[i].at)));
                last = Marks[i].at;
            }
            return text.ToString();
        }
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>Nanoseconds the main thread has waited on a run queue, or -1 where the system does not say.</summary>
    private static long MainThreadCpuWait() =>
        CpuWait($"/proc/self/task/{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}/schedstat");

    /// <summary>The same for each thread alive now, or null.</summary>
    private static Dictionary<string, long>? AllThreadsCpuWait()
    {
        try
        {
            if (!Directory.Exists("/proc/self/task")) return null;
            var waits = new Dictionary<string, long>();
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
                if (CpuWait(Path.Combine(task, "schedstat")) is var ns and >= 0) waits[Path.GetFileName(task)] = ns;
            return waits;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static long CpuWait(string path)
    {
        try
        {
            if (!File.Exists(path)) return -1;
            var fields = File.ReadAllText(path).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return fields.Length >= 2 && long.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var ns) ? ns : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A thread that ended meanwhile.
            return -1;
        }
    }
}

/*
 * Reads the CPU time each thread of the current process has used so far and folds the difference
 * between two readings into a few labelled groups. A caller takes one Sample before the measured
 * stretch and one after, then hands both to Groups, which matches them by thread id and labels
 * each thread through Group. Nothing is kept between calls, so the caller holds both samples.
 */
namespace TvBench;

/// <summary>CPU time of this process's threads by name, from /proc (Linux), in seconds.</summary>
public static class ThreadCpu
{
    private static readonly double Tick = 1.0 / 100; // USER_HZ

    public static Dictionary<int, (string name, double seconds)> Sample()
    {
        var result = new Dictionary<int, (string, double)>();
        // Without procfs the sample is empty, and Groups then returns an empty result instead of
        // failing.
        if (!Directory.Exists("/proc/self/task")) return result;
        foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var tid = int.Parse(Path.GetFileName(dir));
                var name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // Fields after the ")" of the name: state is field 3; utime and stime are 14 and 15.
                var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // The cut list starts at field 3, so index 11 is field 14 and index 12 is field
                // 15. 150 + 50 ticks become 2.0 seconds.
                var ticks = long.Parse(rest[11]) + long.Parse(rest[12]);
                result[tid] = (name, ticks * Tick);
            }
            catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException)
            {
                // The thread ended while being read.
            }
        }
        return result;
    }

    /// <summary>CPU seconds per thread group between two samples.</summary>
    public static Dictionary<string, double> Groups(Dictionary<int, (string name, double seconds)> before, Dictionary<int, (string name, double seconds)> after, int mainTid)
    {
        var groups = new Dictionary<string, double>();
        foreach (var (tid, (name, seconds)) in after)
        {
            // A thread born after the first sample counts from zero. One that ended before the
            // second sample is not in the result.
            var was = before.TryGetValue(tid, out var b) ? b.seconds : 0;
            var group = tid == mainTid ? "main loop" : Group(name);
            groups[group] = groups.GetValueOrDefault(group) + (seconds - was);
        }
        return groups;
    }

    /// <summary>
    /// A name that matches no prefix is its own group, so threads sharing that name are added
    /// together.
    /// </summary>
    private static string Group(string name) => name switch
    {
        _ when name.StartsWith(".NET TP Worker", StringComparison.Ordinal) => "thread pool",
        _ when name.StartsWith(".NET Sockets", StringComparison.Ordinal) => "socket engine",
        _ when name.StartsWith(".NET TP", StringComparison.Ordinal) => "thread pool",
        _ when name.StartsWith("Couchfire", StringComparison.Ordinal) => "own threads",
        _ when name.StartsWith("llvmpipe", StringComparison.Ordinal) => "software renderer",
        _ => name,
    };
}

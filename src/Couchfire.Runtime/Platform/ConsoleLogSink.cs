namespace Couchfire.Runtime;

/// <summary>
/// Writes log lines to standard output and, when a file is given, appends them there too. The caller
/// only queues the line with the time; one writer thread per process stamps, joins and writes it, so
/// the frame loop formats nothing and never waits on the console or the disk.
/// </summary>
public sealed class ConsoleLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly TextWriter? file;
    private readonly bool console;

    /// <param name="maxFileBytes">The log file's cap; past it the file rotates, keeping one previous file.</param>
    public ConsoleLogSink(string? filePath, bool console = true, long maxFileBytes = RotatingLogWriter.DefaultMaxBytes)
    {
        this.console = console;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            file = new RotatingLogWriter(filePath, maxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Log file {filePath} unavailable: {e.Message}");
        }
    }

    public void Write(string line) => LogWriter.Queue(this, DateTime.UtcNow, "", line);

    public void Write(string prefix, string text) => LogWriter.Queue(this, DateTime.UtcNow, prefix, text);

    /// <summary>Waits until every line queued so far is written (or the time is up).</summary>
    public void Flush(TimeSpan? timeout = null) => LogWriter.Flush(timeout ?? TimeSpan.FromSeconds(5));

    internal void Emit(DateTime utc, string prefix, string text)
    {
        var stamped = $"{utc.ToLocalTime():HH:mm:ss.fff} {prefix}{text}";
        lock (gate)
        {
            try
            {
                if (console) Console.Out.WriteLine(stamped);
                file?.WriteLine(stamped);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A closed console or a full disk loses the line, not the game.
            }
        }
    }

    public void Dispose()
    {
        Flush();
        lock (gate) file?.Dispose();
    }
}

/// <summary>The one thread that writes every console sink's lines, in the order they were queued.</summary>
internal static class LogWriter
{
    /// <summary>Lines that may wait; past it a flood of lines is dropped and counted, not kept.</summary>
    private const int MaxQueued = 50_000;

    private readonly record struct Entry(ConsoleLogSink Sink, DateTime Utc, string Prefix, string Text);

    private static readonly object Gate = new();
    private static List<Entry> queue = new();
    private static List<Entry> spare = new();
    private static long queued;
    private static long written;
    private static int dropped;
    private static Thread? thread;

    public static void Queue(ConsoleLogSink sink, DateTime utc, string prefix, string text)
    {
        lock (Gate)
        {
            if (queue.Count >= MaxQueued)
            {
                dropped++;
                return;
            }
            queue.Add(new Entry(sink, utc, prefix, text));
            queued++;
            if (thread is null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "Couchfire log" };
                thread.Start();
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(TimeSpan.FromMilliseconds(500));
            }
            if (queue.Count == 1) Monitor.PulseAll(Gate);
        }
    }

    public static void Flush(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (Gate)
        {
            var target = queued;
            while (written < target && Thread.CurrentThread != thread)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(Gate, left)) return;
            }
        }
    }

    private static void Run()
    {
        while (true)
        {
            List<Entry> batch;
            int lost;
            lock (Gate)
            {
                while (queue.Count == 0) Monitor.Wait(Gate);
                (queue, spare) = (spare, queue);
                batch = spare;
                lost = dropped;
                dropped = 0;
            }
            ConsoleLogSink? last = null;
            foreach (var e in batch)
            {
                e.Sink.Emit(e.Utc, e.Prefix, e.Text);
                last = e.Sink;
            }
            if (lost > 0) last?.Emit(DateTime.UtcNow, "", $"{lost} log lines dropped: they came faster than they could be written");
            lock (Gate)
            {
                written += batch.Count;
                batch.Clear();
                Monitor.PulseAll(Gate);
            }
        }
    }
}

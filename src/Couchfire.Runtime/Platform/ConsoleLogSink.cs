namespace Couchfire.Runtime;

/// <summary>Writes log lines to standard output and, when a file is given, appends them there too.</summary>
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

    public void Write(string line)
    {
        var stamped = $"{DateTime.Now:HH:mm:ss.fff} {line}";
        lock (gate)
        {
            if (console) Console.Out.WriteLine(stamped);
            file?.WriteLine(stamped);
        }
    }

    public void Dispose()
    {
        lock (gate) file?.Dispose();
    }
}

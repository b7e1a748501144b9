namespace Couchfire.Runtime;

/// <summary>Writes log lines to standard output and, when a file is given, appends them there too.</summary>
public sealed class ConsoleLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter? file;
    private readonly bool console;

    public ConsoleLogSink(string? filePath, bool console = true)
    {
        this.console = console;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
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

using Couchfire.Runtime;

namespace Couchfire;

/// <summary>
/// The log of a --quiet run: every line goes on to the log file; the console gets only the lines
/// that warn of something not working (the start-up's own "could not" and "cannot" lines), on
/// standard error.
/// </summary>
public sealed class ConsoleWarnings(ILogSink inner) : ILogSink
{
    public static bool IsWarning(string line) =>
        line.Contains("could not", StringComparison.Ordinal) || line.Contains("cannot", StringComparison.Ordinal)
        || line.Contains("unavailable", StringComparison.Ordinal) || line.Contains("failed", StringComparison.OrdinalIgnoreCase);

    public void Write(string line)
    {
        inner.Write(line);
        if (IsWarning(line)) Warn(line);
    }

    public void Write(string prefix, string rest)
    {
        inner.Write(prefix, rest);
        if (IsWarning(rest)) Warn(prefix + rest);
    }

    private static void Warn(string line)
    {
        try
        {
            Console.Error.WriteLine("Couchfire: " + line);
        }
        catch (IOException)
        {
        }
    }
}

namespace Couchfire.Runtime;

/// <summary>The game's diagnostic log, with its one switch.</summary>
public static class Debug
{
    /// <summary>When false, no line is written. A new engine turns it back on.</summary>
    public static bool logEnabled { get; set; } = true;

    public static void Log(string message)
    {
        if (!logEnabled) return;
        var sink = Engine.Current?.LogSink;
        if (sink is null) Console.Out.WriteLine(message);
        else sink.Write(message);
    }
}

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

    /// <summary>A line of a fixed prefix and a text: joined (and stamped) by the sink, not on the frame loop.</summary>
    public static void Log(string prefix, string text)
    {
        if (!logEnabled) return;
        var sink = Engine.Current?.LogSink;
        if (sink is null) Console.Out.WriteLine(prefix + text);
        else sink.Write(prefix, text);
    }
}

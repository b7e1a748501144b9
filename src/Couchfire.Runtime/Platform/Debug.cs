namespace Couchfire.Runtime;

/// <summary>The game's diagnostic log, with its one switch.</summary>
public static class Debug
{
    /// <summary>When false, no line is written. A new engine turns it back on.</summary>
    public static bool logEnabled { get; set; } = true;

    /// <summary>Characters one line keeps: a phone's 60 KB record is cut, its length noted, rather than written whole.</summary>
    public const int MaxLineChars = 2048;

    public static void Log(string message)
    {
        if (!logEnabled) return;
        if (message.Length > MaxLineChars) message = Cut(message, MaxLineChars);
        var sink = Engine.Current?.LogSink;
        if (sink is null) Console.Out.WriteLine(message);
        else sink.Write(message);
    }

    /// <summary>A line of a fixed prefix and a text: joined (and stamped) by the sink, not on the frame loop.</summary>
    public static void Log(string prefix, string text)
    {
        if (!logEnabled) return;
        if (prefix.Length + text.Length > MaxLineChars) text = Cut(text, Math.Max(0, MaxLineChars - prefix.Length));
        var sink = Engine.Current?.LogSink;
        if (sink is null) Console.Out.WriteLine(prefix + text);
        else sink.Write(prefix, text);
    }

    private static string Cut(string text, int keep) =>
        string.Concat(text.AsSpan(0, keep), "… (", text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), " characters)");
}

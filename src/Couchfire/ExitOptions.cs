using Couchfire.Game.Art;
using Couchfire.Runtime;

namespace Couchfire;

/// <summary>
/// Ending a run on what a script waits for rather than after a fixed time: when the screen is
/// ready (first frame drawn, all art painted and shown), or when a log line holding a text was
/// written. --exit-after stays the upper bound; the screenshot is taken at the end either way.
/// </summary>
internal static class ExitOptions
{
    public const string Usage = """
          --exit-when-ready      quit (and take the screenshot) once the screen is drawn with all its art
          --exit-on TEXT         quit once a log line holding TEXT was written and the screen is ready
                                 (the same frame for --screenshot); --exit-after is the upper bound
        """;

    public static bool TryParse(string arg, Func<string> value, Options o)
    {
        switch (arg)
        {
            case "--exit-when-ready":
                o.ExitWhenReady = true;
                return true;
            case "--exit-on":
                var text = value();
                if (text.Length == 0) throw new CommandLine.UsageException("--exit-on: the text is empty");
                o.ExitOn = text;
                return true;
            default:
                return false;
        }
    }

    /// <summary>The log as the game writes it, watched for the text.</summary>
    public static ILogSink Watch(ILogSink log, Options o, out Func<bool>? condition)
    {
        condition = null;
        if (!o.ExitWhenReady && o.ExitOn is null) return log;
        var watch = o.ExitOn is { } text ? new LogWatch(log, text) : null;
        var readyFrames = 0;
        condition = () =>
        {
            if (watch is { Seen: false }) return false;
            // Art painted before this frame began has been uploaded and drawn in it.
            readyFrames = ArtCache.Pending == 0 ? readyFrames + 1 : 0;
            return readyFrames >= 2;
        };
        return watch ?? log;
    }

    private sealed class LogWatch(ILogSink inner, string text) : ILogSink
    {
        private volatile bool seen;

        public bool Seen => seen;

        public void Write(string line)
        {
            if (!seen && line.Contains(text, StringComparison.Ordinal)) seen = true;
            inner.Write(line);
        }

        public void Write(string prefix, string rest)
        {
            if (!seen && (prefix + rest).Contains(text, StringComparison.Ordinal)) seen = true;
            inner.Write(prefix, rest);
        }
    }
}

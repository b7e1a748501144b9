using Couchfire.Game.Art;
using Couchfire.Runtime;

namespace Couchfire;

/// <summary>
/// Ending a run on what a script waits for rather than after a fixed time: when the screen is
/// ready (first frame drawn, all art painted and shown), or when a log line holding a text was
/// written, and then, if asked, some seconds of game time later. --exit-after stays the upper bound;
/// a run that reaches it before its condition says so and ends with code 3, so a script never
/// takes the screen it got for the one it waited for.
/// </summary>
internal static class ExitOptions
{
    public const string Usage = """
          --exit-when-ready      quit (and take the screenshot) once the screen is drawn with all its art
          --exit-on TEXT         quit once a log line holding TEXT was written and the screen is ready
                                 (the same frame for --screenshot); --exit-after is the upper bound
          --exit-delay SECONDS   with --exit-on or --exit-when-ready: go on for this many seconds
                                 of game time once the condition holds (a spin half-way round)
        """;

    /// <summary>Exit code of a run whose --exit-on or --exit-when-ready did not hold before --exit-after.</summary>
    public const int NotReached = 3;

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
            case "--exit-delay":
                var v = value();
                if (!double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var secs)
                    || secs < 0 || double.IsNaN(secs) || double.IsInfinity(secs))
                    throw new CommandLine.UsageException($"--exit-delay: '{v}' is not a number of seconds");
                o.ExitDelay = secs;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The log as the game writes it, watched for the text. <paramref name="gameTime"/> reads the
    /// engine's unscaled clock (for --exit-delay); <paramref name="reached"/> tells, after the run,
    /// whether the condition held.
    /// </summary>
    public static ILogSink Watch(ILogSink log, Options o, Func<double> gameTime, out Func<bool>? condition, out Func<bool> reached)
    {
        condition = null;
        reached = () => true;
        if (!o.ExitWhenReady && o.ExitOn is null) return log;
        var watch = o.ExitOn is { } text ? new LogWatch(log, text) : null;
        var readyFrames = 0;
        double? readyAt = null;
        var met = false;
        condition = () =>
        {
            if (watch is { Seen: false }) return false;
            // Art painted before this frame began has been uploaded and drawn in it.
            readyFrames = ArtCache.Pending == 0 ? readyFrames + 1 : 0;
            if (readyFrames < 2 && readyAt is null) return false;
            readyAt ??= gameTime();
            // After the delay the screen must be ready again: art asked for since then is drawn.
            met = gameTime() - readyAt.Value >= (o.ExitDelay ?? 0) && readyFrames >= 2;
            return met;
        };
        reached = () => met;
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

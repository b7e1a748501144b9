/*
 * Handles the options about a held seat and the leaderboard name, with their help text. TryParse
 * checks a value before it writes to the shared Options, so a refused value throws a
 * UsageException and leaves the setting unchanged.
 */
using System.Globalization;

namespace Couchfire;

/// <summary>The options about the players themselves: a held seat for a lost phone, the name on the leaderboard.</summary>
internal static class SeatOptions
{
    public const string Usage = """
          --hold-seat SECONDS    a phone lost during a game keeps its seat this long, the game
                                 paused, and takes it back when it connects again (default 0: the
                                 pairing ends at once, the run is kept)
          --player-name NAME     the name on the leaderboard (default: the profile's screen name,
                                 else this computer's user name)
        """;

    public static bool TryParse(string arg, Func<string> value, Options o)
    {
        switch (arg)
        {
            case "--hold-seat":
                var text = value();
                // IsFinite is needed for "NaN", which parses and passes both range checks, as
                // comparisons with NaN are false. Both 0 and 3600 are accepted.
                if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s < 0 || s > 3600)
                    throw new CommandLine.UsageException($"--hold-seat: '{text}' is not a number of seconds (0-3600)");
                o.HoldSeatSeconds = s;
                return true;
            case "--player-name":
                var name = value().Trim();
                // The length is counted after the trim, so a name of spaces alone becomes empty
                // and is refused.
                if (name.Length is 0 or > 40 || name.Any(char.IsControl))
                    throw new CommandLine.UsageException("--player-name: a name of 1 to 40 printable characters");
                o.PlayerName = name;
                return true;
            default:
                return false;
        }
    }
}

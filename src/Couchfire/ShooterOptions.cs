/*
 * Handles the options that steer the first game and record its sound, with their help text.
 * TryParse writes a recognised option into the shared Options and returns true, returns false for
 * an argument it does not know, and throws a UsageException for a bad value.
 */
using System.Globalization;

namespace Couchfire;

/// <summary>The options of the shooter itself: demo runs, a chosen map, and a recording of the sound.</summary>
internal static class ShooterOptions
{
    public const string Usage = """
          --map 1|2|3            the warzone of the first game (1 night city, 2 ice field, 3 red desert)
          --autopilot            the craft flies and fires by itself (demos, screenshots)
          --pause-at SECONDS     pause the first game after this many seconds of play
          --audio-out FILE.wav   also write everything the game plays to a WAV file
        """;

    public static bool TryParse(string arg, Func<string> value, Options o)
    {
        switch (arg)
        {
            case "--map":
                var map = value();
                // NumberStyles.None takes digits only, so "+1" and " 1" are refused along with 0
                // and 4.
                if (!int.TryParse(map, NumberStyles.None, CultureInfo.InvariantCulture, out var m) || m is < 1 or > 3)
                    throw new CommandLine.UsageException($"--map: '{map}' is not 1, 2 or 3");
                // The option counts from 1 and StartMap from 0: "--map 3" stores 2.
                o.StartMap = m - 1;
                return true;
            case "--autopilot":
                o.Autopilot = true;
                return true;
            case "--pause-at":
                var at = value();
                // NaN would pass the s < 0 check, so IsFinite has to refuse it; 0 is accepted.
                if (!float.TryParse(at, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s < 0)
                    throw new CommandLine.UsageException($"--pause-at: '{at}' is not a number of seconds");
                o.PauseAt = s;
                return true;
            case "--audio-out":
                var path = value();
                if (!path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) throw new CommandLine.UsageException($"--audio-out: '{path}' is not a .wav file");
                o.AudioOut = path;
                return true;
            default:
                return false;
        }
    }
}

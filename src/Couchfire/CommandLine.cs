/*
 * Turns the argument list into an Options object in one left-to-right pass, then checks the rules
 * that span several options. Parse handles its own options in a switch and offers the rest to five
 * option groups, handing them the same value reader, so they all advance one shared index. A
 * rejected argument surfaces as a UsageException, which Program catches to print the message with
 * Usage and return 2. Checks that need more than the text, such as whether a scene exists, are
 * left to Program.
 */
using System.Globalization;

namespace Couchfire;

/// <summary>Parses the command line; a bad option or value is reported with the usage.</summary>
public static class CommandLine
{
    /// <summary>
    /// Defaults named in this text are set in Options, so a changed default has to be edited in
    /// both places. The "\n" is added by hand because a raw literal drops the line break before its
    /// closing quotes.
    /// </summary>
    public const string Usage = """
        Usage: Couchfire [options]

          --headless             run without a window (real time; no drawing)
          --screenshot FILE      save a PNG of the window after --exit-after, or at exit
          --exit-after SECONDS   quit after this many seconds
          --scene NAME           start in this scene (LandingScene, MenuScene, TutorialScene,
                                 ShopScene, SettingsScene, GameScene, EndScene, MapSelection)
          --data-dir DIR         where preferences and logs are kept
                                 (default: the user's data folder/couchfire)
          --fullscreen           start full screen (F11 toggles)
          --window WxH           window size, default 1280x720
          --open-pairing         open the landing page on its pairing panel, server started
          --players one|two|multi  how many phones a game needs (default one)
          --level-game           wait for the player's profile before leaving the landing page
          --game-id CODE         the game code sent to phones and the backend (default couchfire)
          --port N               controller server port (default 60002)
          --listen ADDRESS       address the controller server binds to (default: the device's
                                 default addresses; "ipv4", "ipv6", a literal or a host name)
          --backend URL|embedded|off  the pairing backend: embedded (default) runs one in this
                                 process on loopback; a URL (http://host:port) uses another one;
                                 off pairs by address only
          --ws-port N            WebSocket controller port (default 60003)
          --web-port N           port of the browser controller page (default 60004)
          --server-ip ADDRESS    client mode: the phone-side server to connect to (port 20000)
          --seed N               seed of the game's random draws, to replay a run (the log
                                 names the seed of every run)
          --quiet                write no diagnostic log lines
          --help                 show this help
        """ + "\n" + ShooterOptions.Usage + SeatOptions.Usage + ExitOptions.Usage + RendererOptions.Usage + ShippingOptions.Usage;

    /// <summary>
    /// Program catches only this type around Parse, so option groups throw it too, as ExitOptions
    /// does; another exception type would end the process unhandled.
    /// </summary>
    public sealed class UsageException(string message) : Exception(message);

    /// <summary>
    /// NumberStyles.None takes digits only, so "+80", "-1" and " 80" fail to parse, while 0 and
    /// 65536 parse and fail the range.
    /// </summary>
    private static int PortValue(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 1 and <= 65535
            ? port
            : throw new UsageException($"{option}: '{text}' is not a port (1-65535)");

    /// <summary>
    /// Options not given keep the defaults from Options. When an option handled here is repeated,
    /// the last value wins.
    /// </summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        // Value() moves i as well: for "--port 7000 --quiet" it leaves i at 1, and the loop's own
        // step then lands on "--quiet".
        for (var i = 0; i < args.Count; i++)
        {
            // Copied before Value() moves i, so messages still name the option and not its value.
            var arg = args[i];
            // Each call consumes one argument, so an option with one value must call it exactly
            // once.
            string Value()
            {
                // A following "--" word counts as the next option, so "--screenshot --quiet"
                // reports a missing value. A single dash passes, which lets "--seed -5" through.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{arg} needs a value");
                return args[++i];
            }
            switch (arg)
            {
                case "--headless": o.Headless = true; break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--exit-after":
                    var v = Value();
                    // The parser accepts "NaN" and "Infinity", and NaN < 0 is false, so both need
                    // their own test. Zero is allowed, and the invariant culture reads "0.5" alike
                    // on every machine.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || secs < 0 || double.IsNaN(secs) || double.IsInfinity(secs))
                        throw new UsageException($"--exit-after: '{v}' is not a number of seconds");
                    o.ExitAfterSeconds = secs;
                    break;
                case "--scene": o.SceneName = Value(); break;
                case "--data-dir": o.DataDirectory = Value(); break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--window":
                    var size = Value();
                    var parts = size.Split('x', 'X');
                    // The count is tested first because parts[1] is read next; "1280" gives one
                    // part and "1x2x3" three. The limits are inclusive, so 320x180 and 16384x16384
                    // both pass.
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 320 || h < 180 || w > 16384 || h > 16384)
                        throw new UsageException($"--window: '{size}' is not a size like 1280x720 (at least 320x180)");
                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    break;
                case "--open-pairing": o.OpenPairing = true; break;
                case "--quiet": o.Quiet = true; break;
                case "--players":
                    var players = Value();
                    // The match is case-sensitive: "Two" is refused.
                    o.Players = players switch
                    {
                        "one" => Couchfire.Protocol.SupportedGamePlayer.Single,
                        "two" => Couchfire.Protocol.SupportedGamePlayer.Two,
                        "multi" => Couchfire.Protocol.SupportedGamePlayer.Multiplayer,
                        _ => throw new UsageException($"--players: '{players}' is not one, two or multi"),
                    };
                    break;
                case "--level-game": o.LevelGame = true; break;
                case "--game-id":
                    o.GameId = Value();
                    // The value is stored before it is checked, which does no harm because the
                    // throw abandons o. Spaces are not control characters, so they pass.
                    if (o.GameId.Length is 0 or > 64 || o.GameId.Any(char.IsControl)) throw new UsageException("--game-id: a code of 1 to 64 printable characters");
                    break;
                case "--port":
                    var portText = Value();
                    if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
                        throw new UsageException($"--port: '{portText}' is not a port (1-65535)");
                    o.Port = port;
                    break;
                case "--backend":
                    var backend = Value();
                    // The scheme test matters because "localhost:8080" parses as an absolute URI
                    // whose scheme is "localhost". "Off" with a capital is no keyword and fails as
                    // a URI.
                    if (backend is not ("embedded" or "off")
                        && !(Uri.TryCreate(backend, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
                        throw new UsageException($"--backend: '{backend}' is not embedded, off or an http(s) address");
                    // Kept as typed, since Program compares it with "off" and "embedded" and
                    // otherwise uses it as the URL.
                    o.Backend = backend;
                    break;
                case "--listen":
                    o.Listen = Value();
                    break;
                case "--ws-port": o.WsPort = PortValue(arg, Value()); break;
                case "--web-port": o.WebPort = PortValue(arg, Value()); break;
                case "--server-ip":
                    o.ServerIp = Value();
                    if (o.ServerIp.Length > 253 || o.ServerIp.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
                        throw new UsageException($"--server-ip: '{o.ServerIp}' is not an address or host name");
                    break;
                case "--seed":
                    var seedText = Value();
                    // Negative seeds are allowed; fractions, group separators and numbers outside
                    // the int range are refused.
                    if (!int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        throw new UsageException($"--seed: '{seedText}' is not a whole number");
                    o.Seed = seed;
                    break;
                // This only sets a flag and parsing goes on, so a bad option beside --help is
                // still reported as an error.
                case "--help" or "-h": o.Help = true; break;
                default:
                    // A group returns false for an option that is not its own, and the first to
                    // accept it ends the chain. A stray word without dashes also ends up here and
                    // is reported as unknown.
                    if (!ShooterOptions.TryParse(arg, Value, o) && !SeatOptions.TryParse(arg, Value, o) && !ExitOptions.TryParse(arg, Value, o) && !RendererOptions.TryParse(arg, Value, o) && !ShippingOptions.TryParse(arg, Value, o)) throw new UsageException($"unknown option '{arg}'");
                    break;
            }
        }
        // Runs before the checks below, so they judge the options as Apply leaves them. Those
        // checks wait for the end of the loop so that the order of arguments does not matter.
        ShippingOptions.Apply(o);
        if (o.ScreenshotPath is not null && o.Headless) throw new UsageException("--screenshot needs the window; leave out --headless");
        // Without either condition ExitOptions.Watch returns early and the delay would be silently
        // ignored. A delay of 0 still counts as given, since the test is for null.
        if (o.ExitDelay is not null && !o.ExitWhenReady && o.ExitOn is null) throw new UsageException("--exit-delay needs --exit-on or --exit-when-ready");
        if (o.ReferenceShotPath is not null && o.ScreenshotPath is null) throw new UsageException("--reference-shot goes with --screenshot");
        // A level game waits for the player's profile, which only a backend can send.
        if (o.LevelGame && o.Backend == "off") throw new UsageException("--level-game needs a backend for the player's profile; it cannot go with --backend off");
        return o;
    }
}

/*
 * Turns the argument array into one settings object in a single left-to-right pass. An option that
 * takes a value also consumes the argument after it, an option left out keeps its default, and a
 * repeated one overwrites the earlier value. Bad input leaves as an ArgumentException, which the
 * program's entry code catches to print the message with the usage text and exit with 2.
 */
using System.Globalization;

namespace Couchfire.Phone;

/// <summary>The reference phone's command line.</summary>
public sealed class PhoneOptions
{
    public string Host { get; private set; } = "127.0.0.1";
    public int Port { get; private set; } = 60002;
    public string Bind { get; private set; } = "";
    /// <summary>
    /// Null means keyboard control; a parsed list sends the program into its scripted run instead.
    /// </summary>
    public List<BotStep>? Bot { get; private set; }
    /// <summary>
    /// Spent before each bot step and once after the last, so a script of three steps spends 4 x
    /// 600 = 2400 ms on it by default.
    /// </summary>
    public int DelayMs { get; private set; } = 600;
    public int RepeatGapMs { get; private set; } = 150;
    public double TimeoutSeconds { get; private set; } = 30;
    public bool Help { get; private set; }
    public string? DeviceId { get; private set; }
    public string? Backend { get; private set; }

    public const string Usage = """
        Usage: Couchfire.Phone --host ADDRESS [options]

          --host ADDRESS     the TV's address (default 127.0.0.1)
          --port N           the TV's controller port (default 60002)
          --device-id ID     the id in the TV's pairing code: look the TV up through the backend
          --backend URL      the backend that knows the TV (with --device-id), e.g. http://127.0.0.1:8086
          --bind ADDRESS     local address to connect from (another address on this machine
                             makes the TV see a second phone, for example 127.0.0.2)
          --bot LIST         play a comma-separated list of buttons and exit, for example
                             "Ready,Ready,Down,Select"; "BoostUp" presses and releases,
                             "BoostUp+" only presses, "BoostUp-" only releases; "wait" pauses
                             one delay, "wait:2s" two seconds; "hold:BoostUp:800ms" holds
                             for 800 ms; "Shoot*5" presses five times (--repeat-gap apart);
                             "screen:Shop" waits until the TV shows its Shop screen
          --repeat-gap MS    pause between the presses of a repeat (default 150)
          --delay MS         pause between the bot's buttons (default 600)
          --timeout SECONDS  bot: give up when not connected by then, or when a screen
                             waited for does not come by then (default 30)

        Keys: arrows move (Up, Down, Previous, Next), Enter selects, R sends Ready,
        U / D press and release Hold up / Hold down, P pauses the game, G sends a game
        button by name (type it, Enter sends, Esc cancels), C sends "close" (ends the
        TV game; asks first), Q or Esc quits this controller (asks first: losing a
        phone ends the pairing for every phone). The bottom line shows the player
        number, the TV's screen and the last PING round trip.
        """;

    public static PhoneOptions Parse(string[] args)
    {
        var o = new PhoneOptions();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then steps past it. When nothing
            // follows, i has not moved yet and the message still names the option. The next
            // argument is taken as it is, even when it starts with dashes.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--host": o.Host = Value(); break;
                case "--port":
                    var p = Value();
                    // NumberStyles.None admits digits only, so "-1", "+80" and " 80" fail to
                    // parse, while 0 and 65536 parse and are refused by the range.
                    if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535) throw new ArgumentException($"--port: '{p}' is not a port");
                    o.Port = port;
                    break;
                case "--bind": o.Bind = Value(); break;
                case "--device-id": o.DeviceId = Value().Replace(" ", "", StringComparison.Ordinal); break; // as the TV shows it, in groups
                case "--backend": o.Backend = Value(); break;
                case "--bot": o.Bot = BotStep.ParseScript(Value()); break;
                case "--delay":
                    var d = Value();
                    // Digits only, so a negative delay cannot get through; 0 is accepted and means
                    // no pause.
                    if (!int.TryParse(d, NumberStyles.None, CultureInfo.InvariantCulture, out var ms)) throw new ArgumentException($"--delay: '{d}' is not milliseconds");
                    o.DelayMs = ms;
                    break;
                case "--repeat-gap":
                    var g = Value();
                    // Also capped by the limit that BotStep declares; a gap equal to that limit
                    // still passes.
                    if (!int.TryParse(g, NumberStyles.None, CultureInfo.InvariantCulture, out var gap) || gap > BotStep.MaxMilliseconds) throw new ArgumentException($"--repeat-gap: '{g}' is not milliseconds");
                    o.RepeatGapMs = gap;
                    break;
                case "--timeout":
                    var t = Value();
                    // Fractions and exponents are accepted with a point in every locale: "2.5" is
                    // 2.5 s and "1e2" is 100 s, but "2,5" is refused, as are zero and negative
                    // numbers.
                    if (!double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0) throw new ArgumentException($"--timeout: '{t}' is not seconds");
                    o.TimeoutSeconds = s;
                    break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        // True when exactly one of the two is set. Checked after the loop, so their order on the
        // command line does not matter; it also applies when --help is given.
        if ((o.DeviceId is null) != (o.Backend is null)) throw new ArgumentException("--device-id and --backend go together");
        return o;
    }
}

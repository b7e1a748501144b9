using System.Globalization;

namespace Couchfire.Phone;

/// <summary>
/// The terminal of the reference phone: events scroll up as lines, and one status line at the
/// bottom (player, screen, last PING round trip) is rewritten in place instead of a line per PING.
/// Without a terminal (output to a file) the status is written only when player or screen change.
/// </summary>
public sealed class StatusLine
{
    private readonly TextWriter output;
    private readonly bool terminal;
    private readonly object gate = new();
    private string shown = "";
    private string lastPlain = "";

    public StatusLine(TextWriter output, bool terminal)
    {
        this.output = output;
        this.terminal = terminal;
    }

    public static string Status(int player, string screen, double? rttMs) =>
        $"player {(player > 0 ? player.ToString(CultureInfo.InvariantCulture) : "-")} | screen {(screen.Length > 0 ? screen : "not told yet")} | {KeysFor(screen)} | PING " +
        (rttMs is { } rtt ? rtt.ToString("F1", CultureInfo.InvariantCulture) + " ms" : "-");

    /// <summary>The keys that act on a screen; a screen not known (or not told yet) gets the menu's, which always work there.</summary>
    public static string KeysFor(string screen) => screen switch
    {
        "GameScene" => "U/D hold, Space/F shoot, P pause",
        "GamePause" => "arrows, Enter; P resumes",
        "Shop" => "<-/-> crafts, Enter buys or takes, Up: Back",
        "Wheel" or "WheelFinish" => "Enter spins or claims",
        "Tutorial" => "wait; arrows, Enter",
        _ => "arrows move, Enter presses",
    };

    /// <summary>An event line, above the status line.</summary>
    public void Say(string line)
    {
        lock (gate)
        {
            if (terminal)
            {
                output.Write("\r\u001b[2K" + line + "\n" + shown);
                output.Flush();
                return;
            }
            output.WriteLine(line);
        }
    }

    public void Show(string status)
    {
        lock (gate)
        {
            if (terminal)
            {
                if (status == shown) return;
                shown = status;
                output.Write("\r\u001b[2K" + status);
                output.Flush();
                return;
            }
            // In a file the round trip would make a line a second: leave it out.
            var plain = status.Contains(" | PING ", StringComparison.Ordinal) ? status[..status.IndexOf(" | PING ", StringComparison.Ordinal)] : status;
            if (plain == lastPlain) return;
            lastPlain = plain;
            output.WriteLine(plain);
        }
    }

    public void Done()
    {
        lock (gate)
        {
            if (terminal) output.Write("\r\u001b[2K");
            output.Flush();
        }
    }
}

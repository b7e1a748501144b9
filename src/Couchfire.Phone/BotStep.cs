using System.Globalization;
using System.Text.RegularExpressions;

namespace Couchfire.Phone;

/// <summary>
/// One step of a bot script: a press, a press repeated (<c>Shoot*5</c>), a hold for a time
/// (<c>hold:BoostUp:800ms</c>), a press or release alone (<c>BoostUp+</c>, <c>BoostUp-</c>), a
/// pause (<c>wait</c>, <c>wait:2s</c>), or a wait until the TV names a screen (<c>screen:Shop</c>):
/// a script that waits for the screen presses on it however long the TV took to get there.
/// </summary>
public sealed record BotStep(BotStepKind Kind, string Button, int Count, int Milliseconds)
{
    /// <summary>Bounds that keep a typo from hanging a demo: at most this many repeats and this long a hold or wait.</summary>
    public const int MaxCount = 1000;
    public const int MaxMilliseconds = 600_000;

    private static readonly Regex ButtonName = new(@"^[A-Za-z0-9_]{1,64}$", RegexOptions.CultureInvariant);
    private static readonly Regex Duration = new(@"^([0-9]{1,7}(?:\.[0-9]{1,3})?)(ms|s)$", RegexOptions.CultureInvariant);

    public static List<BotStep> ParseScript(string script) =>
        script.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(Parse).ToList();

    public static BotStep Parse(string text)
    {
        if (text == "wait") return new BotStep(BotStepKind.Wait, "", 1, 0);
        if (text.StartsWith("wait:", StringComparison.Ordinal)) return new BotStep(BotStepKind.Wait, "", 1, Millis(text[5..], text));
        if (text.StartsWith("screen:", StringComparison.Ordinal)) return new BotStep(BotStepKind.Screen, CheckButton(text[7..], text), 1, 0);
        if (text.StartsWith("hold:", StringComparison.Ordinal))
        {
            var parts = text.Split(':');
            if (parts.Length != 3) throw new ArgumentException($"--bot: '{text}' is not hold:BUTTON:TIME (for example hold:BoostUp:800ms)");
            return new BotStep(BotStepKind.Hold, CheckButton(parts[1], text), 1, Millis(parts[2], text));
        }
        if (text.EndsWith('+')) return new BotStep(BotStepKind.Down, CheckButton(text[..^1], text), 1, 0);
        if (text.EndsWith('-')) return new BotStep(BotStepKind.Up, CheckButton(text[..^1], text), 1, 0);
        var star = text.IndexOf('*', StringComparison.Ordinal);
        if (star >= 0)
        {
            var countText = text[(star + 1)..];
            if (!int.TryParse(countText, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count is < 1 or > MaxCount)
                throw new ArgumentException($"--bot: '{text}': the repeat count must be 1 to {MaxCount}");
            return new BotStep(BotStepKind.Press, CheckButton(text[..star], text), count, 0);
        }
        return new BotStep(BotStepKind.Press, CheckButton(text, text), 1, 0);
    }

    private static string CheckButton(string name, string step) =>
        ButtonName.IsMatch(name) ? name : throw new ArgumentException($"--bot: '{step}': '{name}' is not a button name");

    private static int Millis(string text, string step)
    {
        var m = Duration.Match(text);
        if (!m.Success) throw new ArgumentException($"--bot: '{step}': '{text}' is not a time like 800ms or 2s");
        var value = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * (m.Groups[2].Value == "s" ? 1000 : 1);
        if (value > MaxMilliseconds) throw new ArgumentException($"--bot: '{step}': at most {MaxMilliseconds / 1000} s");
        return (int)Math.Round(value);
    }
}

public enum BotStepKind { Press, Down, Up, Hold, Wait, Screen }

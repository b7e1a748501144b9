using Couchfire.Protocol;

namespace Couchfire.Phone;

public enum PhoneAction
{
    None,
    /// <summary>Send the button once.</summary>
    Press,
    /// <summary>Press and release the button (boosts).</summary>
    Tap,
    Quit,
}

public readonly record struct PhoneCommand(PhoneAction Action, string Button = "", string Note = "");

/// <summary>
/// Turns the keys typed into the reference phone into commands. One reader owns every key: while a
/// game button's name is typed, each character belongs to the name (a name starting with C or R is
/// a name, not "close" or "Ready"), and the two keys that end something for everyone (C: close the
/// TV game; Escape or Q: leave, which ends the pairing for every phone) ask first.
/// </summary>
public sealed class KeyReader
{
    public const string PauseButton = "Pause";
    public const int MaxName = 64;

    private enum Mode { Keys, Name, ConfirmClose, ConfirmQuit }

    private Mode mode = Mode.Keys;
    private readonly System.Text.StringBuilder name = new();

    /// <summary>What the status line shows instead of the status while a question is open; null when none.</summary>
    public string? Prompt => mode switch
    {
        Mode.Name => "game button name (Enter sends, Esc cancels): " + name,
        Mode.ConfirmClose => "Send close? It ends the game on the TV. y = yes, any other key = no",
        Mode.ConfirmQuit => "Quit? Losing this phone ends the pairing for every phone. y = yes, any other key = no",
        _ => null,
    };

    public const string Help = "Keys: arrows move, Enter = Select, R = Ready, U/D = Hold up/Hold down, Space or F = shoot, P = pause, G = game button by name, C = close the TV game, Q or Esc = quit";

    public PhoneCommand Feed(ConsoleKeyInfo key)
    {
        switch (mode)
        {
            case Mode.Name:
                return TypeName(key);
            case Mode.ConfirmClose:
                mode = Mode.Keys;
                return IsYes(key) ? new PhoneCommand(PhoneAction.Press, StaticData.CloseBtn, "sent close") : new PhoneCommand(PhoneAction.None, Note: "close not sent");
            case Mode.ConfirmQuit:
                mode = Mode.Keys;
                return IsYes(key) ? new PhoneCommand(PhoneAction.Quit) : new PhoneCommand(PhoneAction.None, Note: "still here");
        }
        switch (key.Key)
        {
            case ConsoleKey.UpArrow: return Press(StaticData.UpBtn);
            case ConsoleKey.DownArrow: return Press(StaticData.DownBtn);
            case ConsoleKey.RightArrow: return Press(StaticData.NextBtn);
            case ConsoleKey.LeftArrow: return Press(StaticData.PreviousBtn);
            case ConsoleKey.Enter: return Press(StaticData.SelectBtn);
            case ConsoleKey.R: return Press(ProtocolWords.Ready);
            case ConsoleKey.P: return Press(PauseButton);
            case ConsoleKey.Spacebar:
            case ConsoleKey.F:
                return Press(ProtocolWords.Shoot);
            case ConsoleKey.U: return new PhoneCommand(PhoneAction.Tap, ProtocolWords.BoostUp);
            case ConsoleKey.D: return new PhoneCommand(PhoneAction.Tap, ProtocolWords.BoostDown);
            case ConsoleKey.G:
                mode = Mode.Name;
                name.Clear();
                return default;
            case ConsoleKey.C:
                mode = Mode.ConfirmClose;
                return default;
            case ConsoleKey.Q:
            case ConsoleKey.Escape:
                mode = Mode.ConfirmQuit;
                return default;
            default:
                return default;
        }
    }

    private PhoneCommand TypeName(ConsoleKeyInfo key)
    {
        switch (key.Key)
        {
            case ConsoleKey.Enter:
                mode = Mode.Keys;
                var text = name.ToString().Trim();
                name.Clear();
                return text.Length == 0 ? new PhoneCommand(PhoneAction.None, Note: "no name, nothing sent") : Press(text);
            case ConsoleKey.Escape:
                mode = Mode.Keys;
                name.Clear();
                return new PhoneCommand(PhoneAction.None, Note: "game button cancelled");
            case ConsoleKey.Backspace:
                if (name.Length > 0) name.Length--;
                return default;
        }
        if (!char.IsControl(key.KeyChar) && name.Length < MaxName) name.Append(key.KeyChar);
        return default;
    }

    private static PhoneCommand Press(string button) => new(PhoneAction.Press, button);

    private static bool IsYes(ConsoleKeyInfo key) => key.KeyChar is 'y' or 'Y';
}

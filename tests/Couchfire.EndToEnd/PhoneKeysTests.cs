using System.Diagnostics;
using Couchfire.Game.RemoteLink;

namespace Couchfire.EndToEnd;

/// <summary>The reference phone typed at in a real terminal (tmux), against a headless TV.</summary>
public sealed class PhoneKeysTests : IDisposable
{
    private readonly string session = "couchfire-phone-" + Guid.NewGuid().ToString("N")[..8];
    private readonly List<string> gameButtons = new();
    private readonly List<string> ready = new();

    public void Dispose()
    {
        MyController.onGameButton -= OnGameButton;
        Tmux("kill-session", "-t", session);
    }

    private void OnGameButton(string msg)
    {
        lock (gameButtons) gameButtons.Add(Couchfire.Protocol.ControllerJson.TryParse(msg.Trim(), out var c, out _) ? c.buttonName : msg);
    }

    private static string Tmux(params string[] args)
    {
        var start = new ProcessStartInfo("tmux") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return text;
    }

    private string Screen() => Tmux("capture-pane", "-p", "-t", session);

    private void Keys(params string[] keys)
    {
        foreach (var k in keys) Tmux("send-keys", "-t", session, k);
    }

    private string[] Buttons()
    {
        lock (gameButtons) return gameButtons.ToArray();
    }

    [Fact]
    public void Keys_are_never_lost_or_read_twice_and_close_and_quit_ask_first()
    {
        var world = new GameWorld();
        // After the world: a new game starts with fresh callback lists.
        MyController.onGameButton += OnGameButton;
        var port = world.StartPairing();
        var phone = Path.Combine(AppContext.BaseDirectory, "Couchfire.Phone.dll");
        Tmux("new-session", "-d", "-s", session, "-x", "160", "-y", "40", $"dotnet {phone} --host 127.0.0.1 --port {port}; sleep 30");
        Assert.True(world.Pump(() => Screen().Contains("You are player 1"), 20_000), Screen());
        // The status line, with no screen announced yet.
        Assert.True(world.Pump(() => Screen().Contains("player 1 | screen not told yet | arrows move, Enter presses | PING"), 5_000), Screen());

        // G, then a name that starts with C: every character is the name's; nothing closes.
        Keys("G", "C", "x", "y", "z", "Enter");
        Assert.True(world.Pump(() => Buttons().Contains("Cxyz"), 5_000), string.Join(",", Buttons()) + "\n" + Screen());
        // And one that starts with R: no Ready is counted.
        Keys("G", "R", "u", "n", "Enter");
        Assert.True(world.Pump(() => Buttons().Contains("Run"), 5_000), string.Join(",", Buttons()));
        Assert.Equal(new[] { "Cxyz", "Run" }, Buttons());
        Assert.Equal(0, world.Wifi.isReady);
        Assert.False(world.Host.Finished);

        // C asks; any key but y keeps the game.
        Keys("C");
        Assert.True(world.Pump(() => Screen().Contains("Send close?"), 5_000), Screen());
        Keys("n");
        Assert.True(world.Pump(() => Screen().Contains("close not sent"), 5_000), Screen());
        // Escape asks too; n keeps the phone connected.
        Keys("Escape");
        Assert.True(world.Pump(() => Screen().Contains("Quit?"), 5_000), Screen());
        Keys("n");
        Assert.True(world.Pump(() => Screen().Contains("still here"), 5_000), Screen());
        Assert.True(world.Wifi.isClientConnected);

        // P is the game's pause button, by name.
        Keys("P");
        Assert.True(world.Pump(() => Buttons().Contains("Pause"), 5_000), string.Join(",", Buttons()));
        // Space and F shoot.
        Keys("Space", "F");
        Assert.True(world.Pump(() => Buttons().Count(b => b == "Shoot") == 2, 5_000), string.Join(",", Buttons()));
        // PING results stay on the one status line instead of a line each.
        world.Pump(() => false, 2_500);
        Assert.True(Screen().Split('\n').Count(l => l.Contains("PING", StringComparison.Ordinal)) <= 1, Screen());

        // Q and y: the phone leaves, and with it the pairing.
        Keys("Q", "y");
        Assert.True(world.Pump(() => !world.Wifi.isClientConnected, 10_000), Screen());
        Assert.False(world.Host.Finished);
    }

    [Fact]
    public void Ctrl_c_leaves_the_terminal_on_a_clean_line()
    {
        var world = new GameWorld();
        var port = world.StartPairing();
        var phone = Path.Combine(AppContext.BaseDirectory, "Couchfire.Phone.dll");
        // A shell of its own, as a person would have: its prompt must come back at the start of a line.
        Tmux("new-session", "-d", "-s", session, "-x", "160", "-y", "40", "env PS1='PROMPT> ' bash --norc --noprofile");
        Keys($"dotnet {phone} --host 127.0.0.1 --port {port}", "Enter");
        Assert.True(world.Pump(() => Screen().Contains("| PING"), 20_000), Screen());
        Keys("C-c");
        Assert.True(world.Pump(() => Screen().Split('\n').Count(l => l.Contains("PROMPT>", StringComparison.Ordinal)) >= 2, 10_000), Screen());
        var lines = Screen().Split('\n');
        // The status line is gone, and the prompt starts a line of its own.
        Assert.DoesNotContain(lines, l => l.Contains("| PING", StringComparison.Ordinal));
        Assert.Equal("PROMPT>", lines.Last(l => l.Contains("PROMPT>", StringComparison.Ordinal)).Trim());
    }
}

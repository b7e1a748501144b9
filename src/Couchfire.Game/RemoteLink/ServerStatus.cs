using Couchfire.Runtime;

namespace Couchfire.Game.RemoteLink;

/// <summary>
/// The pairing panel's line about the controller server: where phones connect, or why they cannot,
/// and the code dimmed while no phone could use it.
/// </summary>
public sealed class ServerStatus : Component
{
    public Text? statusText;
    public Image? statusDot;
    public Image? codeImage;
    public Text? heading;
    /// <summary>What to do; while phones cannot join it says so instead.</summary>
    public Text? instruction;
    public bool twoPlayers;
    /// <summary>A backend gives the app a code to scan; without one phones join by the address.</summary>
    public bool hasBackend;
    /// <summary>The browser page's port, 0 while there is none; both may come later with the started services.</summary>
    public int webPort;
    public Task<StartedServices>? services;
    public string failedInstruction = "Phones cannot join until the controller server listens: see why below.";
    public string listeningHeading = "Scan to join";
    public string failedHeading = "Phones cannot join yet";
    public Color listeningColor = Color.Hex(0x5BE39A);
    public Color failedColor = Color.Hex(0xFF5A4E);
    public Color startingColor = Color.Hex(0xB9C2E0);
    private string shown = "\0";

    public override void Update()
    {
        if (services is { IsCompleted: true } started)
        {
            if (started.IsCompletedSuccessfully)
            {
                hasBackend = started.Result.BackendUrl is not null;
                webPort = started.Result.WebPort;
            }
            services = null;
        }
        var (text, state) = Describe();
        var words = state == -1 ? failedInstruction : Instruction(twoPlayers, hasBackend, webPort > 0);
        if (instruction is not null && instruction.text != words) instruction.text = words;
        // The code's picture arrives later and resets its colour, so the dimming is kept up each frame.
        var alpha = state == -1 ? 0.12f : 1f;
        if (codeImage is not null && codeImage.sprite is not null && codeImage.color.a != alpha) codeImage.color = codeImage.color.WithAlpha(alpha);
        if (text == shown) return;
        shown = text;
        if (statusText is not null) statusText.text = text;
        if (state == -1) Debug.Log("Pairing panel: " + text.Replace('\n', ' '));
        if (statusDot is not null) statusDot.color = state switch { 1 => listeningColor, -1 => failedColor, _ => startingColor };
        if (heading is not null) heading.text = state == -1 ? failedHeading : listeningHeading;
    }

    /// <summary>What to do, in the words of the mode: the app's Scan only where there is an app code (a backend).</summary>
    public static string Instruction(bool two, bool backend, bool browser)
    {
        var end = two ? "; then press Ready on each phone." : ". The game starts as soon as your phone is connected.";
        if (backend)
            return two
                ? "Two phones play this game. In the Couchfire controller app, tap Scan and point the camera at the code" + end
                : "In the Couchfire controller app, tap Scan and point the camera at the code" + end;
        // Two phones' words stay short: the player slots sit right below them.
        if (two)
            return browser
                ? "Two phones: scan the code with each phone's camera, or enter the address below in the app; then press Ready on each phone."
                : "Two phones: enter the address below in the Couchfire controller app on each; then press Ready on each phone.";
        return browser
            ? "Scan the code with the phone's camera to play in the browser, or enter the address below in the controller app" + end
            : "Enter the address below in the Couchfire controller app" + end;
    }

    /// <summary>The line and its state: 1 listening, -1 failed, 0 not started.</summary>
    public static (string text, int state) Describe()
    {
        var server = MyController.Instance?.androidServer?._tcpServer;
        if (server is null) return ("", 0);
        if (server.Listening)
        {
            var line = $"Listening on {MyController.Instance!.getMyIP()}, port {server.ListeningPort}";
            // The browser phones' endpoint: its trouble is said too, though app phones can still join.
            if (MyController.Instance.webServer?.endpoint?.StartFailure is { } web) line += $"\nBrowser phones cannot join: {web.Describe()}.";
            return (line, 1);
        }
        if (server.StartFailure is { } failure) return ($"Cannot accept phones: {failure.Describe()}.\nPress OK to try again.", -1);
        return ("Starting the controller server…", 0);
    }
}

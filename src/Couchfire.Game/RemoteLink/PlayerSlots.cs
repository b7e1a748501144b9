using Couchfire.Protocol;
using Couchfire.Runtime;

namespace Couchfire.Game.RemoteLink;

/// <summary>
/// The two-player panel's feedback: each player's badge lit once a phone is in, and what to do next.
/// The prompt label keeps the connection state's own wording; this only covers it once both are in.
/// </summary>
public sealed class PlayerSlots : Component
{
    public Image[] badges = Array.Empty<Image>();
    public Text[] states = Array.Empty<Text>();
    public Text? prompt;
    /// <summary>Shown in the prompt's place when both phones are in.</summary>
    public Text? readyHint;
    public Sprite? joinedSprite;
    public Sprite? waitingSprite;
    public Text[] labels = Array.Empty<Text>();
    public Color connectedText = Color.Hex(0x5BE39A);
    public Color waitingText = Color.Hex(0xB9C2E0);
    private int shownPhones = -1;
    private int shownReady = -1;

    public override void Update()
    {
        var wifi = WifiManager.Instance;
        if (!IsLive(wifi) || wifi!.supportedPlayer != SupportedGamePlayer.Two) return;
        var server = MyController.Instance?.androidServer?._tcpServer;
        // Live connections, not the player list: that one keeps lost phones by design.
        var phones = server is { Listening: true } && wifi.isClientConnected ? Math.Min(2, server.ConnectionCount) : 0;
        // With both in, any Ready that brings the count to two starts the game.
        var ready = phones == 2 && wifi.isReady > 0 ? 1 : 0;
        if (phones == shownPhones && ready == shownReady) return;
        shownPhones = phones;
        shownReady = ready;
        for (var i = 0; i < badges.Length; i++)
        {
            var inGame = i < phones;
            badges[i].sprite = inGame ? joinedSprite : waitingSprite;
            if (i < labels.Length) labels[i].color = inGame ? Color.white : waitingText;
            if (i < states.Length)
            {
                states[i].text = inGame ? "joined" : "waiting";
                states[i].color = inGame ? connectedText : waitingText;
            }
        }
        var both = phones == 2;
        if (prompt is not null) prompt.enabled = !both;
        if (readyHint is null) return;
        readyHint.enabled = both;
        readyHint.text = ready == 0 ? "Both players are in! Press Ready on each phone." : "One more Ready starts the game!";
    }
}

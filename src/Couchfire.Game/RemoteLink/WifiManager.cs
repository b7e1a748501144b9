using System.Globalization;
using Couchfire.Game.Backend;
using Couchfire.Game.Gameplay;
using Couchfire.Protocol;
using Couchfire.Runtime;

namespace Couchfire.Game.RemoteLink;

/// <summary>
/// The pairing between the TV and its phones, and the landing page's reaction to it: leaves for the
/// home menu when the phones are there, and brings everyone back to the landing page when one is lost.
/// </summary>
public sealed class WifiManager : Component
{
    private static readonly SingletonSlot<WifiManager> slot = new();
    public static WifiManager? Instance { get => slot.Value; set => slot.Value = value; }

    public GameObject? controllerQR_UI;
    public GameObject? gameConnectUI;
    public SupportedGamePlayer supportedPlayer = SupportedGamePlayer.Single;
    public Text? connectPlayerTxt;
    public GameObject? player2_img;
    public string gameID = "";
    public string serverIP = "";
    public bool isLevelGame;
    public bool isClientConnected;
    /// <summary>Off on a TV box in kiosk mode, where nothing else should take the screen's place.</summary>
    public bool quitOnFocusLoss = true;
    public int isReady;
    private AsyncOperation? menuLoad;

    /// <summary>Seconds a phone lost mid-game keeps its seat, the game paused; 0 ends the pairing at once.</summary>
    public float holdSeatSeconds;
    /// <summary>How long the landing page shows what became of a run that a lost phone ended.</summary>
    public float lossNoteSeconds = 6f;
    /// <summary>That message, for the next landing page to show; empty when there is none.</summary>
    public string lossNote = "";
    private string? heldAddress;
    private int heldPlayer;
    private float holdLeft;
    private int lostPlayer;

    /// <summary>A lost phone's seat is being held.</summary>
    public bool isHoldingSeat => heldAddress is not null;

    public override void Awake()
    {
        slot.Claim(this);
    }

    public override void OnDestroy()
    {
        slot.Release(this);
    }

    public override void Start() => ShowPlayerSlots();

    /// <summary>The landing page's widgets of a fresh landing scene (this component outlives them).</summary>
    public void BindLandingPage(GameObject qrPanel, GameObject connectPanel, Text prompt, GameObject player2)
    {
        controllerQR_UI = qrPanel;
        gameConnectUI = connectPanel;
        connectPlayerTxt = prompt;
        player2_img = player2;
        ShowPlayerSlots();
    }

    private void ShowPlayerSlots()
    {
        if (supportedPlayer == SupportedGamePlayer.Two)
        {
            player2_img?.SetActive(true);
            return;
        }
        if (connectPlayerTxt is not null) connectPlayerTxt.text = "";
        player2_img?.SetActive(false);
    }

    public void onClientConnected()
    {
        Debug.Log("GameManager: Connect");
        CancelInvoke();
        isClientConnected = true;
        var server = MyController.Instance?.androidServer;
        if (supportedPlayer == SupportedGamePlayer.Two && (server?.ConnectedIPs.Count ?? 0) < 2)
        {
            SetPrompt("Connect player 2");
            return;
        }
        var api = APIManager.Instance;
        if (isLevelGame && !(IsLive(api) && api!.userPofileFound))
        {
            Invoke(nameof(onClientConnected), 1f);
            return;
        }
        if (IsLive(api)) api!.QRInstruction?.SetActive(false);
        menuLoad = SceneManager.LoadSceneAsync(1);
    }

    /// <summary>
    /// A phone's connection ended, before the lists change. True when its seat is held: the record
    /// stays, nothing else of the loss runs yet.
    /// </summary>
    public bool onPhoneLost(string address)
    {
        lostPlayer = PlayerAt(address);
        if (holdSeatSeconds <= 0f || heldAddress is not null || address.Length == 0 || !InGame()) return false;
        if (MyController.Instance is { isCloseBtnPress: true }) return false;
        heldAddress = address;
        heldPlayer = lostPlayer;
        holdLeft = holdSeatSeconds;
        Debug.Log($"Holding player {heldPlayer.ToString(CultureInfo.InvariantCulture)}'s seat for {holdSeatSeconds.ToString(CultureInfo.InvariantCulture)} s: {address}");
        ShowHold();
        return true;
    }

    /// <summary>A phone connected; the one whose seat is held takes it again and the game goes on.</summary>
    public void onPhoneBack(string address)
    {
        if (heldAddress is null || address != heldAddress) return;
        heldAddress = null;
        Debug.Log($"Player {heldPlayer.ToString(CultureInfo.InvariantCulture)}'s phone is back: {address}");
        var controller = MyController.Instance;
        // The phone learns its number again, then the screen it is on.
        controller?.sendMessage(ProtocolWords.PlayerID, heldPlayer.ToString(CultureInfo.InvariantCulture) + address, null);
        var game = GameController.Instance;
        var sent = IsLive(game) && game!.ReleaseSeat();
        if (!sent && IsLive(MenuController.Instance)) MenuController.Instance!.resendState();
    }

    private void ShowHold()
    {
        var game = GameController.Instance;
        if (!IsLive(game)) return;
        var seconds = Math.Max(0, (int)Math.Ceiling(holdLeft));
        game!.HoldSeat($"Waiting for player {heldPlayer.ToString(CultureInfo.InvariantCulture)}'s phone\u2026 {seconds.ToString(CultureInfo.InvariantCulture)}");
    }

    private void SeatTimedOut()
    {
        var address = heldAddress!;
        heldAddress = null;
        Debug.Log($"Player {heldPlayer.ToString(CultureInfo.InvariantCulture)}'s phone did not come back: {address}");
        var controller = MyController.Instance;
        var server = controller?.androidServer;
        if (server is not null)
        {
            var open = (server._tcpServer?.ConnectionCount ?? 0) + (controller!.webServer?.OpenConnections ?? 0);
            if (open == 0)
            {
                server.ConnectedIPs.Clear();
                isReady = 0;
            }
            else server.removeConnection(address);
        }
        lostPlayer = heldPlayer;
        if (isClientConnected) onClientDisconnected();
    }

    private static int PlayerAt(string address)
    {
        var list = MyController.Instance?.androidServer?.ConnectedIPs;
        return address.Length == 0 ? 0 : list?.Find(p => p.ip == address)?.id ?? 0;
    }

    /// <summary>The game scene runs a game that is not over yet.</summary>
    private static bool InGame()
    {
        var game = GameController.Instance;
        var menu = MenuController.Instance;
        return IsLive(game) && game!.gameIsPlayNow && IsLive(menu) && menu!.currentState is StaticData.GameArea or StaticData.GamePause;
    }

    /// <summary>A run that the loss interrupts is stored as game over stores it, and the landing page will say so.</summary>
    private void KeepLostRun()
    {
        var who = lostPlayer > 0 ? $"Player {lostPlayer.ToString(CultureInfo.InvariantCulture)}'s phone" : "A phone";
        lostPlayer = 0;
        if (!InGame() || GameController.Instance!.KeepRun() is not { } kept) return;
        lossNote = $"{who} left during the game. Score {kept.score.ToString(CultureInfo.InvariantCulture)} kept{(kept.newBest ? ": new best!" : ".")}";
    }

    public void onClientDisconnected()
    {
        heldAddress = null;
        KeepLostRun();
        CancelInvoke(nameof(onClientConnected));
        isClientConnected = false;
        Time.timeScale = 1f;
        var controller = MyController.Instance;
        if (controller is not null) controller.isGameStart = false;
        controller?.sendMessage(StaticData.DisconnectAll, StaticData.DisconnectAll, null);
        var close = controller?.isCloseBtnPress ?? false;
        Debug.Log("GameManager: Disconnect: " + (close ? "True" : "False"));
        if (close)
        {
            Debug.Log("Quit close");
            Application.Quit();
            Application.Terminate();
            return;
        }
        Debug.Log("normal disconnect");
        var api = APIManager.Instance;
        if (IsLive(api))
        {
            api!.QRInstruction?.SetActive(true);
            api.UserProfileObj?.SetActive(false);
            api.userPofileFound = false;
        }
        SetPrompt(supportedPlayer == SupportedGamePlayer.Two ? "Connect player 1" : "");
        controller?.onStartServers(false);
        if (SceneManager.GetActiveScene().buildIndex != 0)
        {
            onResetGameLandingPage();
            SceneManager.LoadScene(0);
        }
        else if (menuLoad is { isDone: false })
        {
            // Lost while the home menu was still loading: stay on the landing page rather than
            // arrive in the menu with no phones and the server stopped.
            SceneManager.LoadScene(0);
        }
        menuLoad = null;
    }

    public void onResetGameLandingPage()
    {
        if (gameConnectUI is { alive: true }) gameConnectUI.SetActive(false);
        if (controllerQR_UI is { alive: true }) controllerQR_UI.SetActive(true);
    }

    private void SetPrompt(string text)
    {
        if (connectPlayerTxt is { alive: true }) connectPlayerTxt.text = text;
    }

    public override void Update()
    {
        // The TV remote's back key.
        if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
        if (heldAddress is null) return;
        // Real seconds: the held game is paused.
        holdLeft -= Time.unscaledDeltaTime;
        if (holdLeft <= 0f) SeatTimedOut();
        else ShowHold();
    }

    public override void OnApplicationFocus(bool hasFocus)
    {
        Debug.Log("Focus: " + (hasFocus ? "True" : "False"));
        if (hasFocus)
        {
            Debug.Log("foreground");
            return;
        }
        Debug.Log("background");
        if (quitOnFocusLoss) Application.Quit();
    }
}

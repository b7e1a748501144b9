/*
 * Phone text enters at myMessageReceived, which parses it once, acts on the screen name, then on
 * the button name, and ends in a server call, a scene change or one of the static callbacks.
 * Replies go the other way: sendMessage has getJsonData build the record, then gives the same text
 * to both servers. While a message is being dispatched, its text and parsed record are held in two
 * fields, so that listeners can fetch the record through TryGetDispatched. Awake keeps one
 * instance alive across scene loads, and the servers reach it through Instance.
 */
using Couchfire.Game.Backend;
using Couchfire.Protocol;
using Couchfire.Runtime;

namespace Couchfire.Game.RemoteLink;

/// <summary>
/// Where the phones' messages meet the game: parses each record, handles the connection commands,
/// counts "Ready", ends the game on "close" and turns buttons into the navigation callbacks.
/// Builds and broadcasts the TV's own records.
/// </summary>
public sealed class MyController : Component
{
    private static readonly SingletonSlot<MyController> slot = new();
    public static MyController? Instance { get => slot.Value; set => slot.Value = value; }

    /// <summary>
    /// The callbacks are static, so a subscription outlives scenes and this component until the
    /// subscriber removes it or ResetCallbacks runs.
    /// </summary>
    public static event Action? onNextButton;
    public static event Action? onPreviousButton;
    public static event Action? onUpButton;
    public static event Action? onDownButton;
    public static event Action? onSelectButton;
    public static event Action<string>? onGameButton;

    public MyAndroidServer? androidServer;
    /// <summary>Phones over WebSocket: they get the same records and are started and stopped with the TCP server.</summary>
    public MyWebServer? webServer;
    /// <summary>
    /// Set by the Ready that starts the game. While it is true, further Ready presses only raise
    /// the count and callGameID stays silent.
    /// </summary>
    public bool isGameStart;
    public bool isCloseBtnPress;
    /// <summary>
    /// Index 0 is player 1 and index 1 is player 2; getJsonData reads it for a two-player
    /// LevelFinish record.
    /// </summary>
    public int[] playersScore = { 0, 0 };
    public Controller? controllerDataReceived;
    public int openLevel;

    public override void Awake()
    {
        if (IsLive(Instance) && Instance != this)
        {
            // The landing scene was loaded again: exactly one dispatcher stays.
            GameObject.DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
    }

    public override void OnDestroy()
    {
        slot.Release(this);
    }

    /// <summary>
    /// A static constructor runs once, so the reset is registered once however many controllers are
    /// created.
    /// </summary>
    static MyController() => GameStatics.OnReset(ResetCallbacks);

    internal static void ResetCallbacks()
    {
        onNextButton = onPreviousButton = onUpButton = onDownButton = onSelectButton = null;
        onGameButton = null;
    }

    public void myMessageReceived(string msg)
    {
        var wifi = WifiManager.Instance;
        // Text that arrives while isClientConnected is false is dropped, not queued, so a server
        // must report the connection before it passes on messages.
        if (!IsLive(wifi) || !wifi!.isClientConnected || string.IsNullOrEmpty(msg)) return;
        Debug.Log("Received: ", msg);
        if (!ControllerJson.TryParse(msg, out var data, out var error))
        {
            Debug.Log("Dropped a message that is not a record: " + error);
            return;
        }
        controllerDataReceived = data;
        dispatching = msg;
        try
        {
            // This switch does not use the message up: the same record goes on to the button
            // switch below, where a name that matches no case reaches onGameButton.
            switch (data.screenName)
            {
                case ProtocolWords.DifferentIP:
                    androidServer?.updateNewConnectionDeviceID(data.buttonValue, data.buttonName);
                    break;
                case ProtocolWords.SendPlayerProfile:
                    if (IsLive(APIManager.Instance)) APIManager.Instance!.StartCoroutine(APIManager.Instance.OnUserGameDatas(data.buttonName));
                    break;
                case ProtocolWords.SendGameID:
                    callGameID();
                    break;
            }

            // In a two-player game only player 1 drives the menus; both drive the game scene.
            if (data.screenName != StaticData.GameArea && data.buttonName != ProtocolWords.Ready && data.playerID == 2
                && wifi.supportedPlayer == SupportedGamePlayer.Two) return;

            // Player 2 of a two-player game gets here only with Ready or from the GameArea screen,
            // so a close pressed on another screen has already been dropped.
            switch (data.buttonName)
            {
                case ProtocolWords.Ready:
                    wifi.isReady++;
                    if (wifi.isReady >= 2 && !isGameStart)
                    {
                        // The count is kept on this return, which is why the test above is "at
                        // least 2". If one phone presses Ready twice, the count is 2 with one
                        // phone listed and nothing starts; when the second phone joins and
                        // presses, 3 passes both tests.
                        if (wifi.supportedPlayer != SupportedGamePlayer.Single && (androidServer?.ConnectedIPs.Count ?? 0) < 2) return;
                        // Set before the scene work so that another Ready cannot start the game
                        // twice.
                        isGameStart = true;
                        HideQrInstruction();
                        // The first phone's hand-over may have built the home menu already: it starts there
                        // rather than being built again (a press between the two builds was lost).
                        var menu = MenuController.Instance;
                        if (SceneManager.GetActiveScene().buildIndex == 1 && IsLive(menu) && menu!.StartGameOnHome()) break;
                        SceneManager.LoadScene(1);
                    }
                    break;
                case StaticData.SelectBtn: Raise(onSelectButton); break;
                case StaticData.UpBtn: Raise(onUpButton); break;
                case StaticData.DownBtn: Raise(onDownButton); break;
                case StaticData.NextBtn: Raise(onNextButton); break;
                case StaticData.PreviousBtn: Raise(onPreviousButton); break;
                case StaticData.CloseBtn:
                    Debug.Log("Close Application");
                    isGameStart = false;
                    isCloseBtnPress = true;
                    Application.Quit();
                    Application.Terminate();
                    break;
                default:
                    // Listeners get the raw text as the same string object, which TryGetDispatched
                    // relies on.
                    var game = onGameButton;
                    if (game is not null)
                        foreach (var d in Listeners(game))
                        {
                            try
                            {
                                ((Action<string>)d)(msg);
                            }
                            catch (Exception e)
                            {
                                Debug.Log($"Remote callback: {e.GetType().Name}: {e.Message}");
                            }
                        }
                    break;
            }
        }
        finally
        {
            // Runs on the early returns above too, so no record stays visible after its message.
            controllerDataReceived = null;
            dispatching = null;
        }
    }

    private string? dispatching;

    /// <summary>
    /// The record of the message being dispatched, for a listener handed its text: each message is
    /// parsed once, by the dispatcher. False for any other text (a listener called directly).
    /// </summary>
    public static bool TryGetDispatched(string msg, out Controller data)
    {
        var self = Instance;
        // Compares the string object, not its characters: a listener handed an equal copy gets
        // false and must parse the text itself.
        if (self is { dispatching: { } current, controllerDataReceived: { } record } && ReferenceEquals(current, msg))
        {
            data = record;
            return true;
        }
        data = null!;
        return false;
    }

    private static Delegate? listenersOf;
    private static Delegate[] listeners = Array.Empty<Delegate>();

    /// <summary>The listeners of a callback list, taken apart once per change of the list rather than per message.</summary>
    private static Delegate[] Listeners(Delegate list)
    {
        // Delegates are immutable, so adding or removing a listener produces a new list object and
        // the reference test notices it.
        if (!ReferenceEquals(list, listenersOf))
        {
            listeners = list.GetInvocationList();
            listenersOf = list;
        }
        return listeners;
    }

    private static void Raise(Action? list)
    {
        if (list is null) return;
        // Each listener is called on its own because a plain invoke would stop at the first
        // exception and skip the rest.
        foreach (var d in list.GetInvocationList()) Safe((Action)d);
    }

    private static void Safe(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Debug.Log($"Remote callback: {e.GetType().Name}: {e.Message}");
        }
    }

    private static void HideQrInstruction()
    {
        if (IsLive(APIManager.Instance)) APIManager.Instance!.QRInstruction?.SetActive(false);
    }

    public void sendMessage(string name, string msg, List<Point2>? data)
    {
        var json = getJsonData(name, msg, data);
        androidServer?.Send(json);
        webServer?.Broadcast(json);
    }

    /// <summary>
    /// The message text is copied into the record only for the names and cases tested below; for
    /// any other name it is left out.
    /// </summary>
    public string getJsonData(string name, string msg, List<Point2>? d)
    {
        var record = new Controller { screenName = name };
        if (name == StaticData.GameArea)
        {
            if (msg.Length > 0) record.screenValue = msg;
            if (d is { Count: > 0 }) record.pos = d;
        }
        var wifi = WifiManager.Instance;
        // The caller passes a player number and the record carries that player's score. With
        // scores 30 and 45, "2" becomes screenValue "45" and playerID 2; other text passes
        // unchanged.
        if (IsLive(wifi) && wifi!.supportedPlayer == SupportedGamePlayer.Two && name == StaticData.LevelFinish)
        {
            if (msg == "1")
            {
                msg = playersScore[0].ToString(System.Globalization.CultureInfo.InvariantCulture);
                record.playerID = 1;
            }
            else if (msg == "2")
            {
                msg = playersScore[1].ToString(System.Globalization.CultureInfo.InvariantCulture);
                record.playerID = 2;
            }
        }
        // The GameID record gets its value through the comparison with gameID, since its name is
        // not in this list.
        if (name is ProtocolWords.PlayerID or ProtocolWords.Notice || (IsLive(wifi) && msg == wifi!.gameID) || name is StaticData.LevelFinish or StaticData.GameOver or StaticData.LevelUp)
            record.screenValue = msg;
        return ControllerJson.Write(record);
    }

    public void callGameID()
    {
        Debug.Log("inside callGameID: " + (isGameStart ? "True" : "False"));
        if (!isGameStart && IsLive(WifiManager.Instance)) sendMessage(ProtocolWords.GameID, WifiManager.Instance!.gameID, null);
    }

    public void onStartServers(bool value)
    {
        // Without a TCP server the WebSocket one is neither started nor stopped here.
        if (androidServer is null) return;
        // The WebSocket phones go first, so that a "Disconnect" sent by the stop reaches neither kind.
        if (!value) webServer?.StopEndpoint();
        androidServer.gameObject.SetActive(value);
        if (!value) return;
        androidServer.Connect();
        // This stops the endpoint before starting it and clears isClientConnected, so starting the
        // servers during a session drops the WebSocket phones.
        webServer?.Connect();
        if (IsLive(APIManager.Instance)) APIManager.Instance!.onCallInitApis();
    }

    public string getMyIP() => androidServer?.GetMyIP() ?? "";

    /// <summary>
    /// The text goes out as given, without getJsonData, so the caller must pass a complete record.
    /// </summary>
    public void sendProfileData(string str)
    {
        androidServer?.Send(str);
        webServer?.Broadcast(str);
    }
}

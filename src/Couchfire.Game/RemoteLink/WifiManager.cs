using Couchfire.Game.Backend;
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
    public int isReady;
    private AsyncOperation? menuLoad;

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

    public void onClientDisconnected()
    {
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
        Application.Quit();
    }
}

using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace Couchfire.Game.RemoteLink;

/// <summary>Hands a fresh landing page's widgets to the long-lived connection state, and opens pairing when asked to.</summary>
public sealed class LandingPage : Component
{
    public GameObject? controllerQR_UI;
    public GameObject? gameConnectUI;
    public Text? connectPlayerTxt;
    public GameObject? player2_img;
    public SkipBtnByRemoteTv? skipKey;
    public bool openPairing;
    public Image? qrImage;
    public GameObject? qrInstruction;
    /// <summary>The banner that says what became of a run a lost phone ended.</summary>
    public GameObject? lossNote;
    public Text? lossNoteText;
    private float lossNoteLeft;

    public override void Awake()
    {
        if (IsLive(WifiManager.Instance) && controllerQR_UI is not null && gameConnectUI is not null && connectPlayerTxt is not null && player2_img is not null)
            WifiManager.Instance!.BindLandingPage(controllerQR_UI, gameConnectUI, connectPlayerTxt, player2_img);
        if (IsLive(Backend.APIManager.Instance) && qrImage is not null && qrInstruction is not null)
            Backend.APIManager.Instance!.BindLandingPage(qrImage, qrInstruction);
    }

    public override void Start()
    {
        ShowLossNote();
        KeepPairingOpen();
    }

    public override void Update()
    {
        if (lossNoteLeft > 0f)
        {
            lossNoteLeft -= Time.unscaledDeltaTime;
            if (lossNoteLeft <= 0f) lossNote?.SetActive(false);
        }
        KeepPairingOpen();
    }

    private void ShowLossNote()
    {
        var wifi = WifiManager.Instance;
        if (!IsLive(wifi) || wifi!.lossNote.Length == 0 || lossNote is null) return;
        if (lossNoteText is not null) lossNoteText.text = wifi.lossNote;
        Debug.Log("Landing page: " + wifi.lossNote);
        wifi.lossNote = "";
        lossNote.SetActive(true);
        lossNoteLeft = wifi.lossNoteSeconds;
    }

    /// <summary>
    /// Kiosks and scripts: the pairing panel stays open with the server running for the whole run, so
    /// after every lost phone a headless TV is ready for the next pairing without a key press.
    /// </summary>
    private void KeepPairingOpen()
    {
        if (!openPairing || !IsLive(MyController.Instance)) return;
        var server = MyController.Instance!.androidServer;
        if (server is null || server.gameObject.activeSelf) return;
        if (IsLive(WifiManager.Instance) && WifiManager.Instance!.isClientConnected) return;
        if (controllerQR_UI is { activeSelf: true }) skipKey?.onSkipBtn();
        else MyController.Instance.onStartServers(true);
    }
}

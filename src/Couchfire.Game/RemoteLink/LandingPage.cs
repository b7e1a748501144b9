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

    public override void Awake()
    {
        if (IsLive(WifiManager.Instance) && controllerQR_UI is not null && gameConnectUI is not null && connectPlayerTxt is not null && player2_img is not null)
            WifiManager.Instance!.BindLandingPage(controllerQR_UI, gameConnectUI, connectPlayerTxt, player2_img);
        if (IsLive(Backend.APIManager.Instance) && qrImage is not null && qrInstruction is not null)
            Backend.APIManager.Instance!.BindLandingPage(qrImage, qrInstruction);
    }

    public override void Start() => KeepPairingOpen();

    public override void Update() => KeepPairingOpen();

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

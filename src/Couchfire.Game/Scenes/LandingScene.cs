using Couchfire.Game.Art;
using Couchfire.Game.Backend;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace Couchfire.Game.Scenes;

/// <summary>
/// Build index 0: the landing page with its two panels, and the long-lived objects of the remote link.
/// </summary>
public static class LandingScene
{
    public const string Name = "LandingScene";

    public static void Build(GameSettings settings)
    {
        // Long-lived objects: a second load of this scene makes a duplicate that destroys itself
        // (the dispatcher comes first on the object, so it decides before the others wake).
        var managers = new GameObject("RemoteLink");
        var serverObject = new GameObject("AndroidServer");
        serverObject.transform.SetParent(managers.transform, false);
        serverObject.SetActive(false);
        var server = serverObject.AddComponent<MyAndroidServer>(s =>
        {
            s.port = settings.Port;
            s.localAddress = settings.ListenAddress;
            s.keepAlivePeriod = settings.KeepAliveSeconds;
            s.clock = settings.Clock;
        });
        var webServer = WebLink.Build(managers.transform, server, settings);
        managers.AddComponent<MyController>(c =>
        {
            c.androidServer = server;
            c.webServer = webServer;
        });
        managers.AddComponent<WifiManager>(w =>
        {
            w.supportedPlayer = settings.Players;
            w.isLevelGame = settings.LevelGame;
            w.gameID = settings.GameId;
            w.serverIP = settings.ServerIp;
        });
        var encoder = managers.AddComponent<QrEncoder>();
        var api = managers.AddComponent<APIManager>(a =>
        {
            a.backendEnabled = settings.BackendUrl is not null;
            a.TVBaseURL = settings.BackendUrl is null ? "" : settings.BackendUrl.TrimEnd('/') + "/tv";
            a.e_qrController = encoder;
        });
        if (settings.DisableLog) managers.AddComponent<DebugLog>();
        PairingOverlay.Build(managers.transform, api);

        Ui.Camera();
        var canvas = Ui.Canvas("LandingCanvas").transform;
        Ui.Backdrop(canvas);
        Ui.Image(canvas, "Logo", 610, 120, 170, 170, UiArt.Logo());
        Ui.Text(canvas, "Title", "COUCHFIRE", 1030, 122, 620, 150, 104, Palette.Ink, TextAlign.Left);

        var skip = new GameObject("SkipKey").AddComponent<SkipBtnByRemoteTv>();
        var controllerQr = BuildControllerPanel(canvas, skip);
        var (gameConnect, prompt, player2, instruction) = BuildConnectPanel(canvas, skip, settings);
        skip.controllerQR_UI = controllerQr;
        skip.gameConnectUI = gameConnect;
        gameConnect.SetActive(false);
        var code = gameConnect.transform.Find("QRFrame")!.Find("QRCode")!.gameObject.GetComponent<Image>()!;
        api.BindLandingPage(code, instruction);
        skip.gameObject.AddComponent<LandingPage>(p =>
        {
            p.controllerQR_UI = controllerQr;
            p.gameConnectUI = gameConnect;
            p.connectPlayerTxt = prompt;
            p.player2_img = player2;
            p.skipKey = skip;
            p.openPairing = settings.OpenPairing;
            p.addressText = gameConnect.transform.Find("Address")!.gameObject.GetComponent<Text>();
            p.qrImage = code;
            p.qrInstruction = instruction;
        });

        Ui.Text(canvas, "Hint", "OK  switch panel      BACK  quit", 960, 1030, 1600, 60, 34, Palette.Muted);
    }

    private static GameObject BuildControllerPanel(Transform canvas, SkipBtnByRemoteTv skip)
    {
        var panel = Ui.Panel(canvas, "ControllerQR", 960, 590, 1500, 700);
        var t = panel.transform;
        Ui.Image(t, "Phone", -470, -60, 500, 286, UiArt.Phone());
        Ui.Text(t, "Heading", "Your phone is the controller", 220, -250, 860, 80, 60, Palette.Ink, TextAlign.Left);
        Step(t, 1, "Open the Couchfire controller app on your phone.", -120);
        Step(t, 2, "Join the same Wi-Fi network as this TV.", 0);
        Step(t, 3, "Press OK on the remote to show the pairing code.", 120);
        var pair = Ui.Button(t, "PairButton", "Pair phones", 220, 255, 520, 116, skip.onSkipBtn);
        panel.AddComponent<FocusOnEnable>(f => f.target = pair);
        return panel;
    }

    private static void Step(Transform panel, int number, string text, float y)
    {
        Ui.Image(panel, $"Step{number}", -150, y, 84, 84, UiArt.Badge());
        Ui.Text(panel, $"Step{number}Number", number.ToString(System.Globalization.CultureInfo.InvariantCulture), -150, y, 84, 84, 46, Color.white).shadow = false;
        Ui.Text(panel, $"Step{number}Text", text, 320, y, 760, 110, 40, Palette.Ink, TextAlign.Left);
    }

    private static (GameObject panel, Text prompt, GameObject player2, GameObject instruction) BuildConnectPanel(Transform canvas, SkipBtnByRemoteTv skip, GameSettings settings)
    {
        var panel = Ui.Panel(canvas, "GameConnect", 960, 590, 1500, 700);
        var t = panel.transform;
        var frame = Ui.Image(t, "QRFrame", -400, -10, 500, 500, UiArt.CodeFrame(500));
        // The code picture; its first child is the placeholder, hidden once a code has arrived.
        var code = Ui.Image(frame.transform, "QRCode", 0, 0, 400, 400, null, Color.clear);
        code.preserveAspect = true;
        Ui.Text(code.transform, "Placeholder", "The pairing code appears here", 0, 0, 360, 200, 38, Color.Hex(0x111936)).shadow = false;
        Ui.Text(t, "Heading", "Scan to join", 260, -250, 760, 80, 64, Palette.Ink, TextAlign.Left);
        var instruction = Ui.Text(t, "Instruction",
            "In the Couchfire controller app, tap Scan and point the camera at the code. The game starts as soon as your phone is connected.",
            290, -90, 820, 200, 38, Palette.Muted, TextAlign.Left).gameObject;
        var prompt = Ui.Text(t, "ConnectPlayer", settings.Players == Protocol.SupportedGamePlayer.Two ? "Connect player 1" : "", 290, 35, 820, 70, 46, Palette.Flame, TextAlign.Left);
        var slots = Ui.Node(t, "PlayerSlots", 100, 125);
        if (settings.Players == Protocol.SupportedGamePlayer.Two)
        {
            Ui.Image(slots.transform, "Player1", -130, 0, 84, 84, UiArt.Badge());
            Ui.Text(slots.transform, "Player1Label", "P1", -130, 0, 84, 84, 36, Color.white).shadow = false;
        }
        var player2 = Ui.Node(slots.transform, "Player2", -20, 0);
        Ui.Image(player2.transform, "Badge", 0, 0, 84, 84, UiArt.Badge());
        Ui.Text(player2.transform, "Label", "P2", 0, 0, 84, 84, 36, Color.white).shadow = false;
        var back = Ui.Button(t, "BackButton", "Back", 150, 255, 360, 110, skip.onPreviousBtn);
        panel.AddComponent<FocusOnEnable>(f => f.target = back);
        Ui.Text(t, "Address", "", -400, 290, 640, 60, 30, Palette.Muted);
        return (panel, prompt, player2, instruction);
    }
}

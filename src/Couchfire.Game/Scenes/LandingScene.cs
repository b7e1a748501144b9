/*
 * Builds the landing screen in two halves. The first is a "RemoteLink" object tree with the phone
 * server, web link, controllers, backend client and pairing overlay, each filled from
 * GameSettings. The second is a canvas with a controller panel and a connect panel. Build makes
 * the skip-key object before the panels, because their buttons take its methods as click handlers,
 * then hands the finished panels back to it and to LandingPage. The panels are laid out by centre
 * position and size, so moving one widget means checking its neighbours' numbers.
 */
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
        // The object is switched off before the server component goes on, and nothing in this
        // method switches it on again. The web link and MyController below both receive this one
        // server instance.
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
        // Has to come before MyController, which takes the returned web server in its setup.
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
            w.holdSeatSeconds = settings.HoldSeatSeconds;
            w.quitOnFocusLoss = settings.QuitOnFocusLoss;
        });
        var encoder = managers.AddComponent<QrEncoder>();
        // With BackendStartsLater and a Services task, backendEnabled is true while the task runs
        // and also if it fails or is cancelled. Result is read only after a successful finish, so
        // building the scene never waits on it. In other cases a non-null BackendUrl decides.
        var api = managers.AddComponent<APIManager>(a =>
        {
            // A backend still starting counts as one until it says otherwise.
            a.backendEnabled = settings is { BackendStartsLater: true, Services: { } started }
                ? !started.IsCompletedSuccessfully || started.Result.BackendUrl is not null
                : settings.BackendUrl is not null;
            // Trailing slashes are trimmed first, so a base with or without one ends in a single
            // "/tv". A null URL gives an empty string, which can happen while backendEnabled is
            // true because the backend is still starting.
            a.TVBaseURL = settings.BackendUrl is null ? "" : settings.BackendUrl.TrimEnd('/') + "/tv";
            a.services = settings.BackendStartsLater ? settings.Services : null;
            a.e_qrController = encoder;
            a.deviceSecret = settings.DeviceSecret;
            a.connectTimeout = settings.BackendConnectTimeout;
            a.replyTimeout = settings.BackendReplyTimeout;
            a.clock = settings.Clock;
        });
        // A child of the long-lived root, so this connection object belongs to the remote link and
        // not to the landing canvas.
        var client = new GameObject("ClientMode");
        client.transform.SetParent(managers.transform, false);
        client.AddComponent<TCP_test>(t =>
        {
            // Connects only when asked to, from the pairing panel.
            t.connectOnCreate = false;
            t.serverPort = settings.ServerPort;
            t.clock = settings.Clock;
        });
        if (settings.DisableLog) managers.AddComponent<DebugLog>();
        // Needs the finished api, since it hangs its canvas under the root and writes its widgets
        // into the api's fields.
        PairingOverlay.Build(managers.transform, api);

        Ui.Camera();
        var canvas = Ui.Canvas("LandingCanvas").transform;
        Ui.Backdrop(canvas);
        Ui.Cached(Ui.Image(canvas, "Logo", 610, 120, 170, 170, UiArt.Logo()));
        Ui.Cached(Ui.Text(canvas, "Title", "COUCHFIRE", 1030, 122, 620, 150, 104, Palette.Ink, TextAlign.Left));

        // Made ahead of the panels because "Pair phones" and "Back" are wired to its onSkipBtn and
        // onPreviousBtn. Its own panel references can only be filled once both panels exist.
        var skip = new GameObject("SkipKey").AddComponent<SkipBtnByRemoteTv>();
        var controllerQr = BuildControllerPanel(canvas, skip);
        var (gameConnect, prompt, player2, instruction) = BuildConnectPanel(canvas, skip, settings);
        skip.controllerQR_UI = controllerQr;
        skip.gameConnectUI = gameConnect;
        // Hidden only after it is fully built; the controller panel stays active, so that is the
        // one the player meets first.
        gameConnect.SetActive(false);
        // The path must match the node names given in BuildConnectPanel. The "!" marks check
        // nothing at run time, so renaming a node there breaks this lookup when the scene is
        // built.
        var code = gameConnect.transform.Find("Codes")!.Find("QRFrame")!.Find("QRCode")!.gameObject.GetComponent<Image>()!;
        api.BindLandingPage(code, instruction);
        // Sits on the same object as the skip key, which is how the end of this method finds it
        // again with GetComponent.
        skip.gameObject.AddComponent<LandingPage>(p =>
        {
            p.controllerQR_UI = controllerQr;
            p.gameConnectUI = gameConnect;
            p.connectPlayerTxt = prompt;
            p.player2_img = player2;
            p.skipKey = skip;
            p.openPairing = settings.OpenPairing;
            p.qrImage = code;
            p.qrInstruction = instruction;
        });

        Ui.Cached(Ui.Text(canvas, "Hint", "OK  switch panel      BACK  quit", 960, 1045, 1600, 50, 32, Palette.Muted));

        // What became of a run that a lost phone ended: below the panels, over the key hint, for a few seconds.
        var note = Ui.Image(canvas, "LossNote", 960, 1040, 1640, 76, UiArt.Panel(1640, 76));
        // A child of the note, so switching the note's object off hides the text with it. The text
        // starts empty and LandingPage receives both.
        var noteText = Ui.Text(note.transform, "Text", "", 0, 0, 1580, 76, 40, Palette.Flame);
        note.gameObject.SetActive(false);
        // The loss note is built after the page component was added, so its two references are set
        // here and not in the setup above.
        var page = skip.gameObject.GetComponent<LandingPage>()!;
        page.lossNote = note.gameObject;
        page.lossNoteText = noteText;
    }

    /// <summary>What to do, in the words of the mode: the app's Scan only where there is an app code (a backend).</summary>
    public static string InstructionFor(GameSettings settings) =>
        ServerStatus.Instruction(settings.Players == Protocol.SupportedGamePlayer.Two, settings.BackendUrl is not null || settings.BackendStartsLater, settings.WebPort > 0);

    /// <summary>The second code, beside the app's: the controller page for a phone's own browser.</summary>
    private static void BrowserCodeArea(Transform codes, GameSettings settings, Transform[] appParts)
    {
        // Centred 225 right of the codes' middle, against 215 left for the app's code. With frames
        // 400 wide, the app's spans -415 to -15 and this one 25 to 425, leaving 40 between them.
        var group = Ui.Node(codes, "BrowserCode", 225, 0);
        var g = group.transform;
        var frame = Ui.Image(g, "Frame", 0, -110, 400, 400, UiArt.CodeFrame(400));
        // Starts with no sprite and a clear colour, so only the frame shows until BrowserCode
        // supplies a picture. At 320 inside a 400 frame it keeps a margin of 40 on each side.
        var code = Ui.Image(frame.transform, "Code", 0, 0, 320, 320, null, Color.clear);
        code.preserveAspect = true;
        Ui.Text(g, "Caption", "NO APP?  USE THE CAMERA", 0, 130, 440, 40, 26, Palette.Flame);
        Ui.Text(g, "Words", "Scan with your phone's camera to play in the browser", 0, 195, 440, 90, 30, Palette.Ink).lineSpacing = 1.15f;
        var address = Ui.Text(g, "Address", "", 0, 268, 440, 40, 24, Palette.Muted);
        // On the parent: the group itself is hidden while there is nothing to scan.
        codes.gameObject.AddComponent<BrowserCode>(b =>
        {
            b.codeImage = code;
            b.group = group;
            b.addressText = address;
            b.webPort = settings.WebPort;
            b.services = settings.Services;
            // The app's frame, ID caption and ID go along too, so one component holds both halves
            // of the row.
            b.appParts = appParts;
        });
    }

    /// <summary>Client mode, when a phone-side server is set: a text field and Connect, Disconnect, Send.</summary>
    private static void ClientModeStrip(Transform panel, Button back, string serverIp, int serverPort)
    {
        // Centre line of the strip. Its controls are 70 high and so reach 380, inside the panel's
        // half height of 395. Across, the field ends at -520 and Connect starts at -510; the same
        // gap of 10 separates the other buttons.
        const float y = 345f;
        Ui.Text(panel, "ClientModeCaption", $"CLIENT MODE  \u00B7  {serverIp}:{serverPort.ToString(System.Globalization.CultureInfo.InvariantCulture)}", -690, y - 62, 420, 34, 22, Palette.Muted);
        var box = Ui.Image(panel, "ClientModeField", -690, y, 340, 70, UiArt.Panel(340, 70));
        box.raycastTarget = true;
        var label = Ui.Text(box.transform, "Text", "", 0, 0, 310, 70, 26, Palette.Ink, TextAlign.Left);
        label.shadow = false;
        var field = box.gameObject.AddComponent<InputField>(f =>
        {
            f.text = "{\"buttonName\":\"Select\"}";
            f.textComponent = label;
        });
        // The field gets a Button of its own so that it can stand in the controls list with the
        // real buttons; a click only selects it.
        var fieldButton = box.gameObject.AddComponent<Button>();
        box.gameObject.AddComponent<SelectAnimation>();
        fieldButton.onClick.AddListener(fieldButton.Select);
        // The three handlers look up the live panel when pressed, because ClientModePanel is added
        // after these buttons exist. With no live panel a press does nothing.
        var connect = Ui.Button(panel, "ClientModeConnect", "Connect", -420, y, 180, 70, () => ClientModePanel.Live()?.Connect());
        var disconnect = Ui.Button(panel, "ClientModeDisconnect", "Disconnect", -220, y, 200, 70, () => ClientModePanel.Live()?.Disconnect());
        var send = Ui.Button(panel, "ClientModeSend", "Send", -50, y, 120, 70, () => ClientModePanel.Live()?.Send());
        panel.gameObject.AddComponent<ClientModePanel>(c =>
        {
            // Back belongs to the surrounding panel but is listed here too, at index 0, ahead of
            // the strip's own four controls.
            c.controls = new[] { back, fieldButton, connect, disconnect, send };
            c.field = field;
        });
    }

    /// <summary>
    /// Builds the first panel and leaves it active. The skip key must already exist, as the pair
    /// button binds to its method here.
    /// </summary>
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

    /// <summary>
    /// Rows are placed 120 apart by the caller; badges 84 high leave 36 between them. The number
    /// goes into the object names as well, so each step's nodes stay distinct.
    /// </summary>
    private static void Step(Transform panel, int number, string text, float y)
    {
        Ui.Image(panel, $"Step{number}", -150, y, 84, 84, UiArt.Badge());
        Ui.Text(panel, $"Step{number}Number", number.ToString(System.Globalization.CultureInfo.InvariantCulture), -150, y, 84, 84, 46, Color.white).shadow = false;
        Ui.Text(panel, $"Step{number}Text", text, 320, y, 760, 110, 40, Palette.Ink, TextAlign.Left);
    }

    private static (GameObject panel, Text prompt, GameObject player2, GameObject instruction) BuildConnectPanel(Transform canvas, SkipBtnByRemoteTv skip, GameSettings settings)
    {
        var two = settings.Players == Protocol.SupportedGamePlayer.Two;
        // Centred at 605 and 790 high, so it spans 210 to 1000. The loss note under it begins at
        // 1040 - 38 = 1002, which leaves no room to grow downwards.
        var panel = Ui.Panel(canvas, "GameConnect", 960, 605, 1760, 790);
        var t = panel.transform;

        // Left: the codes. The app's code sits in the middle of its area; a second code (for a
        // browser) goes to its right, in the same row.
        var codes = Ui.Node(t, "Codes", -440, 0);
        var frame = Ui.Image(codes.transform, "QRFrame", -215, -110, 400, 400, UiArt.CodeFrame(400));
        // The code picture; its first child is the placeholder, hidden once a code has arrived.
        var code = Ui.Image(frame.transform, "QRCode", 0, 0, 320, 320, null, Color.clear);
        code.preserveAspect = true;
        Ui.Text(code.transform, "Placeholder", "The pairing code appears here", 0, 0, 300, 200, 36, Color.Hex(0x111936)).shadow = false;
        var idCaption = Ui.Text(codes.transform, "DeviceIdCaption", "APP  \u00B7  DEVICE ID", -215, 130, 420, 40, 26, Palette.Muted);
        // Only the text component is off. The object stays active, and PairingProgress receives
        // the component while BrowserCode receives the transform.
        idCaption.enabled = false;
        var id = Ui.Text(codes.transform, "DeviceId", "", -215, 200, 440, 90, 32, Palette.Ink);
        id.lineSpacing = 1.2f;
        // Called once the frame, caption and ID exist, since it passes on the transforms of all
        // three.
        BrowserCodeArea(codes.transform, settings, new[] { frame.transform, idCaption.transform, id.transform });

        // Right: what to do, who is in, the server, the backend.
        const float col = 440f;
        Ui.Text(t, "Heading", "Scan to join", col, -320, 800, 80, 64, Palette.Ink, TextAlign.Left);
        var instructionText = Ui.Text(t, "Instruction", InstructionFor(settings), col, -195, 800, 160, 36, Palette.Muted, TextAlign.Left);
        var instruction = instructionText.gameObject;

        var slots = Ui.Node(t, "PlayerSlots", 0, -50);
        var prompt = Ui.Text(t, "ConnectPlayer", two ? "Connect player 1" : "", col + 140, -50, 520, 110, 44, Palette.Flame, TextAlign.Left);
        // Shares the prompt's exact rectangle, so it starts disabled to keep the two from printing
        // over each other.
        var readyHint = Ui.Text(t, "ReadyHint", "", col + 140, -50, 520, 110, 38, Palette.Flame, TextAlign.Left);
        readyHint.enabled = false;
        var badges = new List<Image>();
        var labels = new List<Text>();
        var states = new List<Text>();
        // Adds one entry to each of the three lists per call, so the same index means the same
        // seat in all of them.
        GameObject Slot(Transform parent, string name, int number, float x)
        {
            var node = Ui.Node(parent, name, x, 0);
            badges.Add(Ui.Image(node.transform, "Badge", 0, -10, 88, 88, StatusArt.EmptyBadge()));
            var label = Ui.Text(node.transform, "Label", "P" + number.ToString(System.Globalization.CultureInfo.InvariantCulture), 0, -10, 88, 88, 36, Palette.Muted);
            label.shadow = false;
            labels.Add(label);
            states.Add(Ui.Text(node.transform, "State", "waiting", 0, 55, 140, 36, 26, Palette.Muted));
            return node;
        }
        if (two) Slot(slots.transform, "Player1", 1, 85);
        // Built in both modes because LandingPage is given this node. With two players it has
        // index 1; in a one-player game it is the sole slot, at index 0.
        var player2 = Slot(slots.transform, "Player2", 2, 215);
        var playerSlots = slots.AddComponent<PlayerSlots>(p =>
        {
            p.prompt = prompt;
            p.readyHint = readyHint;
            p.joinedSprite = UiArt.Badge();
            p.waitingSprite = StatusArt.EmptyBadge();
        });
        // Copied only after the last Slot call; a slot added below these lines would be missing
        // from the arrays.
        playerSlots.badges = badges.ToArray();
        playerSlots.labels = labels.ToArray();
        playerSlots.states = states.ToArray();

        // One player: nothing to show per seat, so the server line moves up into that place.
        var statusY = two ? 122f : 0f;
        // The dot sits beside the first line of the top-aligned status text. With two players the
        // text box spans 72 to 172 and the dot's centre is at 88; with one, the box spans -50 to
        // 50 and the dot is at -34.
        var dot = Ui.Image(t, "ServerDot", 30, statusY - 34, 28, 28, StatusArt.Dot(), Palette.Muted);
        var status = Ui.Text(t, "ServerStatus", "", col + 20, statusY, 780, 100, 32, Palette.Ink, TextAlign.Left);
        status.verticalAlignment = TextVerticalAlign.Top;
        status.lineSpacing = 1.25f;
        // Finds the "Scan to join" text made earlier in this method by its node name, so the two
        // names must stay equal.
        var heading = t.Find("Heading")!.gameObject.GetComponent<Text>();
        panel.AddComponent<ServerStatus>(s =>
        {
            s.statusText = status;
            s.statusDot = dot;
            s.codeImage = code;
            s.heading = heading;
            s.instruction = instructionText;
            // This flag, hasBackend and webPort repeat the inputs that InstructionFor gives to
            // ServerStatus.Instruction. Change them together, or the first wording and the
            // component will work from different facts.
            s.twoPlayers = settings.Players == Protocol.SupportedGamePlayer.Two;
            s.hasBackend = settings.BackendUrl is not null || settings.BackendStartsLater;
            s.webPort = settings.WebPort;
            s.services = settings.Services;
        });

        // The backend's progress: its own small panel, up from the chain's start until it settles.
        var progress = Ui.Image(t, "PairingProgress", 255, 300, 510, 110, UiArt.Panel(510, 110)).gameObject;
        var spinner = Ui.Image(progress.transform, "Spinner", -200, 0, 70, 70, UiArt.Ring());
        spinner.gameObject.AddComponent<Spin>();
        var progressText = Ui.Text(progress.transform, "Text", "", 45, 0, 390, 110, 28, Palette.Ink, TextAlign.Left);
        // Hides the spinner and text as well, since both are children. The panel spans 0 to 510
        // across, just short of Back at 530.
        progress.SetActive(false);
        // Where the progress note sits, once it is gone: a standing line about the backend itself.
        var notice = Ui.Text(t, "BackendNotice", "", 285, 300, 460, 120, 28, Palette.Muted, TextAlign.Left);
        notice.enabled = false;
        panel.AddComponent<Backend.PairingProgress>(p =>
        {
            p.progressPanel = progress;
            p.progressText = progressText;
            p.spinner = spinner.gameObject;
            p.deviceIdText = id;
            p.deviceIdCaption = idCaption;
            p.noticeText = notice;
            p.notice = settings.BackendNotice;
        });

        var back = Ui.Button(t, "BackButton", "Back", 680, 290, 300, 100, skip.onPreviousBtn);
        panel.AddComponent<FocusOnEnable>(f => f.target = back);
        // An empty ServerIp means no strip at all; the value must not be null, because its length
        // is read. Back has to exist by now, as the strip lists it among its controls.
        if (settings.ServerIp.Length > 0) ClientModeStrip(t, back, settings.ServerIp, settings.ServerPort);
        return (panel, prompt, player2, instruction);
    }
}

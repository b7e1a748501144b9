/*
 * Builds the end-of-run stage entirely in code: the score and run summary first, then a
 * full-screen lucky wheel over it. Build makes the canvas, then the summary, then the wheel,
 * because the wheel controller needs the summary's EndController and its hidden rocket. The
 * buttons come back through out parameters and are registered as three menu windows. Sectors and
 * Icons supply the wheel's data and are tied together by reward category. The two art lists name
 * textures to upload ahead, and some of their sizes repeat sizes used in the layout.
 */
using System.Numerics;
using Couchfire.Game.Art;
using Couchfire.Game.Backend;
using Couchfire.Game.Gameplay;
using Couchfire.Game.LuckyWheel;
using Couchfire.Game.Progress;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace Couchfire.Game.Scenes;

/// <summary>Build index 6: the end screen with the lucky wheel on top.</summary>
public static class EndScene
{
    /// <summary>
    /// The sectors, in wheel order. Thresholds ascend, so each sector takes the draws (0..99) above the
    /// one before it: 21% ten diamonds, 22% fifteen stars, 10% nothing, 12% twenty-five diamonds,
    /// 14% forty stars, 12% twenty stars, 3% the sixty-diamond top prize, 6% nothing.
    /// </summary>
    public static PieceFeatures[] Sectors() => new[]
    {
        Sector(0, "diamond", 10, RewardEnum.TwoHundred, 20),
        Sector(1, "star", 15, RewardEnum.Hundred, 42),
        Sector(2, "none", 0, RewardEnum.Zero, 52),
        Sector(3, "diamond", 25, RewardEnum.TwoHundredFifty, 64),
        Sector(4, "star", 40, RewardEnum.HundredAndFifty, 78),
        Sector(5, "star", 20, RewardEnum.Hundred, 90),
        Sector(6, "diamond", 60, RewardEnum.ThreeHundred, 93),
        Sector(7, "none", 0, RewardEnum.Zero, 99),
    };

    /// <summary>
    /// The index picks the sector's colour, so WheelArt.SectorColors needs an entry for each of 0
    /// to 7. Every sector uses the wedge picture and differs by that colour. The last argument is
    /// the upper threshold of a draw, not a percentage: 42 after 20 means draws 21 to 42, which is
    /// 22 of 100.
    /// </summary>
    private static PieceFeatures Sector(int i, string name, int amount, RewardEnum category, int chance) => new()
    {
        name = name,
        rewardAmount = amount,
        rewardCategory = category,
        rewardChance = chance,
        backgroundColor = WheelArt.SectorColors[i],
        backgroundSprite = WheelArt.Wedge(),
    };

    /// <summary>
    /// One picture per reward category, not per sector: the fifteen-star and twenty-star sectors
    /// are both Hundred and so share the star, and the two empty sectors share Zero. A category
    /// newly used in Sectors needs an entry here as well.
    /// </summary>
    public static CategoryIcons[] Icons() => new[]
    {
        new CategoryIcons { category = RewardEnum.Zero, rewardIcon = WheelArt.Empty() },
        new CategoryIcons { category = RewardEnum.Hundred, rewardIcon = UiArt.Star() },
        new CategoryIcons { category = RewardEnum.HundredAndFifty, rewardIcon = WheelArt.StarPile() },
        new CategoryIcons { category = RewardEnum.TwoHundred, rewardIcon = UiArt.Gem() },
        new CategoryIcons { category = RewardEnum.TwoHundredFifty, rewardIcon = WheelArt.GemPile() },
        new CategoryIcons { category = RewardEnum.ThreeHundred, rewardIcon = WheelArt.Chest() },
    };

    /// <summary>
    /// Populates the stage; the order matters, since BuildWheel takes the EndController and rocket
    /// from BuildEndScreen, and the menu can be registered only when both have handed out their
    /// buttons.
    /// </summary>
    public static void Build()
    {
        var canvas = SceneKit.Stage("End");
        var switcher = new GameObject("SceneController").AddComponent<SceneController>();
        var end = BuildEndScreen(canvas, switcher, out var gameOverRow, out var rocket);
        var wheel = BuildWheel(canvas, end, rocket, out var spin, out var claim);
        // Each phase has its own row of buttons, so the selection on the wheel or its prize popup
        // does not include Play again and Home, which already exist under the overlay.
        SceneKit.Menu(new[]
        {
            SceneKit.Window("Wheel", new[] { spin }),
            SceneKit.Window("WheelFinish", new[] { claim }),
            SceneKit.Window("GameOver", gameOverRow),
        });
        _ = wheel;
    }

    /// <summary>
    /// The wheel's own pictures and the backdrop, which the game asks a window to upload while it plays
    /// (a game ends here): the first frame would otherwise upload 1.3 million texels.
    /// </summary>
    public static IEnumerable<Texture2D> ArtAhead() =>
        new[] { UiArt.Backdrop(), WheelArt.Rim(), WheelArt.Wedge(), WheelArt.Rays(), WheelArt.Hub(), WheelArt.Pointer(), WheelArt.Coin() }.Select(s => s.texture);

    /// <summary>
    /// With the above, the larger panels, buttons and the logo the screen shows as it opens (another 1.8 million
    /// texels), named when the game is over, a second before the switch: held through the whole game
    /// as well, they took the window past its memory budget.
    /// </summary>
    public static IEnumerable<Texture2D> ArtAtGameOver() => ArtAhead().Concat(new[]
    {
        UiArt.Panel(860, 560), UiArt.Panel(820, 560), UiArt.Panel(620, 260), UiArt.Panel(356, 206), UiArt.Panel(300, 206),
        UiArt.Button(500, 150), UiArt.FocusRing(528, 178), UiArt.Button(480, 130), UiArt.FocusRing(508, 158), UiArt.FocusRing(388, 158), UiArt.Logo(),
    }.Select(s => s.texture));

    /// <summary>
    /// Lays out the summary under the wheel and returns the controller that receives its widgets.
    /// Positions directly on the canvas are stage coordinates, 1920 by 1080 with y growing
    /// downwards; positions inside a panel are offsets from the panel's centre, so y -200 is near
    /// the top of the score card.
    /// </summary>
    private static EndController BuildEndScreen(Transform canvas, SceneController switcher, out Button[] row, out GameObject rocket)
    {
        SceneKit.Title(canvas, "Run over");

        // The balances, top right: the second label of each pair.
        Ui.Cached(Ui.Image(canvas, "BalanceDiamondIcon", 1330, 110, 84, 84, UiArt.Gem()));
        var lDiamond = Ui.Cached(Ui.Text(canvas, "l_Diamond", "0", 1470, 110, 180, 90, 64, Palette.Ink, TextAlign.Left));
        Ui.Cached(Ui.Image(canvas, "BalanceStarIcon", 1620, 110, 84, 84, UiArt.Star()));
        var lStar = Ui.Cached(Ui.Text(canvas, "l_Star", "0", 1760, 110, 180, 90, 64, Palette.Ink, TextAlign.Left));

        // Score card.
        var score = Ui.Panel(canvas, "ScorePanel", 560, 540, 860, 560).transform;
        Ui.Text(score, "ScoreCaption", "SCORE", 0, -200, 700, 70, 52, Palette.Muted);
        var current = Ui.Text(score, "textCurrentScore", "0", 0, -60, 800, 210, 200, Palette.Flame);
        Ui.Image(score, "Divider", 0, 70, 700, 4, null, Palette.PanelEdge);
        Ui.Image(score, "Trophy", -300, 170, 110, 110, WheelArt.Trophy());
        Ui.Text(score, "BestCaption", "Best", -170, 170, 140, 70, 48, Palette.Muted, TextAlign.Left);
        var best = Ui.Text(score, "textBestScore", "0", -20, 170, 220, 100, 80, Palette.Ink, TextAlign.Left);
        // The badge is built visible and pulsing; its object goes to EndController as newBestMark,
        // so its visibility is not settled here.
        var mark = Ui.Image(score, "NewBest", 240, 170, 300, 96, UiArt.Button(300, 96), Color.Hex(0xFF3B6B));
        Ui.Text(mark.transform, "Label", "New best!", 0, 0, 280, 90, 46, Palette.Ink);
        mark.gameObject.AddComponent<SelectAnimation>(a => a.isSelect = true);
        mark.gameObject.AddComponent<KeepPulsing>();

        // The run: map and craft, and the totals (first label of each pair).
        var run = Ui.Panel(canvas, "RunPanel", 1420, 540, 820, 560).transform;
        Ui.Text(run, "RunCaption", "THIS RUN", 0, -220, 700, 70, 52, Palette.Muted);
        // Without a live BGSelector the run shows map 0. The clamps below keep the frame colour
        // and the names inside their tables: an index of -1 reads the first entry, one past the
        // end reads the last.
        var map = Component.IsLive(BGSelector.instance) ? BGSelector.instance!.textureHolder.selectedTextureIndex : 0;
        var skin = PlayerPrefs.GetInt(PrefKeys.CurrentSelectedSkin);
        // ArtAtGameOver requests this same 356 by 206 panel and the 300 by 206 craft frame by
        // size. Change a size here and there together, or the upload ahead prepares a picture this
        // screen does not use.
        Ui.Image(run, "MapFrame", -190, -50, 356, 206, UiArt.Panel(356, 206), MapArt.Accent[Math.Clamp(map, 0, MapArt.Count - 1)]);
        // The thumbnail has no sprite yet; EndController gets the image together with the map
        // thumbnails. At 336 by 189 it is 16:9 and leaves a border of 10 at each side of the
        // frame.
        var bgThumb = Ui.Image(run, "BGThumb", -190, -50, 336, 189, null);
        Ui.Text(run, "MapName", MapArt.Names[Math.Clamp(map, 0, MapArt.Count - 1)], -190, 95, 360, 60, 40, Palette.Ink);
        Ui.Image(run, "CraftFrame", 210, -50, 300, 206, UiArt.Panel(300, 206));
        var playerThumb = Ui.Image(run, "playerThumb", 210, -50, 260, 143, null);
        Ui.Text(run, "CraftName", SkinArt.Names[Math.Clamp(skin, 0, SkinArt.Count - 1)], 210, 95, 300, 60, 40, Palette.Ink);
        Ui.Image(run, "Divider", 0, 150, 700, 4, null, Palette.PanelEdge);
        Ui.Image(run, "DiamondIcon", -280, 215, 76, 76, UiArt.Gem());
        var diamonds = Ui.Text(run, "textDiamondScore", "0", -150, 215, 180, 80, 60, Palette.Ink, TextAlign.Left);
        Ui.Image(run, "StarIcon", 90, 215, 76, 76, UiArt.Star());
        var stars = Ui.Text(run, "textStarScore", "0", 220, 215, 180, 80, 60, Palette.Ink, TextAlign.Left);

        // The craft of the run flies past once the wheel has gone.
        var rocketImg = Ui.Image(canvas, "Rocket", -200, 205, 170, 94, SkinArt.Craft(skin));
        // The rocket is centred at x -200 and is 170 wide, so its right edge is at -115, just off
        // the left of the stage. It stays inactive here and is passed on to the wheel controller
        // as rocketObj.
        rocketImg.gameObject.AddComponent<FlyBy>();
        rocket = rocketImg.gameObject;
        rocket.SetActive(false);

        var end = new GameObject("EndController").AddComponent<EndController>(e =>
        {
            e.textBestScore = best;
            e.textDiamondScore = diamonds;
            e.textStarScore = stars;
            e.textCurrentScore = current;
            e.BGThumb = bgThumb;
            e.playerThumb = playerThumb;
            e.bgImgs = MapArt.Thumbnails();
            e.playerImgs = SkinArt.All();
            e.l_Diamond = lDiamond;
            e.l_Star = lStar;
            e.newBestMark = mark.gameObject;
        });

        // Both handlers capture end, so the controller has to be created before the buttons. The
        // click sound is started before the scene change is requested.
        var again = Ui.Button(canvas, "PlayAgain", "Play again", 700, 912, 480, 130, () =>
        {
            end.playClickSound();
            switcher.ChangeSceneToMapSelection();
        });
        var home = Ui.Button(canvas, "Home", "Home", 1220, 912, 360, 130, () =>
        {
            end.playClickSound();
            switcher.ChangeSceneToMenu();
        });
        // Left to right as on screen, which is the order a menu row expects.
        row = new[] { again, home };
        SceneKit.PhoneHint(canvas);
        return end;
    }

    /// <summary>
    /// Builds the overlay, the prize popup, the confetti and the template for one wheel piece, then
    /// hands them all to a WheelController and connects the buttons to it. Children of the overlay
    /// are placed from its centre, which is stage point (960, 540).
    /// </summary>
    private static WheelController BuildWheel(Transform canvas, EndController end, GameObject rocket, out Button spin, out Button claim)
    {
        // Cache groups: the screen, and apart from it the wheel's pieces (they turn) and the pointer (it ticks).
        var overlay = Ui.Cached(Ui.Image(canvas, "WheelOverlay", 960, 540, 1920, 1080, UiArt.Backdrop()));
        // The overlay covers the whole stage and takes pointer hits, so a click beside the wheel
        // does not reach Play again or Home underneath.
        overlay.raycastTarget = true;
        var o = overlay.transform;
        // Measured from the overlay's centre, so the wheel's centre is at stage point (640, 580).
        // Rim, pieces, hub and pointer all use it and have to move together.
        var cx = -320f;
        var cy = 40f;

        Ui.Image(o, "Rim", cx, cy, WheelArt.Size + 96, WheelArt.Size + 96, WheelArt.Rim());
        // Created between the rim and the hub so that the pieces placed in it draw over the rim
        // and under the hub. It is separate from both, so turning it leaves them still.
        var wheelParent = Ui.Node(o, "WheelParent", cx, cy).transform;
        wheelParent.gameObject.AddComponent<CachedGroup>();
        var hub = Ui.Image(o, "Hub", cx, cy, 200, 200, WheelArt.Hub());
        hub.raycastTarget = true;
        // The hub is a second way to spin, for a pointer; only the Spin button is in the menu row
        // for phones.
        var turnButton = hub.gameObject.AddComponent<Button>();
        Ui.Text(hub.transform, "Label", "SPIN", 0, 0, 150, 70, 44, Palette.Flame);

        // The pointer, over the top of the wheel; its tip meets the pins.
        var pointer = Ui.Cached(Ui.Image(o, "Stopper", cx, cy - WheelArt.PinRadius - 30, 110, 150, WheelArt.Pointer()));
        pointer.gameObject.AddComponent<Animator>();
        pointer.gameObject.AddComponent<Rigidbody2D>();
        // The collider covers just the lower part of the pointer, from 26 to 70 below its centre.
        // That centre is 30 above the pin circle, so the box reaches from 4 outside the circle to
        // 40 inside it, where the pins pass.
        pointer.gameObject.AddComponent<BoxCollider2D>(b =>
        {
            b.size = new Vector2(50, 44);
            b.offset = new Vector2(0, 48);
        });
        pointer.gameObject.AddComponent<Stopper>();
        pointer.gameObject.AddComponent<StopperTick>();

        // Right column: title, the top prize once known, gold, the spin button.
        Ui.Text(o, "Title", "Lucky wheel", 520, -400, 700, 110, 88, Palette.Flame);
        Ui.Text(o, "Subtitle", "Spin once for diamonds or stars", 520, -315, 760, 60, 40, Palette.Muted);
        // Its own panel: the row stands clear of the backdrop's planet behind it.
        var topBacking = Ui.Panel(o, "TopPrizePanel", 520, -190, 620, 130);
        // Panel, icon and amount are siblings, so hiding one does not hide the others; all three
        // start hidden and the controller receives each of them.
        topBacking.SetActive(false);
        var header = Ui.Image(o, "rewardImageHeader", 380, -190, 110, 110, null);
        var headerText = Ui.Text(o, "rewardTextHeader", "", 520, -190, 160, 100, 72, Palette.Ink, TextAlign.Left);
        // A child of the icon, so it appears and disappears with it. Its x counts from the icon:
        // 380 + 330 puts it at 710, right of the amount.
        Ui.Text(header.transform, "Caption", "Top prize", 330, 0, 260, 70, 44, Palette.Muted, TextAlign.Left);
        header.gameObject.SetActive(false);
        headerText.gameObject.SetActive(false);

        var goldPanel = Ui.Panel(o, "GoldPanel", 520, 40, 620, 260).transform;
        var goldCounter = Ui.Node(goldPanel, "GoldCounter", 0, -50);
        Ui.Image(goldCounter.transform, "Coin", -190, 0, 100, 100, WheelArt.Coin());
        Ui.Text(goldCounter.transform, "Caption", "Gold", -60, 0, 160, 70, 48, Palette.Muted, TextAlign.Left);
        var goldText = Ui.Text(goldCounter.transform, "totalGoldText", "0", 150, 0, 260, 100, 84, Palette.Flame, TextAlign.Left);
        // Hidden until the profile controller below, which holds it as the Gold element, has its
        // say; the cost line is outside this node and stays visible.
        goldCounter.SetActive(false);
        Ui.Text(goldPanel, "CostCaption", "Each spin costs", -40, 70, 360, 60, 40, Palette.Ink, TextAlign.Right);
        Ui.Image(goldPanel, "CostCoin", 180, 70, 60, 60, WheelArt.Coin());
        var costText = Ui.Text(goldPanel, "turnCostText", "", 270, 70, 120, 60, 48, Palette.Flame, TextAlign.Left);

        // Kept in a local as well as in the out parameter, because a lambda cannot capture an out
        // parameter and the controller's setup below needs the button.
        var spinButton = Ui.Button(o, "Spin", "SPIN", 520, 290, 500, 150);
        // Occupies the same spot as the Spin button, so only one of the two should be visible at a
        // time.
        var summary = Ui.Text(o, "SummaryNote", "Your run summary follows\u2026", 520, 290, 620, 150, 52, Palette.Flame).gameObject;
        summary.SetActive(false);
        spin = spinButton;

        // Popup with the prize.
        var (popup, box) = Ui.Modal(o, "Popup", 900, 660);
        // Zero is the overlay's centre, which puts the popup in the middle of the screen.
        popup.transform.localPosition = Vector3.Zero;
        var status = Ui.Text(box, "T_Status", "", 0, -250, 840, 90, 68, Palette.Flame);
        var rays = Ui.Image(box, "WinEffect", 0, -50, 460, 460, WheelArt.Rays());
        // One full turn takes 12 seconds. The rays are created before the prize picture so that
        // they lie behind it.
        rays.gameObject.AddComponent<Spin>(s => s.degreesPerSecond = 30f);
        var prize = Ui.Image(box, "rewardImagePopup", 0, -60, 200, 200, null);
        var prizeText = Ui.Text(box, "rewardTextPopup", "", 0, 110, 400, 130, 120, Palette.Ink);
        claim = Ui.Button(box, "Claim", WheelController.ContinueLabel, 0, 250, 420, 120);
        // Relies on the button helper naming its text child "Label"; renaming it there would break
        // this lookup. The controller gets the text so it can change the wording.
        var claimLabel = claim.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        popup.SetActive(false);

        // Confetti bursts up from the middle and falls over the whole screen, also after the wheel has gone.
        var confettiNode = Ui.Node(canvas, "Confetti", 960, 560);
        // Sets up one single-shot burst in one colour. Four are made with the same settings, one
        // main and three tints, so the bursts alone give 4 x 70 = 280 pieces. Emission lasts 0.5 s
        // and a piece lives 3.2 s, so the last are gone after about 3.7 s.
        ParticleSystem Confetti(GameObject on, uint colour) => on.AddComponent<ParticleSystem>(p =>
        {
            p.loop = false;
            p.burstCount = 70;
            p.emissionRate = 60f;
            p.duration = 0.5f;
            p.lifetime = 3.2f;
            p.startSpeed = 1250f;
            p.startSize = 26f;
            p.endSize = 16f;
            p.startColor = Color.Hex(colour);
            p.endColor = Color.Hex(colour, 0.5f);
            p.spreadDegrees = 110f;
            p.directionDegrees = -90f;
            p.gravity = -1100f;
            p.shapeRadius = 120f;
        });
        var confetti = Confetti(confettiNode, 0xFFD36B);
        // A plain loop: a query over these numbers would compile its own code on the frame loop.
        uint[] tints = { 0xFF4FD8u, 0x4FD1FFu, 0x6CFF5Cu };
        var colours = new ParticleSystem[tints.Length];
        for (var i = 0; i < tints.Length; i++) colours[i] = Confetti(Ui.Node(confettiNode.transform, "Colour" + i), tints[i]);
        // The wheel controller is given only the main system; this component on the same node is
        // what links it to the other three colours.
        confettiNode.AddComponent<ConfettiBurst>(b =>
        {
            b.main = confetti;
            b.colours = colours;
        });

        // The pattern for one sector, drawn pointing along the x axis with the wheel's centre at
        // its origin. Distances along x are therefore distances from the centre: the icon at 205,
        // the amount at 300.
        var template = GameObject.CreateTemplate("Piece");
        // The sector's picture is its own box, the wheel's centre near its left edge: placed so that centre is the piece's.
        var wedgeArt = WheelArt.Wedge();
        // An image is centred on its position, so its left edge falls at minus WedgeInset and the
        // point that far into the picture lands on the origin.
        var wedge = Child(template, "Wedge", wedgeArt.rect.width / 2f - WheelArt.WedgeInset, 0, 0f).AddComponent<Image>(i =>
        {
            i.size = new Vector2(wedgeArt.rect.width, wedgeArt.rect.height);
            i.raycastTarget = false;
        });
        // The quarter turn makes the icon and the amount stand along the spoke instead of lying
        // across it.
        var icon = Child(template, "Icon", 205, 0, 90f).AddComponent<Image>(i =>
        {
            i.size = new Vector2(104, 104);
            i.raycastTarget = false;
        });
        var amount = Child(template, "Amount", 300, 0, 90f).AddComponent<Text>(t =>
        {
            t.size = new Vector2(140, 80);
            t.fontSize = 60;
            t.color = Palette.Ink;
        });
        // Half of a 45 degree sector, 22.5 degrees, which puts the pin on the border to the next
        // sector. Each piece brings one pin, so eight pieces close the ring; another number of
        // sectors needs another divisor here.
        var pinAngle = MathF.PI / 8f;
        var pin = Child(template, "Pin", WheelArt.PinRadius * MathF.Cos(pinAngle), WheelArt.PinRadius * MathF.Sin(pinAngle), 0f);
        // The tag is shared with Stopper, which defines it, so the pointer can tell pins from
        // other colliders.
        pin.tag = Stopper.PinTag;
        pin.AddComponent<Image>(i =>
        {
            i.sprite = WheelArt.Pin();
            i.size = new Vector2(36, 36);
            i.raycastTarget = false;
        });
        // Radius 12 is smaller than the drawn pin, whose radius is 18, so the pictures overlap
        // slightly before contact counts.
        pin.AddComponent<CircleCollider2D>(c => c.radius = 12f);
        template.AddComponent<PieceObject>(p =>
        {
            p.backgroundImage = wedge;
            p.rewardIcon = icon;
            p.rewardAmount = amount;
        });

        var wheelObj = Ui.Node(o, "Wheel");
        var audio = wheelObj.AddComponent<AudioSource>(a =>
        {
            a.clip = WheelSound.Spin;
            a.volume = 0.8f;
        });
        // PiecesOfWheel and categoryIcons belong together, as each sector's picture is found
        // through its category. The controller sits on its own node, not on wheelParent, so it
        // does not turn with the pieces.
        var controller = wheelObj.AddComponent<WheelController>(w =>
        {
            w.PiecesOfWheel = Sectors();
            w.categoryIcons = Icons();
            w.wheelParent = wheelParent;
            w.pieceTemplate = template;
            w.turnCost = 20;
            w.controlResultReward = true;
            w.spinBtn = spinButton;
            w.turnButton = turnButton;
            w.wheelAudio = audio;
            w.endController = end;
            w.rocketObj = rocket;
            w.popupPanel = popup;
            w.rewardImageHeader = header;
            w.topPrizePanel = topBacking;
            w.rewardTextHeader = headerText;
            w.rewardImagePopup = prize;
            w.rewardTextPopup = prizeText;
            w.turnCostText = costText;
            w.totalGoldText = goldText;
            w.winEffect = rays.gameObject;
            w.confetiEffect = confetti;
            w.T_Clam = claimLabel;
            w.summaryNote = summary;
            w.T_Status = status;
        });
        // Attached only now because the handlers are methods of the controller. Spin and the hub
        // share TurnWheel, so any guard against a second spin belongs in that method, not in one
        // button.
        spin.onClick.AddListener(controller.TurnWheel);
        turnButton.onClick.AddListener(controller.TurnWheel);
        claim.onClick.AddListener(controller.ClaimReward);
        wheelObj.AddComponent<UIProfileController>(u =>
        {
            u.wheel = controller;
            u.UIProfileElements = new[] { new UIProfileElement { rewardType = RewardType.Gold, UIElement = goldCounter } };
        });
        return controller;
    }

    /// <summary>
    /// Makes a bare child placed relative to the piece. Passing false to SetParent keeps the local
    /// values instead of preserving the world position, and position and rotation are then set in
    /// the parent's space, so they hold however the piece is turned.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, float x, float y, float rotation)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        go.transform.localRotation = rotation;
        return go;
    }
}

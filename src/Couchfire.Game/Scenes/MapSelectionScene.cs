/*
 * Builds the warzone screen: balances at the top right, a Home button and one card per entry in
 * Prices. A card press first tells the live BGSelector which map is wanted, then passes the same
 * index to BackgroundObject, which holds the prices, balance texts, option nodes and refusal
 * banner. That object is created before the cards because their handlers capture it, and gets its
 * options and banner afterwards. Prices, the choose actions and MapArt's names and accents share
 * one index, so they must grow together.
 */
using System.Globalization;
using System.Numerics;
using Couchfire.Game.Art;
using Couchfire.Game.Gameplay;
using Couchfire.Game.Progress;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace Couchfire.Game.Scenes;

/// <summary>Build index 7: the three warzones, bought once with diamonds; the first is free.</summary>
public static class MapSelectionScene
{
    /// <summary>Prices in diamonds, by map index.</summary>
    public static readonly int[] Prices = { 0, 60, 150 };

    /// <summary>
    /// Cards stand 560 apart, so a width of 500 leaves 60 between them. The focus ring makes a card
    /// 530 wide, about 557 at the 1.05 pulse, which still clears its neighbours.
    /// </summary>
    private const int CardW = 500;
    private const int CardH = 580;

    public static void Build()
    {
        var canvas = SceneKit.Stage("MapSelection");
        var switcher = new GameObject("SceneController").AddComponent<SceneController>();
        // The selector made here wakes after the build: reach it when a card is pressed.
        SceneKit.MapSelector();
        SceneKit.Title(canvas, "Choose a warzone");
        var (diamondTxt, starTxt) = Balances(canvas);

        var picker = new GameObject("BackgroundObject").AddComponent<BackgroundObject>(b =>
        {
            b.sceneController = switcher;
            b.diamondTxt = diamondTxt;
            b.starTxt = starTxt;
            b.warzonePrice = Prices;
        });
        var options = new GameObject[Prices.Length];
        var cards = new Button[Prices.Length];
        // Each action looks up the selector at press time and does nothing if there is none. Array
        // order is map order.
        Action[] choose = { () => BGSelector.instance?.Option1(), () => BGSelector.instance?.Option2(), () => BGSelector.instance?.Option3() };
        for (var i = 0; i < Prices.Length; i++)
        {
            // A copy per pass. The handler runs long after the loop, and capturing i itself would
            // give every card the final value, 3.
            var map = i;
            var (card, option) = Card(canvas, map, 400 + 560 * map, 630);
            card.onClick.AddListener(() =>
            {
                // The bound check lets a map without an action still reach the picker.
                if (map < choose.Length) choose[map]();
                picker.OnWarzoneSelected(map);
            });
            options[map] = option;
            cards[map] = card;
        }
        // Filled in only now, since the option nodes come out of the card loop.
        picker.warzoneOptions = options;
        picker.needMore = SceneKit.NeedMore(canvas, 630);

        var home = Ui.Button(canvas, "Home", "Home", 1660, 225, 300, 90, picker.changeToHome);
        Ui.Cached(Ui.Text(canvas, "Hint", "Unlock a warzone once with diamonds; it stays yours.", 810, 200, 1100, 60, 38, Palette.Muted, TextAlign.Left));
        // Two rows: Home alone above, then the cards from left to right.
        SceneKit.Menu(new[] { SceneKit.Window("Selection", new[] { home }, cards) });
        SceneKit.PhoneHint(canvas);
    }

    /// <summary>The diamond and star counts, top right.</summary>
    public static (Text diamonds, Text stars) Balances(Transform canvas)
    {
        var bar = Ui.Cached(Ui.Image(canvas, "Balances", 1560, 110, 620, 110, ProgressArt.Tag(620, 110))).transform;
        Ui.Image(bar, "DiamondIcon", -230, 0, 80, 80, UiArt.Gem());
        var diamonds = Ui.Text(bar, "diamondTxt", "0", -100, 0, 180, 90, 60, Palette.Ink, TextAlign.Left);
        Ui.Image(bar, "StarIcon", 70, 0, 80, 80, UiArt.Star());
        var stars = Ui.Text(bar, "starTxt", "0", 200, 0, 180, 90, 60, Palette.Ink, TextAlign.Left);
        return (diamonds, stars);
    }

    /// <summary>One map's card: a button with the map's name, and the option object with its locked and unlocked looks.</summary>
    private static (Button card, GameObject option) Card(Transform canvas, int map, float x, float y)
    {
        // A group each, as a button is: the focused card pulses, the others hold still.
        var face = Ui.Cached(Ui.Image(canvas, "Warzone" + (map + 1).ToString(CultureInfo.InvariantCulture), x, y, CardW, CardH, ProgressArt.Card(CardW, CardH)));
        face.raycastTarget = true;
        var button = face.gameObject.AddComponent<Button>(b =>
        {
            b.normalColor = new Color(0.9f, 0.9f, 0.9f);
            b.selectedColor = Color.white;
        });
        face.gameObject.AddComponent<SelectAnimation>(a => a.max = 1.05f);
        var t = face.transform;
        var accent = MapArt.Accent[map];
        Ui.Image(t, "Thumb", 0, -110, 440, 248, MapArt.Thumbnail(map));
        Ui.Text(t, "Name", MapArt.Names[map], 0, 60, 460, 80, 56, accent);
        Ui.Text(t, "Number", "Warzone " + (map + 1).ToString(CultureInfo.InvariantCulture), 0, 115, 460, 50, 34, Palette.Muted);

        // The picker gets this node alone, without references to the two looks, so their child
        // order must hold. Every card is built with the locked look showing.
        var option = Ui.Node(t, "Option", 0, 0);
        // First child: the locked look.
        var locked = Ui.Node(option.transform, "Locked", 0, 0);
        Ui.Image(locked.transform, "Shade", 0, -110, 440, 248, null, Color.Hex(0x050814, 0.62f));
        Ui.Image(locked.transform, "Padlock", 0, -115, 110, 129, ProgressArt.Padlock());
        var tag = Ui.Image(locked.transform, "Price", 0, 210, 300, 96, ProgressArt.Tag(300, 96)).transform;
        Ui.Image(tag, "Gem", -80, 0, 70, 70, UiArt.Gem());
        Ui.Text(tag, "Amount", Prices[map].ToString(CultureInfo.InvariantCulture), 40, 0, 170, 80, 56, Palette.Ink, TextAlign.Left);
        // Second child: the unlocked look.
        var open = Ui.Node(option.transform, "Unlocked", 0, 0);
        Ui.Image(open.transform, "Check", 190, -205, 72, 72, ProgressArt.Check());
        Ui.Text(open.transform, "Play", "Fly here", 0, 210, 400, 80, 52, Palette.Ink);
        open.SetActive(false);

        // 30 larger than the card each way, so 15 shows on every side. As a child of the card it
        // scales with the pulse.
        var ring = Ui.Image(t, "Focus", 0, 0, CardW + 30, CardH + 30, ProgressArt.CardRing(CardW + 30, CardH + 30), Palette.Sky);
        ring.gameObject.AddComponent<FocusGlow>(f => f.button = button);
        return (button, option);
    }
}

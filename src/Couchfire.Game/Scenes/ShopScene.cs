/*
 * Builds the skin store in two layers: sprites in the world for the backdrop and stand, and a
 * canvas over them for the texts and buttons. StoreController is the hub: Build hands it the scene
 * objects, names and prices, and the buttons call its methods. The controller is created before
 * the buttons because they need its methods as handlers, so the references to the select button's
 * parts are filled in afterwards. Prices, craft sprites and names share one skin index and have to
 * stay in the same order.
 */
using System.Numerics;
using Couchfire.Game.Art;
using Couchfire.Game.Gameplay;
using Couchfire.Game.Progress;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace Couchfire.Game.Scenes;

/// <summary>Build index 3: the skin store. The craft turns on its stand in the world; the buttons are on the canvas over it.</summary>
public static class ShopScene
{
    /// <summary>Prices in stars, by skin index.</summary>
    public static readonly int[] Prices = { 0, 30, 60, 100, 150, 250 };

    public static void Build()
    {
        Ui.Camera();
        SceneKit.Sound();
        var switcher = new GameObject("SceneController").AddComponent<SceneController>();

        // The world behind the canvas: the night sky and the display stand, still.
        Ui.Cached(new GameObject("Backdrop").AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = UiArt.Backdrop();
            // The stand's order of -50 is higher than this -100, so the stand draws over the sky.
            r.sortingOrder = -100;
        })).transform.localScale = new Vector3(2, 2, 1);
        Ui.Cached(new GameObject("Stand").AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = ProgressArt.Stand();
            r.sortingOrder = -50;
        })).transform.localPosition = new Vector3(0, -1.75f, 0);
        // The preview copies this object's tilt.
        var skinOnScene = new GameObject("SkinOnScene");
        skinOnScene.transform.localRotation = 4f;

        var canvas = Ui.Canvas("ShopCanvas").transform;
        SceneKit.Title(canvas, "Skin store");
        var (diamondTxt, starTxt) = MapSelectionScene.Balances(canvas);
        // Both texts start empty; they are handed to the store controller below, which owns what
        // they say.
        var name = Ui.Cached(Ui.Text(canvas, "SkinName", "", 960, 250, 900, 100, 84, Palette.Ink));
        var state = Ui.Cached(Ui.Text(canvas, "SkinState", "", 960, 335, 900, 60, 42, Palette.Muted));

        var store = new GameObject("StoreController").AddComponent<StoreController>(s =>
        {
            s.sceneController = switcher;
            s.skinOnScene = skinOnScene;
            s.diamondTxt = diamondTxt;
            s.starTxt = starTxt;
            s.textSkinName = name;
            s.textSkinState = state;
            // The names are read by the same index as Prices and Model, so a new skin needs its
            // price, name and craft sprite at the same position.
            s.skinNames = SkinArt.Names;
            s.imageButtonStoreNotBuyed = UiArt.Button(600, 150);
            s.imageButtonStoreSelected = ProgressArt.GreenButton(600, 150);
            // A plain loop: a query over the prices would compile its own code on the frame loop.
            s.skins = new SkinsWithPrice[Prices.Length];
            for (var i = 0; i < Prices.Length; i++) s.skins[i] = new SkinsWithPrice { price = Prices[i], skin = Model(i) };
        });

        // Back goes through the store controller, unlike the settings scene, where it calls the
        // scene switcher directly.
        var back = Ui.Button(canvas, "Back", "Back", 280, 260, 300, 100, store.onBackBtn);
        var previous = Arrow(canvas, "Previous", false, 330, 560, store.SkinPrevious);
        var next = Arrow(canvas, "Next", true, 1590, 560, store.SkinNext);

        var select = Ui.Button(canvas, "SelectBuy", "Select", 960, 900, 600, 150, store.SelectCurrentSkin);
        // Ui.Button names its text child "Label"; renaming it there would make this lookup return
        // null and stop the scene from building.
        var action = select.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        action.fontSize = 64;
        // Positions under the button count from its centre. The price box spans -50 to 150 and is
        // right-aligned, so prices of any length end at 150, just left of the star, which spans
        // 175 to 265. The button's own edge is at 300.
        var price = Ui.Text(select.transform, "Price", "", 50, 0, 200, 120, 64, Color.Hex(0x2A0F08), TextAlign.Right);
        price.shadow = false;
        var starIcon = Ui.Image(select.transform, "StarIcon", 220, 0, 90, 90, UiArt.Star());
        // These references can only be set now, because the buttons needed the store first. Store
        // code that runs while the component is being added cannot rely on them.
        store.buttonSelect = select;
        store.textAction = action;
        store.actionShift = 130f;
        store.textOnButtonSelect = price;
        store.starIcon = starIcon.gameObject;
        store.needMore = SceneKit.NeedMore(canvas, 760);

        // The groups follow the layout from top to bottom: Back at y 260, the two arrows side by
        // side at 560, Select at 900. Keep them in step when a button moves.
        var menu = SceneKit.Menu(new[] { SceneKit.Window("Shop", new[] { back }, new[] { previous, next }, new[] { select }) });
        // One press of Previous or Next shows the next craft; Up and Down reach Back.
        menu.previousPage = previous;
        menu.nextPage = next;
        SceneKit.PhoneHint(canvas, "On your phone: Previous and Next show the crafts, Select buys or takes one; stars buy skins");
    }

    /// <summary>A skin's model for the preview: its craft sprite on a turntable.</summary>
    private static GameObject Model(int skin)
    {
        var t = GameObject.CreateTemplate("Skin" + skin);
        t.AddComponent<SpriteRenderer>(r => r.sprite = SkinArt.Craft(skin));
        t.AddComponent<Turntable>();
        return t;
    }

    /// <summary>
    /// Builds by hand what Ui.Button does, but with round art and no label, and without setting a
    /// highlighted colour.
    /// </summary>
    private static Button Arrow(Transform canvas, string name, bool right, float x, float y, Action onClick)
    {
        const int s = 180;
        var img = Ui.Cached(Ui.Image(canvas, name, x, y, s, s, ProgressArt.Arrow(right)));
        // Ui.Image switches pointer hits off, so a picture used as a button has to switch them
        // back on.
        img.raycastTarget = true;
        var button = img.gameObject.AddComponent<Button>(b =>
        {
            b.normalColor = new Color(0.86f, 0.86f, 0.86f);
            b.selectedColor = Color.white;
        });
        img.gameObject.AddComponent<SelectAnimation>();
        // The ring is 210 wide around a 180 arrow, so it shows 15 beyond the edge on each side.
        var ring = Ui.Image(img.transform, "Focus", 0, 0, s + 30, s + 30, ProgressArt.RoundRing(s + 30), Palette.Sky);
        ring.gameObject.AddComponent<FocusGlow>(f => f.button = button);
        button.onClick.AddListener(onClick);
        return button;
    }
}

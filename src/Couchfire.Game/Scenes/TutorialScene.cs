/*
 * Builds the how-to-play screen: three cards, a tag with the craft and warzone of the coming run,
 * and a countdown line. Nothing here waits for a button; components on the "Tutorial" object run
 * the countdown and the change of scene, while NextSceneArt is given the game scene's art to
 * prepare.
 */
using Couchfire.Game.Art;
using Couchfire.Game.Gameplay;
using Couchfire.Game.Progress;
using Couchfire.Runtime;

namespace Couchfire.Game.Scenes;

/// <summary>The short how-to-play; the game starts by itself after five seconds.</summary>
public static class TutorialScene
{
    public static void Build()
    {
        var canvas = SceneKit.Stage("Tutorial");
        var switcher = new GameObject("SceneController").AddComponent<SceneController>();
        SceneKit.Title(canvas, "How to play");
        Card(canvas, 380, UiArt.Phone(), 360, 206, "Fly", "Keep a button pressed on your phone:\n\"Hold up\" to climb,\n\"Hold down\" to dive.");
        Card(canvas, 960, UiArt.Logo(), 230, 230, "Shoot", "Your craft fires at the enemies coming from the right. One hit from them ends the run.");
        Card(canvas, 1540, UiArt.Gem(), 200, 200, "Collect", "Grab diamonds to unlock warzones and stars to buy new skins.");
        // Placed on the canvas after the Collect card, 120 right of and 175 above its centre, so
        // it sits beside the gem.
        Ui.Image(canvas, "Star", 1660, 470, 100, 100, UiArt.Star());

        // Both indexes are clamped because they pick from the art and name lists below: a stored
        // -1 becomes 0, and a value past the end becomes the last entry.
        var map = Math.Clamp(SceneKit.MapSelector().selectedTextureIndex, 0, MapArt.Count - 1);
        var skin = Math.Clamp(PlayerPrefs.GetInt(PrefKeys.CurrentSelectedSkin), 0, SkinArt.Count - 1);
        // The craft and the warzone of this run, top right.
        var run = Ui.Image(canvas, "Run", 1500, 110, 720, 120, ProgressArt.Tag(720, 120)).transform;
        Ui.Image(run, "Craft", -250, 0, 170, 94, SkinArt.Craft(skin));
        Ui.Text(run, "RunLine", SkinArt.Names[skin] + " over " + MapArt.Names[map], 80, 0, 480, 90, 42, Palette.Ink, TextAlign.Left);

        var countdown = Ui.Text(canvas, "Countdown", "", 960, 960, 900, 90, 60, Palette.Flame);
        var handOver = new GameObject("Tutorial");
        // This component alone receives the scene switcher; TutorialCountdown only gets the text
        // to write in.
        handOver.AddComponent<BackgroundObject>(b => b.sceneController = switcher);
        handOver.AddComponent<TutorialCountdown>(t => t.countdown = countdown);
        // The game follows in five seconds: its sky and strips go up meanwhile.
        new GameObject("NextSceneArt").AddComponent<NextSceneArt>(n => n.art = GameScene.ArtAhead);
        SceneKit.Menu(Array.Empty<RemoteLink.UIWindow>());
    }

    /// <summary>
    /// Offsets count from the card's centre. Art is drawn at 0.9 of the given size: the tallest,
    /// 230, becomes 207 and ends at -11.5, just above the heading box that starts at -10. Taller
    /// art would run into the heading.
    /// </summary>
    private static void Card(Transform canvas, float x, Sprite art, float w, float h, string title, string text)
    {
        // Below the backdrop's ringed planet, so its ring crosses no card.
        var card = Ui.Panel(canvas, title + "Card", x, 645, 520, 500).transform;
        Ui.Image(card, "Art", 0, -115, w * 0.9f, h * 0.9f, art);
        Ui.Text(card, "Heading", title, 0, 30, 460, 80, 58, Palette.Flame);
        Ui.Text(card, "Text", text, 0, 150, 440, 170, 34, Palette.Ink);
    }
}

/*
 * Builds a reduced version of the flying scene from canvas pictures alone, with no world, spawner
 * or weapon. Player and CraftStandIn share one picture object, and PauseMenu supplies the handlers
 * for all three buttons. The menu is registered last because it needs the finished buttons.
 */
using Couchfire.Game.Art;
using Couchfire.Game.Gameplay;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace Couchfire.Game.Scenes;

/// <summary>The run's scene while the shooter is being made: the craft answers the hold buttons, and the pause overlay works.</summary>
public static class GameScenePlaceholder
{
    public static void Build()
    {
        var canvas = SceneKit.Stage("Game");
        Ui.Text(canvas, "Title", "Warzone", 960, 90, 1200, 100, 72, Palette.Ink);
        Ui.Text(canvas, "Subtitle", "Hold BoostUp / BoostDown to fly. Enemies arrive with the next update.", 960, 170, 1500, 60, 36, Palette.Muted);
        var craft = Ui.Image(canvas, "Player", 420, 560, 200, 200, UiArt.Logo());
        craft.gameObject.AddComponent<Player>();
        craft.gameObject.AddComponent<CraftStandIn>();

        // Created before the buttons because they bind to its methods; its overlay is filled in
        // below, once the picture exists.
        var pause = new GameObject("Pause").AddComponent<PauseMenu>();
        var pauseBtn = Ui.Button(canvas, "Pause", "Pause", 1720, 90, 280, 100, pause.Pause);
        var overlay = Ui.Image(canvas, "PauseOverlay", 960, 540, 1920, 1080, null, Color.Hex(0x050814, 0.7f));
        // The full-screen picture catches pointer presses, so the Pause button beneath cannot be
        // pressed while the overlay is up.
        overlay.raycastTarget = true;
        Ui.Text(overlay.transform, "Paused", "Paused", 0, -160, 900, 140, 110, Palette.Flame);
        var resume = Ui.Button(overlay.transform, "Resume", "Resume", -250, 60, 420, 120, pause.Resume);
        var home = Ui.Button(overlay.transform, "Home", "Home", 250, 60, 420, 120, pause.Home);
        // Only the overlay object is switched off, and its children go with it.
        overlay.gameObject.SetActive(false);
        pause.overlay = overlay.gameObject;

        SceneKit.Menu(new[] { SceneKit.Window("GamePause", new[] { resume, home }) }, new[] { pauseBtn });
    }
}

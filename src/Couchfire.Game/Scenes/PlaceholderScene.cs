using Couchfire.Game.Art;
using Couchfire.Game.Gameplay;
using Couchfire.Runtime;

namespace Couchfire.Game.Scenes;

/// <summary>A titled screen for a part of the game whose contents are still being made.</summary>
public static class PlaceholderScene
{
    public static void Build(string title, string subtitle)
    {
        Ui.Camera();
        var canvas = Ui.Canvas(title + "Canvas").transform;
        Ui.Backdrop(canvas);
        var switcher = new GameObject("SceneController").AddComponent<SceneController>();
        var panel = Ui.Panel(canvas, "Panel", 960, 520, 1200, 560).transform;
        Ui.Image(panel, "Logo", 0, -150, 150, 150, UiArt.Logo());
        Ui.Text(panel, "Title", title, 0, -10, 1100, 120, 92, Palette.Ink);
        Ui.Text(panel, "Subtitle", subtitle, 0, 110, 1000, 90, 40, Palette.Muted);
        var home = Ui.Button(canvas, "HomeButton", "Home", 960, 900, 420, 110, switcher.ChangeSceneToMenu);
        var focus = canvas.gameObject.AddComponent<FocusOnEnable>();
        focus.target = home;
    }
}

/*
 * Builds a simple titled screen whose buttons come from the caller's rows, each row supplying a
 * label and a function that turns the scene switcher into a click handler.
 */
using Couchfire.Game.Art;
using Couchfire.Game.Gameplay;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace Couchfire.Game.Scenes;

/// <summary>A titled screen for a part of the game whose contents are still being made, with real way-out buttons.</summary>
public static class PlaceholderScene
{
    public static void Build(string title, string subtitle, string[] windows, params (string label, Func<SceneController, Action> action)[] rows)
    {
        var canvas = SceneKit.Stage(title);
        var switcher = new GameObject("SceneController").AddComponent<SceneController>();
        var panel = Ui.Panel(canvas, "Panel", 960, 360, 1200, 460).transform;
        Ui.Image(panel, "Logo", 0, -110, 140, 140, UiArt.Logo());
        Ui.Text(panel, "Title", title, 0, 20, 1100, 110, 88, Palette.Ink);
        Ui.Text(panel, "Subtitle", subtitle, 0, 130, 1000, 80, 38, Palette.Muted);
        var buttons = new List<Button[]>();
        // Buttons sit at y 690, 820, 950 and so on, 20 apart. Each forms a row of its own, and
        // spaces are dropped from its object name.
        for (var i = 0; i < rows.Length; i++)
            buttons.Add(new[] { Ui.Button(canvas, rows[i].label.Replace(" ", ""), rows[i].label, 960, 690 + i * 130, 460, 110, rows[i].action(switcher)) });
        // Every window name gets the same buttons.
        SceneKit.Menu(windows.Select(w => SceneKit.Window(w, buttons.ToArray())).ToArray());
        SceneKit.PhoneHint(canvas);
    }
}

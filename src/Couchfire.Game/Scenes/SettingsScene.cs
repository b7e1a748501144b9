using Couchfire.Game.Art;
using Couchfire.Game.Gameplay;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace Couchfire.Game.Scenes;

/// <summary>
/// The sound and music switches. The phones' navigation rests on this screen, so it answers the TV
/// remote and the mouse; the same switches are on the home menu for the phones.
/// </summary>
public static class SettingsScene
{
    public static void Build()
    {
        var canvas = SceneKit.Stage("Settings");
        var switcher = new GameObject("SceneController").AddComponent<SceneController>();
        SceneKit.Title(canvas, "Settings");
        var panel = Ui.Panel(canvas, "Panel", 960, 560, 1000, 560).transform;
        Ui.Text(panel, "SoundLabel", "Sound effects", -180, -140, 520, 80, 48, Palette.Ink, TextAlign.Left);
        Ui.Text(panel, "MusicLabel", "Music", -180, 10, 520, 80, 48, Palette.Ink, TextAlign.Left);
        var (sound, music) = SoundSwitches.Build(panel, 250, -140, 250, 10, 340, 110);
        var back = Ui.Button(panel, "Back", "Back", 0, 190, 380, 110, switcher.ChangeSceneToMenu);
        var menu = SceneKit.Menu(new[] { SceneKit.Window(MenuController.SettingsState, new[] { sound }, new[] { music }, new[] { back }) });
        // The scene starts as every unlisted scene does, then takes its own state so phones and the remote drive it.
        menu.gameObject.AddComponent<EnterState>(e => e.state = MenuController.SettingsState);
        SceneKit.PhoneHint(canvas, "Phone or TV remote: Up and Down move the highlight, OK presses it");
    }
}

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
        new GameObject("Remote").AddComponent<TvRemoteNavigation>(n => n.buttons = new[] { sound, music, back });
        SceneKit.Menu(Array.Empty<RemoteLink.UIWindow>());
        SceneKit.PhoneHint(canvas, "Use the TV remote or the mouse here; the home menu has the same switches for the phones");
    }
}

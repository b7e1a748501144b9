using Couchfire.Game.Art;
using Couchfire.Game.Gameplay;
using Couchfire.Runtime;

namespace Couchfire.Game.Scenes;

/// <summary>The sound and music switch buttons: each toggles its stored switch, refreshes its picture and (music) the menu music.</summary>
public static class SoundSwitches
{
    public static (Button sound, Button music) Build(Transform parent, float soundX, float soundY, float musicX, float musicY, int w, int h)
    {
        var holder = new GameObject("Switches");
        var soundPicture = default(SettingsController);
        var musicPicture = default(SettingMusicController);
        var sound = Ui.Button(parent, "SoundSwitch", "Sound", soundX, soundY, w, h, () =>
        {
            InterfaceSoundController.instance?.changeState();
            soundPicture?.UpdateCurrentImage();
            InterfaceSoundController.instance?.PlayClick();
        });
        var music = Ui.Button(parent, "MusicSwitch", "Music", musicX, musicY, w, h, () =>
        {
            musicPicture?.changeState();
            musicPicture?.UpdateCurrentImage();
            InterfaceSoundController.instance?.GetComponent<BackgroundMusicController>()?.TryToPlay();
        });
        var soundIcon = Icon(sound, w, h);
        var musicIcon = Icon(music, w, h);
        soundPicture = holder.AddComponent<SettingsController>(c =>
        {
            c.ImageButtonOn = UiArt.Speaker(true);
            c.ImageButtonOff = UiArt.Speaker(false);
            c.buttonSwitchSound = soundIcon;
        });
        musicPicture = holder.AddComponent<SettingMusicController>(c =>
        {
            c.ImageButtonOn = UiArt.Note(true);
            c.ImageButtonOff = UiArt.Note(false);
            c.buttonSwitchSound = musicIcon;
        });
        return (sound, music);
    }

    private static Image Icon(Button button, int w, int h)
    {
        var label = button.transform.Find("Label")!;
        label.localPosition = new System.Numerics.Vector3(h * 0.35f, 0, 0);
        return Ui.Image(button.transform, "Icon", -w / 2f + h * 0.75f, 0, h * 0.75f, h * 0.75f, null);
    }
}

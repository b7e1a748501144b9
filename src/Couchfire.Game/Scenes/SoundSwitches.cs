/*
 * Builds the two switch buttons used by the settings screen. Each button gets an icon, a
 * controller that refreshes its picture, and a SwitchLook that holds its on and off sprites and
 * texts. The controllers and looks all sit on one "Switches" object, while the buttons go under
 * the caller's parent. The caller places the returned buttons in its own menu.
 */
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
        // The click handlers below capture these variables, not their present null values. The
        // controllers need the icons, and the icons need the buttons, so the controllers can only
        // be assigned after the handlers are written.
        var soundPicture = default(SettingsController);
        var musicPicture = default(SettingMusicController);
        var sound = Ui.Button(parent, "SoundSwitch", "Sound", soundX, soundY, w, h, () =>
        {
            // The switch flips before the picture is refreshed; the other way round, the picture
            // would lag one press behind.
            InterfaceSoundController.instance?.changeState();
            soundPicture?.UpdateCurrentImage();
            InterfaceSoundController.instance?.PlayClick();
        });
        var music = Ui.Button(parent, "MusicSwitch", "Music", musicX, musicY, w, h, () =>
        {
            musicPicture?.changeState();
            musicPicture?.UpdateCurrentImage();
            // The music player is looked up on the same object as the sound controller. If either
            // is missing, the switch and its picture still change.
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
        Look(holder, sound, soundIcon, UiArt.Speaker(false), "Sound", w, h);
        Look(holder, music, musicIcon, UiArt.Note(false), "Music", w, h);
        return (sound, music);
    }

    private static void Look(GameObject holder, Button button, Image icon, Sprite offIcon, string name, int w, int h) =>
        holder.AddComponent<SwitchLook>(l =>
        {
            l.icon = icon;
            l.offIcon = offIcon;
            l.buttonImage = button.GetComponent<Image>();
            l.onSprite = UiArt.Button(w, h);
            l.offSprite = StatusArt.OffButton(w, h);
            l.label = button.transform.Find("Label")!.gameObject.GetComponent<Text>();
            l.onText = name;
            l.offText = name + " off";
        });

    /// <summary>
    /// Moves the button's label right and puts an icon on its left, all scaled from the height. For
    /// 340 by 110, the label centre moves to 46.2 with a width of 241, ending at 166.7 inside the
    /// edge at 170; the icon is 79.2 wide, centred at -106.2.
    /// </summary>
    private static Image Icon(Button button, int w, int h)
    {
        var label = button.transform.Find("Label")!;
        // Room for "Sound off" beside the icon.
        label.localPosition = new System.Numerics.Vector3(h * 0.42f, 0, 0);
        var text = label.gameObject.GetComponent<Text>()!;
        text.fontSize = h * 0.36f;
        text.size = new System.Numerics.Vector2(w - h * 0.9f, h);
        return Ui.Image(button.transform, "Icon", -w / 2f + h * 0.58f, 0, h * 0.72f, h * 0.72f, null);
    }
}

/*
 * Picks the sound switch's picture from PlayerPrefs at start and whenever UpdateCurrentImage is
 * called; it only reads the setting, so whoever changes it must call that method afterwards.
 */
using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>The sound switch's picture: only the stored value 1 means off.</summary>
public sealed class SettingsController : Component
{
    public Sprite? ImageButtonOff;
    public Sprite? ImageButtonOn;
    public Image? buttonSwitchSound;

    public override void Start() => UpdateCurrentImage();

    public void UpdateCurrentImage()
    {
        if (buttonSwitchSound is null) return;
        buttonSwitchSound.sprite = PlayerPrefs.GetInt(Progress.PrefKeys.StateSound) == 1 ? ImageButtonOff : ImageButtonOn;
    }
}

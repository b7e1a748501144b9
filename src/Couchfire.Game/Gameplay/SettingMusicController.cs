/*
 * Keeps the music switch in PlayerPrefs and picks the matching picture; changeState only stores,
 * so the picture follows at the next UpdateCurrentImage.
 */
using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>The music switch and its picture: any stored value but 0 means off.</summary>
public sealed class SettingMusicController : Component
{
    public Sprite? ImageButtonOff;
    public Sprite? ImageButtonOn;
    public Image? buttonSwitchSound;

    public override void Start() => UpdateCurrentImage();

    public void UpdateCurrentImage()
    {
        if (buttonSwitchSound is null) return;
        buttonSwitchSound.sprite = PlayerPrefs.GetInt(Progress.PrefKeys.StateMusic) != 0 ? ImageButtonOff : ImageButtonOn;
    }

    /// <summary>
    /// 0 becomes 1 and 1 becomes 0; other values become 1.
    /// </summary>
    public void changeState() => PlayerPrefs.SetInt(Progress.PrefKeys.StateMusic, PlayerPrefs.GetInt(Progress.PrefKeys.StateMusic) != 1 ? 1 : 0);
}

using Couchfire.Game.Progress;
using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>
/// The menu music comes back whenever the game scene goes, however it goes (home, game over, a
/// lost phone); the music switch is obeyed for both tracks.
/// </summary>
public sealed class GameMusic : Component
{
    public static bool MusicOn => PlayerPrefs.GetInt(PrefKeys.StateMusic) == 0;

    public override void OnDestroy()
    {
        if (InterfaceSoundController.instance is not { } sound) return;
        sound.BG?.Stop();
        if (MusicOn && sound.Browsing is { isPlaying: false } browsing) browsing.Play();
    }
}

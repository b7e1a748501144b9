/*
 * Applies the saved music switch to one audio source on request: a non-zero value stops it, zero
 * starts it.
 */
using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>A music player that follows the music switch.</summary>
public sealed class BackgroundMusicController : Component
{
    public AudioSource? backgroundMusic;

    public void TryToPlay()
    {
        if (backgroundMusic is null) return;
        // A track already playing is left alone, so calling again does not restart it.
        if (PlayerPrefs.GetInt(Progress.PrefKeys.StateMusic) != 0) backgroundMusic.Stop();
        else if (!backgroundMusic.isPlaying) backgroundMusic.Play();
    }
}

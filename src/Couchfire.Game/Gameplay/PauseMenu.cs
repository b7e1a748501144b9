/*
 * Switches the run between paused and running by setting Time.timeScale, toggling the overlay and
 * passing the matching state to a live MenuController.
 */
using Couchfire.Game.RemoteLink;
using Couchfire.Protocol;
using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>Pauses the run (game time stops), resumes it, or goes home; tells the phones.</summary>
public sealed class PauseMenu : Component
{
    public GameObject? overlay;

    public void Pause()
    {
        Time.timeScale = 0f;
        overlay?.SetActive(true);
        if (IsLive(MenuController.Instance)) MenuController.Instance!.onSetState(StaticData.GamePause);
    }

    public void Resume()
    {
        overlay?.SetActive(false);
        Time.timeScale = 1f;
        if (IsLive(MenuController.Instance)) MenuController.Instance!.onSetState(StaticData.GameArea);
    }

    public void Home()
    {
        // The time scale is global, so leaving it at 0 would carry the pause into the loaded
        // scene.
        Time.timeScale = 1f;
        SceneManager.LoadScene(1);
    }
}

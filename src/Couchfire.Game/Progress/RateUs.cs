using Couchfire.Game.Gameplay;
using Couchfire.Runtime;

namespace Couchfire.Game.Progress;

/// <summary>Opens the rating page; also the home menu's start, which leads to the map selection.</summary>
public sealed class RateUs : Component
{
    public string link = "https://couchfire.example/rate";
    public SceneController? sceneController;
    public GameObject? player;

    public void OpenURL() => LinkPopup.Open(link, "Rate Couchfire");

    public void onStartBtn()
    {
        InterfaceSoundController.instance?.PlayClick();
        player?.SetActive(true);
        Invoke(nameof(sceneChange), 3.5f);
    }

    public void sceneChange() => sceneController?.ChangeSceneToMapSelection();
}

using System.Globalization;
using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>Shows the "craft down" banner with the final score in the second before the end screen.</summary>
public sealed class GameOverView : Component
{
    public GameController? controller;
    public GameObject? banner;
    public Text? finalScore;

    public override void Update()
    {
        if (controller is null || controller.gameIsPlayNow || banner is null || banner.activeSelf) return;
        banner.SetActive(true);
        if (finalScore is not null)
        {
            var best = PlayerPrefs.GetInt(Progress.PrefKeys.NowBestScore) == 1;
            finalScore.text = "Score " + controller.score.ToString(CultureInfo.InvariantCulture) + (best ? "  \u2605 NEW BEST" : "");
        }
    }
}

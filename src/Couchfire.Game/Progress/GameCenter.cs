using Couchfire.Runtime;

namespace Couchfire.Game.Progress;

/// <summary>Signs the player in to the social service, reports the best score and shows the leaderboard.</summary>
public sealed class GameCenter : Component
{
    public string leaderboardId = "couchfire.best";

    public override void Start() => Social.Service.Authenticate(onProcessAuthentication);

    public void onProcessAuthentication(bool success) =>
        Debug.Log(success ? "Game Center: authintification is success" : "Game Center: authintification error");

    public void SaveBestScore()
    {
        try
        {
            Social.Service.ReportScore(PlayerPrefs.GetInt(PrefKeys.BestScore), leaderboardId, onSaveBestScore);
        }
        catch (Exception)
        {
            // Whatever the platform's service throws, it must not reach the frame.
            Debug.Log("Dont can save score in leaderboard");
        }
    }

    public void onSaveBestScore(bool success) =>
        Debug.Log(success ? "Game Center: leaderboard best score save compleated" : "Game Center: leaderboatd dont can save best score");

    public void ShowLeaderboard() => Social.Service.ShowLeaderboardUI();
}

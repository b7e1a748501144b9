namespace Couchfire.Runtime;

/// <summary>The platform's social service: local-user sign-in, score reports and a leaderboard screen.</summary>
public interface ILeaderboardService
{
    bool authenticated { get; }
    string userName { get; }
    void Authenticate(Action<bool> done);
    /// <summary>Reports a score; <paramref name="done"/> gets false without a signed-in user or on a storage failure.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> done);
    IReadOnlyList<LeaderboardEntry> Scores(string leaderboardId);
    /// <summary>Asks for the leaderboard screen; the game shows it.</summary>
    void ShowLeaderboardUI();
    event Action? leaderboardRequested;
}

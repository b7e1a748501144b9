namespace Couchfire.Runtime;

/// <summary>The running engine's social service.</summary>
public static class Social
{
    public static ILeaderboardService Service => Engine.Require().Leaderboard;
}

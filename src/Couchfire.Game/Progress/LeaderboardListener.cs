using Couchfire.Runtime;

namespace Couchfire.Game.Progress;

/// <summary>Opens the leaderboard screen when the social service is asked to show it.</summary>
public sealed class LeaderboardListener : Component
{
    public LeaderboardScreen? screen;

    public override void OnEnable() => Social.Service.leaderboardRequested += Open;

    public override void OnDisable() => Social.Service.leaderboardRequested -= Open;

    private void Open() => screen?.Show();
}

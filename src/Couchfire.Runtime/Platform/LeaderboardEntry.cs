/*
 * Holds one user's score; LocalLeaderboard replaces the whole entry when it improves.
 */
namespace Couchfire.Runtime;

public sealed record LeaderboardEntry(string user, long score, DateTime reportedUtc);

using System.Text.Json.Serialization;

namespace Couchfire.Runtime;

/// <summary>The leaderboard file's JSON, generated at build time (the published game is trimmed, without reflection-based serialization).</summary>
[JsonSerializable(typeof(Dictionary<string, List<LeaderboardEntry>>))]
internal sealed partial class LeaderboardJson : JsonSerializerContext;

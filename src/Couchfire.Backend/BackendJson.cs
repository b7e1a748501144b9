using System.Text.Json.Serialization;

namespace Couchfire.Backend;

// The replies' JSON is generated at build time: the published game is trimmed, and reflection-based
// serialization is off there. Field names are the wire's.
internal sealed record DiscoveryReply(string base_url);

internal sealed record StatusReply(string status, string message);

internal sealed record ProfileReply(string score, string max_score, string rating, string avg_rating, string active_users);

internal sealed record HealthReply(string status, string store);

internal sealed record LookupReply(string server_ip, string gamecode);

internal sealed record ErrorReply(string error);

[JsonSerializable(typeof(DiscoveryReply))]
[JsonSerializable(typeof(StatusReply))]
[JsonSerializable(typeof(ProfileReply))]
[JsonSerializable(typeof(HealthReply))]
[JsonSerializable(typeof(LookupReply))]
[JsonSerializable(typeof(ErrorReply))]
internal sealed partial class BackendJson : JsonSerializerContext;

namespace Couchfire.Backend.Store;

/// <summary>
/// Where the backend keeps TV registrations and player profiles. Every operation is one atomic
/// statement, so several processes may share one database. All SQL is parameterised.
/// </summary>
public interface IBackendStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres", for the logs and /healthz.</summary>
    string Kind { get; }

    /// <summary>
    /// Stores the id's game code. The first secret seen binds the id; false (nothing stored) when the id
    /// is bound and <paramref name="secret"/> is another one or none.
    /// </summary>
    Task<bool> RegisterDeviceAsync(string deviceId, string gameCode, string? secret, CancellationToken ct = default);

    /// <summary>Stores the id's address; bound ids as in <see cref="RegisterDeviceAsync"/>.</summary>
    Task<bool> RegisterAddressAsync(string deviceId, string serverIp, string? secret, CancellationToken ct = default);

    Task<StoredDevice?> FindDeviceAsync(string deviceId, CancellationToken ct = default);

    /// <summary>The user's profile; a user never seen gets a zeroed one, and nothing is stored for it.</summary>
    Task<StoredProfile> GetProfileAsync(string userId, CancellationToken ct = default);

    Task SetProfileAsync(string userId, StoredProfile profile, CancellationToken ct = default);

    Task<long> ProfileCountAsync(CancellationToken ct = default);

    /// <summary>The database answers a trivial query.</summary>
    Task<bool> ReadyAsync(CancellationToken ct = default);
}

public sealed record StoredDevice(string DeviceId, string GameCode, string ServerIp, bool Bound);

public sealed record StoredProfile(string score, string max_score, string rating, string avg_rating, string active_users)
{
    public static readonly StoredProfile Zero = new("0", "0", "0", "0", "0");
}

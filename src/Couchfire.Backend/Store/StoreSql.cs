using System.Security.Cryptography;
using System.Text;

namespace Couchfire.Backend.Store;

/// <summary>The statements both stores run (SQLite and PostgreSQL share the upsert syntax).</summary>
internal static class StoreSql
{
    // An unbound row takes the first secret; a bound row is changed only with its own secret.
    private const string BoundCheck = "WHERE devices.secret_hash IS NULL OR devices.secret_hash = excluded.secret_hash";

    public const string RegisterDevice = $"""
        INSERT INTO devices (device_id, gamecode, secret_hash, updated_at) VALUES (@id, @value, @hash, @now)
        ON CONFLICT (device_id) DO UPDATE SET gamecode = excluded.gamecode, updated_at = excluded.updated_at,
          secret_hash = COALESCE(devices.secret_hash, excluded.secret_hash)
        {BoundCheck}
        """;

    public const string RegisterAddress = $"""
        INSERT INTO devices (device_id, server_ip, secret_hash, updated_at) VALUES (@id, @value, @hash, @now)
        ON CONFLICT (device_id) DO UPDATE SET server_ip = excluded.server_ip, updated_at = excluded.updated_at,
          secret_hash = COALESCE(devices.secret_hash, excluded.secret_hash)
        {BoundCheck}
        """;

    public const string FindDevice = "SELECT device_id, gamecode, server_ip, secret_hash IS NOT NULL FROM devices WHERE device_id = @id";

    public const string GetProfile = "SELECT score, max_score, rating, avg_rating, active_users FROM profiles WHERE user_id = @id";

    public const string SetProfile = """
        INSERT INTO profiles (user_id, score, max_score, rating, avg_rating, active_users) VALUES (@id, @s, @m, @r, @a, @u)
        ON CONFLICT (user_id) DO UPDATE SET score = excluded.score, max_score = excluded.max_score, rating = excluded.rating,
          avg_rating = excluded.avg_rating, active_users = excluded.active_users
        """;

    public const string ProfileCount = "SELECT COUNT(*) FROM profiles";

    /// <summary>
    /// The stored form of a device secret: its SHA-256. The TV's secret is 256 random bits, so a slow
    /// password hash adds nothing, and a stolen table does not give anyone the secrets.
    /// </summary>
    public static string? Hash(string? secret) =>
        string.IsNullOrEmpty(secret) ? null : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
}

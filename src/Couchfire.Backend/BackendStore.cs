/*
 * Keeps TV registrations and player profiles in two tables of a SQLite file. The constructor makes
 * the folder and the tables; after that, each call takes the instance's lock, opens its own
 * connection, runs one statement and closes again, so nothing but the connection string is held
 * between calls. A device row is filled in two halves, game code and address, which may arrive in
 * either order and are read back together.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Couchfire.Backend;

/// <summary>The backend's SQLite database: TV registrations and player profiles. All SQL is parameterised.</summary>
public sealed class BackendStore
{
    private readonly string connectionString;
    /// <summary>
    /// Serialises calls on this instance only; a second instance or process on the same file meets
    /// SQLite's own file locking instead.
    /// </summary>
    private readonly object gate = new();

    public BackendStore(string databasePath)
    {
        // The path is made absolute first: a bare "backend.db" would otherwise give an empty
        // directory name, which CreateDirectory rejects.
        var dir = Path.GetDirectoryName(Path.GetFullPath(databasePath));
        if (dir is not null) Directory.CreateDirectory(dir);
        // ReadWriteCreate creates a missing file but not a missing folder, hence the step above.
        // Without pooling, disposing a connection really closes the file.
        connectionString = new SqliteConnectionStringBuilder { DataSource = databasePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        using var c = Open();
        // Existing tables are left as they are, so a column added here would not reach a database
        // already created. The upserts below rely on the defaults for the columns they omit.
        Exec(c, """
            CREATE TABLE IF NOT EXISTS devices (
              device_id  TEXT PRIMARY KEY,
              gamecode   TEXT NOT NULL DEFAULT '',
              server_ip  TEXT NOT NULL DEFAULT '',
              updated_at TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS profiles (
              user_id      TEXT PRIMARY KEY,
              game_id      TEXT NOT NULL DEFAULT '',
              score        TEXT NOT NULL DEFAULT '0',
              max_score    TEXT NOT NULL DEFAULT '0',
              rating       TEXT NOT NULL DEFAULT '0',
              avg_rating   TEXT NOT NULL DEFAULT '0',
              active_users TEXT NOT NULL DEFAULT '0'
            );
            """);
    }

    public sealed record Device(string DeviceId, string GameCode, string ServerIp);

    public sealed record Profile(string score, string max_score, string rating, string avg_rating, string active_users);

    public void RegisterDevice(string deviceId, string gameCode)
    {
        lock (gate)
        {
            using var c = Open();
            Exec(c, """
                INSERT INTO devices (device_id, gamecode, updated_at) VALUES ($id, $code, $now)
                ON CONFLICT(device_id) DO UPDATE SET gamecode = excluded.gamecode, updated_at = excluded.updated_at
                """, ("$id", deviceId), ("$code", gameCode), ("$now", Now()));
        }
    }

    public void RegisterAddress(string deviceId, string serverIp)
    {
        lock (gate)
        {
            using var c = Open();
            // The mirror case: the latest address wins and the stored gamecode stays.
            Exec(c, """
                INSERT INTO devices (device_id, server_ip, updated_at) VALUES ($id, $ip, $now)
                ON CONFLICT(device_id) DO UPDATE SET server_ip = excluded.server_ip, updated_at = excluded.updated_at
                """, ("$id", deviceId), ("$ip", serverIp), ("$now", Now()));
        }
    }

    /// <summary>
    /// Null means no row; a Device with an empty ServerIp has registered but sent no address yet.
    /// </summary>
    public Device? FindDevice(string deviceId)
    {
        lock (gate)
        {
            using var c = Open();
            using var cmd = Command(c, "SELECT device_id, gamecode, server_ip FROM devices WHERE device_id = $id", ("$id", deviceId));
            using var r = cmd.ExecuteReader();
            return r.Read() ? new Device(r.GetString(0), r.GetString(1), r.GetString(2)) : null;
        }
    }

    /// <summary>The user's profile; a user never seen gets a zeroed one, and nothing is stored for it.</summary>
    public Profile GetProfile(string userId, string gameId)
    {
        lock (gate)
        {
            using var c = Open();
            using var cmd = Command(c, "SELECT score, max_score, rating, avg_rating, active_users FROM profiles WHERE user_id = $id", ("$id", userId));
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return new Profile("0", "0", "0", "0", "0");
            return new Profile(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4));
        }
    }

    /// <summary>How many profiles are stored.</summary>
    public long ProfileCount()
    {
        lock (gate)
        {
            using var c = Open();
            using var cmd = Command(c, "SELECT COUNT(*) FROM profiles");
            // COUNT(*) yields one row even on an empty table, and SQLite integers arrive as boxed
            // long, so unboxing to int would throw.
            return (long)cmd.ExecuteScalar()!;
        }
    }

    public void SetProfile(string userId, Profile p)
    {
        lock (gate)
        {
            using var c = Open();
            // The same parameters serve insert and update. game_id is not written: empty on a new
            // row, unchanged on an old one.
            Exec(c, """
                INSERT INTO profiles (user_id, score, max_score, rating, avg_rating, active_users) VALUES ($id, $s, $m, $r, $a, $u)
                ON CONFLICT(user_id) DO UPDATE SET score = $s, max_score = $m, rating = $r, avg_rating = $a, active_users = $u
                """, ("$id", userId), ("$s", p.score), ("$m", p.max_score), ("$r", p.rating), ("$a", p.avg_rating), ("$u", p.active_users));
        }
    }

    /// <summary>
    /// The caller owns the open connection and must dispose it.
    /// </summary>
    private SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    /// <summary>
    /// Names include the "$" and must match the SQL's placeholders.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection c, string sql, params (string name, string value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private static void Exec(SqliteConnection c, string sql, params (string name, string value)[] args)
    {
        using var cmd = Command(c, sql, args);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// UTC in the fixed-width round-trip format, so the stored text sorts in time order.
    /// </summary>
    private static string Now() => DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
}

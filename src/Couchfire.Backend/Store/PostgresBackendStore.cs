/*
 * Runs the StoreSql statements against PostgreSQL and turns rows and affected-row counts into the
 * store's answers. An instance comes from OpenAsync, which builds the data source and runs Migrate
 * before handing it out, so the other methods can rely on the tables being there. Outside
 * migration, SQL goes through Command, which binds the arguments and leaves connection handling to
 * the data source. That data source is the instance's only state, and the store owns it until
 * DisposeAsync.
 */
using Npgsql;

namespace Couchfire.Backend.Store;

/// <summary>
/// The operators' store: PostgreSQL through a pooled Npgsql data source. Each operation is one
/// statement, so any number of backend processes can share the database.
/// </summary>
public sealed class PostgresBackendStore : IBackendStore
{
    // Any fixed number: the processes of one service agree on it, so only one migrates at a time.
    private const long MigrationLock = 0x436F7563_68666972;
    private readonly NpgsqlDataSource source;

    /// <summary>
    /// Private, so that a store cannot be had without the migration OpenAsync runs first.
    /// </summary>
    private PostgresBackendStore(NpgsqlDataSource source) => this.source = source;

    /// <summary>Connects and brings the schema up to date; safe when several processes start at once.</summary>
    public static async Task<PostgresBackendStore> OpenAsync(string connectionString, CancellationToken ct = default)
    {
        var source = NpgsqlDataSource.Create(connectionString);
        try
        {
            await Migrate(source, ct).ConfigureAwait(false);
        }
        catch
        {
            // No store exists yet to own the source, so a failed migration would otherwise leave
            // its pool open with nobody to dispose it.
            await source.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new PostgresBackendStore(source);
    }

    public string Kind => "postgres";

    public Task<bool> RegisterDeviceAsync(string deviceId, string gameCode, string? secret, CancellationToken ct = default) =>
        Upsert(StoreSql.RegisterDevice, deviceId, gameCode, secret, ct);

    public Task<bool> RegisterAddressAsync(string deviceId, string serverIp, string? secret, CancellationToken ct = default) =>
        Upsert(StoreSql.RegisterAddress, deviceId, serverIp, secret, ct);

    private async Task<bool> Upsert(string sql, string id, string value, string? secret, CancellationToken ct)
    {
        // A null or empty secret hashes to null and is bound as NULL. The time is UTC because
        // Npgsql maps a DateTime of that kind to timestamptz, the type of updated_at.
        await using var cmd = Command(sql, ("id", id), ("value", value), ("hash", StoreSql.Hash(secret)), ("now", DateTime.UtcNow));
        // The row count carries the answer: an insert or a permitted update counts 1, while a
        // conflict whose WHERE fails counts 0. With a row bound to the hash of "a", a call with
        // "b" gives 0 and so false; so does a call with no secret, since comparing with NULL is
        // not true.
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false) > 0;
    }

    public async Task<StoredDevice?> FindDeviceAsync(string deviceId, CancellationToken ct = default)
    {
        await using var cmd = Command(StoreSql.FindDevice, ("id", deviceId));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        // Columns are read by position, so this order must follow the SELECT in
        // StoreSql.FindDevice; the last is the IS NOT NULL test, a real boolean in PostgreSQL.
        return await r.ReadAsync(ct).ConfigureAwait(false) ? new StoredDevice(r.GetString(0), r.GetString(1), r.GetString(2), r.GetBoolean(3)) : null;
    }

    public async Task<StoredProfile> GetProfileAsync(string userId, CancellationToken ct = default)
    {
        await using var cmd = Command(StoreSql.GetProfile, ("id", userId));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false)) return StoredProfile.Zero;
        return new StoredProfile(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4));
    }

    public async Task SetProfileAsync(string userId, StoredProfile p, CancellationToken ct = default)
    {
        // The statement does not name game_id: a new row gets its default and an existing row
        // keeps what it has.
        await using var cmd = Command(StoreSql.SetProfile, ("id", userId), ("s", p.score), ("m", p.max_score), ("r", p.rating), ("a", p.avg_rating), ("u", p.active_users));
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public async Task<long> ProfileCountAsync(CancellationToken ct = default)
    {
        await using var cmd = Command(StoreSql.ProfileCount);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<bool> ReadyAsync(CancellationToken ct = default)
    {
        try
        {
            await using var cmd = Command("SELECT 1");
            // PostgreSQL types the literal as integer, which arrives as a boxed int; a bigint
            // result would not match this pattern.
            return await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) is 1;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            // Cancellation is not among the caught types, so it reaches the caller instead of
            // reading as "not ready".
            return false;
        }
    }

    public ValueTask DisposeAsync() => source.DisposeAsync();

    /// <summary>
    /// Names are passed without the @ the SQL uses, which Npgsql accepts. The caller disposes the
    /// command.
    /// </summary>
    private NpgsqlCommand Command(string sql, params (string name, object? value)[] args)
    {
        var cmd = source.CreateCommand(sql);
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private static async Task Migrate(NpgsqlDataSource source, CancellationToken ct)
    {
        await using var c = await source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Runs on the connection and transaction that hold the lock; a command from the pool would
        // work outside both.
        async Task Exec(string sql)
        {
            await using var cmd = new NpgsqlCommand(sql, c, tx);
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        // Held to the end of the transaction: a second process starting now waits, then finds the work done.
        await Exec($"SELECT pg_advisory_xact_lock({MigrationLock})");
        await Exec("CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL)");
        await using (var read = new NpgsqlCommand("SELECT max(version) FROM schema_version", c, tx))
        {
            // max over an empty table yields a NULL row, not an int, so a fresh database counts as
            // version 0.
            var version = await read.ExecuteScalarAsync(ct).ConfigureAwait(false) is int v ? v : 0;
            if (version < 1)
            {
                // The tables and their version row commit together: if a statement fails, the
                // rollback removes them all and the next start begins again from version 0.
                await Exec("""
                    CREATE TABLE devices (
                      device_id   text PRIMARY KEY,
                      gamecode    text NOT NULL DEFAULT '',
                      server_ip   text NOT NULL DEFAULT '',
                      secret_hash text,
                      updated_at  timestamptz NOT NULL
                    );
                    CREATE TABLE profiles (
                      user_id      text PRIMARY KEY,
                      game_id      text NOT NULL DEFAULT '',
                      score        text NOT NULL DEFAULT '0',
                      max_score    text NOT NULL DEFAULT '0',
                      rating       text NOT NULL DEFAULT '0',
                      avg_rating   text NOT NULL DEFAULT '0',
                      active_users text NOT NULL DEFAULT '0'
                    );
                    INSERT INTO schema_version (version) VALUES (1);
                    """);
            }
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }
}

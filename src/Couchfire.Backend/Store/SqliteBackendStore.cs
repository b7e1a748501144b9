using System.Globalization;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Couchfire.Backend.Store;

/// <summary>
/// The embedded default: one SQLite file in write-ahead-log mode. Reads run on pooled connections side
/// by side; writes go to one writer that commits whatever has queued up in one transaction, since SQLite
/// takes one writer at a time anyway and a commit per request is what made busy waits pile up.
/// </summary>
public sealed class SqliteBackendStore : IBackendStore
{
    private const int SchemaVersion = 2;
    private const int MaxBatch = 256;
    private readonly string connectionString;
    private readonly Channel<Write> writes = Channel.CreateUnbounded<Write>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task writer;

    /// <summary>Opens (or creates) the file. A file that is not a database is kept aside and a new one made.</summary>
    public SqliteBackendStore(string databasePath, TimeProvider? clock = null)
    {
        Path = System.IO.Path.GetFullPath(databasePath);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (dir is not null) Directory.CreateDirectory(dir);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        try
        {
            Migrate();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 26 or 11)
        {
            // 26: not a database; 11: malformed. Nothing in it can be trusted; keep it for whoever looks.
            SetAsideReason = e.Message;
            SetAsidePath = SetAside(clock ?? TimeProvider.System);
            Migrate();
        }
        writer = Task.Factory.StartNew(WriteLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    public string Kind => "sqlite";

    public string Path { get; }

    /// <summary>Where a broken file found at start-up was moved to; null when the file was sound.</summary>
    public string? SetAsidePath { get; }

    /// <summary>What SQLite said about that file.</summary>
    public string? SetAsideReason { get; }

    public Task<bool> RegisterDeviceAsync(string deviceId, string gameCode, string? secret, CancellationToken ct = default) =>
        Upsert(StoreSql.RegisterDevice, deviceId, gameCode, secret);

    public Task<bool> RegisterAddressAsync(string deviceId, string serverIp, string? secret, CancellationToken ct = default) =>
        Upsert(StoreSql.RegisterAddress, deviceId, serverIp, secret);

    private async Task<bool> Upsert(string sql, string id, string value, string? secret)
    {
        var changed = await Enqueue(sql, ("@id", id), ("@value", value), ("@hash", StoreSql.Hash(secret)), ("@now", Now())).ConfigureAwait(false);
        return changed > 0;
    }

    public Task<StoredDevice?> FindDeviceAsync(string deviceId, CancellationToken ct = default) => Task.FromResult(Read(StoreSql.FindDevice, r =>
        r.Read() ? new StoredDevice(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3) != 0) : null, ("@id", deviceId)));

    public Task<StoredProfile> GetProfileAsync(string userId, CancellationToken ct = default) => Task.FromResult(Read(StoreSql.GetProfile, r =>
        r.Read() ? new StoredProfile(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)) : StoredProfile.Zero, ("@id", userId)));

    public Task SetProfileAsync(string userId, StoredProfile p, CancellationToken ct = default) =>
        Enqueue(StoreSql.SetProfile, ("@id", userId), ("@s", p.score), ("@m", p.max_score), ("@r", p.rating), ("@a", p.avg_rating), ("@u", p.active_users));

    public Task<long> ProfileCountAsync(CancellationToken ct = default) => Task.FromResult(Read(StoreSql.ProfileCount, r => r.Read() ? r.GetInt64(0) : 0));

    public Task<bool> ReadyAsync(CancellationToken ct = default)
    {
        try
        {
            return Task.FromResult(Read("SELECT 1", r => r.Read()));
        }
        catch (SqliteException)
        {
            return Task.FromResult(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        writes.Writer.TryComplete();
        await writer.ConfigureAwait(false);
        // Pooled connections hold the file open; a test or a restart may want it back.
        SqliteConnection.ClearAllPools();
    }

    private T Read<T>(string sql, Func<SqliteDataReader, T> read, params (string name, object? value)[] args)
    {
        // Readers in write-ahead-log mode do not wait for the writer; the pool keeps their connections open.
        using var c = Open(writer: false);
        using var cmd = Command(c, sql, args);
        using var r = cmd.ExecuteReader();
        return read(r);
    }

    private Task<int> Enqueue(string sql, params (string name, object? value)[] args)
    {
        var w = new Write(sql, args);
        if (!writes.Writer.TryWrite(w)) w.Done.SetException(new ObjectDisposedException(nameof(SqliteBackendStore)));
        return w.Done.Task;
    }

    private async Task WriteLoop()
    {
        SqliteConnection? c = null;
        // Prepared once per statement text on the writer's connection.
        var prepared = new Dictionary<string, SqliteCommand>(StringComparer.Ordinal);
        var batch = new List<Write>(MaxBatch);
        while (await writes.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && writes.Reader.TryRead(out var w)) batch.Add(w);
            var results = new int[batch.Count];
            try
            {
                c ??= Open();
                using var tx = c.BeginTransaction(deferred: false);
                for (var i = 0; i < batch.Count; i++)
                {
                    var w = batch[i];
                    if (!prepared.TryGetValue(w.Sql, out var cmd))
                    {
                        cmd = Command(c, w.Sql, w.Args);
                        prepared[w.Sql] = cmd;
                    }
                    else
                    {
                        foreach (var (name, value) in w.Args) cmd.Parameters[name].Value = value ?? DBNull.Value;
                    }
                    cmd.Transaction = tx;
                    results[i] = cmd.ExecuteNonQuery();
                }
                tx.Commit();
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                // The transaction rolled back: nothing of the batch is stored, and every caller hears so.
                foreach (var w in batch) w.Done.TrySetException(e);
                foreach (var cmd in prepared.Values) cmd.Dispose();
                prepared.Clear();
                c?.Dispose();
                c = null;
                continue;
            }
            for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
        }
        foreach (var cmd in prepared.Values) cmd.Dispose();
        c?.Dispose();
    }

    private void Migrate()
    {
        using var c = Open();
        Exec(c, "PRAGMA journal_mode = WAL");
        using var tx = c.BeginTransaction(deferred: false);
        var version = Convert.ToInt32(Scalar(c, tx, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version < 1)
        {
            // Files written before the schema had a version already hold these tables.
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
                """, tx);
        }
        if (version < 2) Exec(c, "ALTER TABLE devices ADD COLUMN secret_hash TEXT", tx);
        if (version < SchemaVersion) Exec(c, $"PRAGMA user_version = {SchemaVersion}", tx);
        tx.Commit();
    }

    private string SetAside(TimeProvider clock)
    {
        SqliteConnection.ClearAllPools();
        var aside = $"{Path}.corrupt-{clock.GetUtcNow():yyyyMMddHHmmss}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{Path}.corrupt-{clock.GetUtcNow():yyyyMMddHHmmss}-{n}";
        File.Move(Path, aside);
        // A log of the broken file must not be replayed into the new one.
        foreach (var side in new[] { "-wal", "-shm" })
            if (File.Exists(Path + side)) File.Move(Path + side, aside + side);
        return aside;
    }

    private SqliteConnection Open(bool writer = true)
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        // Another process on the same file waits for its turn instead of failing; a commit in this mode
        // is safe against a crash of the program (the log is synced at checkpoints).
        if (writer) Exec(c, "PRAGMA busy_timeout = 5000; PRAGMA synchronous = NORMAL");
        return c;
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, SqliteTransaction tx, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd.ExecuteScalar();
    }

    private static string Now() => DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    private sealed class Write(string sql, (string name, object? value)[] args)
    {
        public string Sql { get; } = sql;
        public (string name, object? value)[] Args { get; } = args;
        public TaskCompletionSource<int> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

/*
 * Holds the SQLite and PostgreSQL stores to the same behaviour. The Cases table lists
 * registrations and the row they must leave; Run plays one case against whichever store it is
 * given, and two further shared tests cover profiles and racing registrations. Each shared test
 * takes ownership of its store and disposes it. The remaining tests cover what belongs to one
 * store: several PostgreSQL stores opening at once, and SQLite files that are old or broken.
 */
using Couchfire.Backend.Store;
using Microsoft.Data.Sqlite;

namespace Couchfire.Backend.Tests;

/// <summary>What every store must do, as one table of cases run against SQLite and against PostgreSQL.</summary>
public sealed class StoreContractTests : IDisposable
{
    /// <summary>
    /// Each test case gets a new instance of this class and so a new folder, which is why the
    /// SQLite tests can all use the same file name.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-store-").FullName;

    /// <summary>
    /// Pooled connections can keep the file open after a store is disposed, so they are cleared
    /// before the folder is deleted.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }

    /// <summary>One registration: "device" (game code) or "address", and whether the store must take it.</summary>
    public sealed record Step(string Op, string Id, string Value, string? Secret, bool Stored);

    /// <summary>The stored row after the steps: null when the id must be unknown.</summary>
    public sealed record Row(string GameCode, string ServerIp, bool Bound);

    private const string Tv = "tv-1";
    /// <summary>
    /// S1 and S2 differ only in their first characters; S1 is the owner's secret in the cases that
    /// have an intruder.
    /// </summary>
    private const string S1 = "3f1c0e0d9a4b4f7e8d2c6b5a49382716ffeeddccbbaa99887766554433221100";
    private const string S2 = "aa1c0e0d9a4b4f7e8d2c6b5a49382716ffeeddccbbaa99887766554433221100";

    public static readonly Dictionary<string, (Step[] steps, string lookup, Row? row)> Cases = new()
    {
        ["an id never registered is unknown"] = ([], Tv, null),
        ["a TV without a secret registers an unbound id"] = ([new("address", Tv, "10.0.0.5", null, true)], Tv, new("", "10.0.0.5", false)),
        ["the first secret binds the id"] = ([new("address", Tv, "10.0.0.5", S1, true)], Tv, new("", "10.0.0.5", true)),
        ["the same secret moves its own id"] = ([new("address", Tv, "10.0.0.5", S1, true), new("address", Tv, "10.0.0.6", S1, true)], Tv, new("", "10.0.0.6", true)),
        ["another secret cannot take a bound id"] = ([new("address", Tv, "10.0.0.5", S1, true), new("address", Tv, "6.6.6.6", S2, false)], Tv, new("", "10.0.0.5", true)),
        ["no secret cannot take a bound id"] = ([new("address", Tv, "10.0.0.5", S1, true), new("address", Tv, "6.6.6.6", null, false)], Tv, new("", "10.0.0.5", true)),
        ["an unbound id is bound by the first secret that comes"] = ([
            new("address", Tv, "10.0.0.5", null, true), new("address", Tv, "10.0.0.6", S1, true), new("address", Tv, "6.6.6.6", S2, false)],
            Tv, new("", "10.0.0.6", true)),
        ["the device registration keeps the same rule"] = ([
            new("device", Tv, "party", S1, true), new("device", Tv, "evil", S2, false), new("address", Tv, "10.0.0.5", S1, true)],
            Tv, new("party", "10.0.0.5", true)),
        ["game code and address are kept side by side"] = ([new("device", Tv, "party", null, true), new("address", Tv, "10.0.0.5", null, true), new("device", Tv, "duel", null, true)],
            Tv, new("duel", "10.0.0.5", false)),
        ["ids are compared exactly"] = ([new("address", "TV-1", "10.0.0.9", S2, true), new("address", Tv, "10.0.0.5", S1, true)], "TV-1", new("", "10.0.0.9", true)),
        ["quotes in an id are data"] = ([new("address", "x'); DROP TABLE devices; --", "10.1.1.1", S1, true)], "x'); DROP TABLE devices; --", new("", "10.1.1.1", true)),
        ["text beyond ASCII is kept as it came"] = ([new("device", "télé-✓", "jeu", S1, true)], "télé-✓", new("jeu", "", true)),
    };

    /// <summary>
    /// Only the names are handed to the theories; Run finds the steps by name, so a test is
    /// reported under its case name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public Task Sqlite_contract(string name) => Run(Sqlite(), name);

    [PostgresTheory]
    [MemberData(nameof(CaseNames))]
    public async Task Postgres_contract(string name) => await Run(await Postgres(), name);

    /// <summary>
    /// Plays the steps in order and checks after each one whether the store took it, then compares
    /// the final row. A wrong answer thus fails at its own step, with the step in the message.
    /// </summary>
    private static async Task Run(IBackendStore store, string name)
    {
        // Disposes the store at the end, even after a failed check; the caller must not use it
        // again.
        await using var _ = store;
        var (steps, lookup, row) = Cases[name];
        foreach (var s in steps)
        {
            var stored = s.Op == "device"
                ? await store.RegisterDeviceAsync(s.Id, s.Value, s.Secret)
                : await store.RegisterAddressAsync(s.Id, s.Value, s.Secret);
            Assert.True(s.Stored == stored, $"{s.Op} {s.Id} {s.Value}: stored {stored}, expected {s.Stored}");
        }
        var found = await store.FindDeviceAsync(lookup);
        // Row is a record, so Equal compares its fields, and a null on both sides means the id is
        // unknown, as expected.
        Assert.Equal(row, found is null ? null : new Row(found.GameCode, found.ServerIp, found.Bound));
    }

    private SqliteBackendStore Sqlite() => new(Path.Combine(dir, "backend.db"));

    /// <summary>
    /// Asks for a fresh schema on every call, as these tests share fixed ids such as tv-1 and count
    /// profile rows.
    /// </summary>
    private static async Task<IBackendStore> Postgres() => await PostgresBackendStore.OpenAsync(await TestDatabase.FreshSchemaAsync());

    [Fact]
    public Task Sqlite_profiles() => Profiles_of_unknown_users_are_zero_and_store_nothing(Sqlite());

    [PostgresFact]
    public async Task Postgres_profiles() => await Profiles_of_unknown_users_are_zero_and_store_nothing(await Postgres());

    [Fact]
    public Task Sqlite_races() => Racing_secrets_for_one_id_bind_exactly_one_and_distinct_ids_all_land(Sqlite());

    [PostgresFact]
    public async Task Postgres_races() => await Racing_secrets_for_one_id_bind_exactly_one_and_distinct_ids_all_land(await Postgres());

    /// <summary>
    /// Reading an unknown user gives zeros and adds no row. Setting the same user twice must
    /// replace the first profile: the score becomes 6 and the count stays 1.
    /// </summary>
    private static async Task Profiles_of_unknown_users_are_zero_and_store_nothing(IBackendStore store)
    {
        await using var _ = store;
        Assert.Equal(StoredProfile.Zero, await store.GetProfileAsync("stranger"));
        Assert.Equal(0, await store.ProfileCountAsync());
        await store.SetProfileAsync("known", new StoredProfile("5", "9", "1", "2.5", "3"));
        await store.SetProfileAsync("known", new StoredProfile("6", "9", "1", "2.5", "3"));
        Assert.Equal(new StoredProfile("6", "9", "1", "2.5", "3"), await store.GetProfileAsync("known"));
        Assert.Equal(1, await store.ProfileCountAsync());
        Assert.True(await store.ReadyAsync());
    }

    /// <summary>
    /// Checks that binding an id is one indivisible step. If a store looked for an owner and wrote
    /// in two separate steps, two racers could both find the id free and both be told they were
    /// stored.
    /// </summary>
    private static async Task Racing_secrets_for_one_id_bind_exactly_one_and_distinct_ids_all_land(IBackendStore store)
    {
        await using var _ = store;
        var racers = Enumerable.Range(0, 40).Select(i => (secret: $"{i:D2}" + new string('s', 40), ip: $"10.9.0.{i}")).ToArray();
        var results = await Task.WhenAll(racers.Select(r => Task.Run(() => store.RegisterAddressAsync("contested", r.ip, r.secret))));
        Assert.Single(results, stored => stored);
        // WhenAll returns results in the order of its tasks, so the position of the only true is
        // also the winner's position in racers.
        var winner = racers[Array.IndexOf(results, true)];
        Assert.Equal(winner.ip, (await store.FindDeviceAsync("contested"))!.ServerIp);

        // Unrelated ids must not push each other out under load: all 300 have to be stored. The
        // division keeps each part of the address below 256, so tv-299 gets 10.1.1.43.
        var many = await Task.WhenAll(Enumerable.Range(0, 300).Select(i => Task.Run(() => store.RegisterAddressAsync($"tv-{i}", $"10.1.{i / 256}.{i % 256}", $"secret-{i:D4}" + new string('k', 30)))));
        Assert.All(many, Assert.True);
        // Steps of 37 sample nine ids from 0 to 296; the last two, 259 and 296, lie past 256 and
        // so check the second address block too.
        for (var i = 0; i < 300; i += 37) Assert.Equal($"10.1.{i / 256}.{i % 256}", (await store.FindDeviceAsync($"tv-{i}"))!.ServerIp);
    }

    /// <summary>
    /// Six stores open the same empty schema in parallel, standing for six processes, and each
    /// OpenAsync must succeed. The checks then go through different stores: one binds the id,
    /// another reads it, and a third refuses a second secret, so the binding lives in the database
    /// and not in a store's memory.
    /// </summary>
    [PostgresFact]
    public async Task Processes_starting_at_once_migrate_the_schema_once_and_all_work()
    {
        var cs = await TestDatabase.FreshSchemaAsync();
        var stores = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => PostgresBackendStore.OpenAsync(cs))));
        try
        {
            Assert.True(await stores[0].RegisterAddressAsync(Tv, "10.0.0.5", S1));
            Assert.Equal("10.0.0.5", (await stores[5].FindDeviceAsync(Tv))!.ServerIp);
            Assert.False(await stores[3].RegisterAddressAsync(Tv, "6.6.6.6", S2));
        }
        finally
        {
            foreach (var s in stores) await s.DisposeAsync();
        }
        // And once more later: nothing to do, nothing lost.
        await using var again = await PostgresBackendStore.OpenAsync(cs);
        Assert.Equal("10.0.0.5", (await again.FindDeviceAsync(Tv))!.ServerIp);
    }

    [Fact]
    public async Task A_file_from_before_the_schema_had_a_version_keeps_its_rows_and_learns_binding()
    {
        var path = Path.Combine(dir, "backend.db");
        // Builds the older layout by hand, with no column for a binding. Pooling is off so that
        // the file is really closed before the store opens it.
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = """
                CREATE TABLE devices (device_id TEXT PRIMARY KEY, gamecode TEXT NOT NULL DEFAULT '', server_ip TEXT NOT NULL DEFAULT '', updated_at TEXT NOT NULL);
                CREATE TABLE profiles (user_id TEXT PRIMARY KEY, game_id TEXT NOT NULL DEFAULT '', score TEXT NOT NULL DEFAULT '0', max_score TEXT NOT NULL DEFAULT '0',
                  rating TEXT NOT NULL DEFAULT '0', avg_rating TEXT NOT NULL DEFAULT '0', active_users TEXT NOT NULL DEFAULT '0');
                INSERT INTO devices VALUES ('old-tv', 'party', '10.0.0.7', '2025-01-01T00:00:00Z');
                INSERT INTO profiles (user_id, score) VALUES ('old-user', '12');
                """;
            cmd.ExecuteNonQuery();
        }
        await using (var store = new SqliteBackendStore(path))
        {
            // The old row arrives unbound, so the first secret may claim it and the second is then
            // refused.
            Assert.Equal(new StoredDevice("old-tv", "party", "10.0.0.7", false), await store.FindDeviceAsync("old-tv"));
            Assert.Equal("12", (await store.GetProfileAsync("old-user")).score);
            Assert.True(await store.RegisterAddressAsync("old-tv", "10.0.0.8", S1));
            Assert.False(await store.RegisterAddressAsync("old-tv", "6.6.6.6", S2));
        }
        await using var reopened = new SqliteBackendStore(path);
        // Null here means that the file was opened as it is and not put aside as broken; the moved
        // address and the binding were kept in it.
        Assert.Null(reopened.SetAsidePath);
        Assert.Equal(new StoredDevice("old-tv", "party", "10.0.0.8", true), await reopened.FindDeviceAsync("old-tv"));
    }

    /// <summary>
    /// One file lacks SQLite's header, the other begins with the right header text and then breaks
    /// off into garbage. Both must be recognised as broken when the store opens.
    /// </summary>
    [Theory]
    [InlineData("not a database at all, just text that someone wrote over the file")]
    [InlineData("SQLite format 3\0 and then garbage where the header's pages should be ........................................")]
    public async Task A_broken_file_is_kept_aside_and_a_new_one_started(string content)
    {
        var path = Path.Combine(dir, "backend.db");
        File.WriteAllText(path, content);
        // SQLite names its write-ahead log after the database file, so this leftover has the very
        // name the new database would use for its own log. The new store must work in spite of it.
        File.WriteAllText(path + "-wal", "a log that belongs to the broken file");
        await using (var store = new SqliteBackendStore(path))
        {
            Assert.NotNull(store.SetAsidePath);
            Assert.Matches(@"backend\.db\.corrupt-\d{14}$", store.SetAsidePath);
            // The broken file is moved, not emptied: its content must be readable, unchanged,
            // under the new name.
            Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
            Assert.Contains("not a database", store.SetAsideReason);
            Assert.True(await store.RegisterAddressAsync(Tv, "10.0.0.5", S1));
        }
        // The second opening finds a good file, so nothing is put aside again and the registration
        // made after the recovery is still there.
        await using var reopened = new SqliteBackendStore(path);
        Assert.Null(reopened.SetAsidePath);
        Assert.Equal("10.0.0.5", (await reopened.FindDeviceAsync(Tv))!.ServerIp);
    }
}

using Npgsql;

using Xunit;

namespace Couchfire.TestKit;

/// <summary>
/// The PostgreSQL that ./test.sh starts, named by COUCHFIRE_TEST_PG. Every caller gets a schema of its
/// own, so tests in parallel never see each other's rows.
/// </summary>
public static class TestDatabase
{
    public const string Variable = "COUCHFIRE_TEST_PG";
    public const string SkipReason = Variable + " is not set: run ./test.sh, which starts a throw-away PostgreSQL, or set it to a connection string";

    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } cs ? cs : null;

    /// <summary>A connection string whose search path is a new, empty schema.</summary>
    public static async Task<string> FreshSchemaAsync()
    {
        var cs = ConnectionString ?? throw new InvalidOperationException(SkipReason);
        var schema = "t_" + Guid.NewGuid().ToString("N");
        try
        {
            await using var c = new NpgsqlConnection(cs);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException or TimeoutException)
        {
            // Set but not answering is a broken test set-up, never a pass.
            throw new InvalidOperationException($"{Variable} is set, but PostgreSQL does not answer there ({cs}): {e.Message}", e);
        }
        return new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema }.ToString();
    }
}

/// <summary>A fact that needs PostgreSQL: skipped with its reason when none is configured.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestDatabase.ConnectionString is null) Skip = TestDatabase.SkipReason;
    }
}

/// <summary>A theory that needs PostgreSQL: skipped with its reason when none is configured.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (TestDatabase.ConnectionString is null) Skip = TestDatabase.SkipReason;
    }
}

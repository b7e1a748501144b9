using Couchfire.Backend;

// The reference backend on its own. Configuration: appsettings.json beside the program, environment
// (ConnectionStrings__Backend, Backend__Database, ...) and the command line (--urls, --ConnectionStrings:Backend=...).
if (args.Contains("--help"))
{
    Console.WriteLine("""
        Usage: Couchfire.Backend [--urls http://0.0.0.0:8086] [--db FILE] [--Key=Value ...]
          --urls URLS                        where to listen (default http://0.0.0.0:8086)
          --db FILE                          the SQLite file (same as --Backend:Database=FILE)
          --ConnectionStrings:Backend=CS     PostgreSQL instead of SQLite (Npgsql connection string)
          --Backend:RegistrationsPerMinute=N registrations one address may make per minute (0: no limit)
        """);
    return 0;
}
var forwarded = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--db")
    {
        if (i + 1 >= args.Length)
        {
            Console.Error.WriteLine("Couchfire.Backend: --db needs a file");
            return 2;
        }
        forwarded.Add("--Backend:Database=" + args[++i]);
    }
    else if (!args[i].StartsWith("--", StringComparison.Ordinal) && (i == 0 || !args[i - 1].StartsWith("--", StringComparison.Ordinal) || args[i - 1].Contains('=')))
    {
        // Options are --key value or --key=value; a word on its own is a typing error.
        Console.Error.WriteLine($"Couchfire.Backend: unexpected '{args[i]}' (options are --key value or --key=value; --help lists them)");
        return 2;
    }
    else forwarded.Add(args[i]);
}
var db = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "couchfire", "backend.db");
Microsoft.AspNetCore.Builder.WebApplication app;
try
{
    app = await BackendApp.BuildAsync(forwarded.ToArray(), db);
}
catch (Exception e) when (e is Npgsql.NpgsqlException or Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException
    or ArgumentException or InvalidOperationException or TimeoutException)
{
    // A service manager restarts us; the log says why in one line.
    Console.Error.WriteLine($"Couchfire.Backend: the database cannot be opened: {e.Message}");
    return 1;
}
await using var _ = app;
await app.StartAsync();
// Scripts and tests read the address from here (port 0 picks a free one).
Console.WriteLine($"Couchfire backend listening on {BackendApp.ListeningAddress(app)}");
await app.WaitForShutdownAsync();
Console.WriteLine("Couchfire backend stopped");
return 0;

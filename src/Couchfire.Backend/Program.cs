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
    else forwarded.Add(args[i]);
}
var db = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "couchfire", "backend.db");
await using var app = await BackendApp.BuildAsync(forwarded.ToArray(), db);
await app.StartAsync();
// Scripts and tests read the address from here (port 0 picks a free one).
Console.WriteLine($"Couchfire backend listening on {BackendApp.ListeningAddress(app)}");
await app.WaitForShutdownAsync();
Console.WriteLine("Couchfire backend stopped");
return 0;

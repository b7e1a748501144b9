using Couchfire.Backend;

// The reference backend on its own: dotnet run --project src/Couchfire.Backend -- --urls http://0.0.0.0:8086
var urls = "http://0.0.0.0:8086";
var db = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "couchfire", "backend.db");
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--urls" when i + 1 < args.Length: urls = args[++i]; break;
        case "--db" when i + 1 < args.Length: db = args[++i]; break;
        case "--help":
            Console.WriteLine("Usage: Couchfire.Backend [--urls http://0.0.0.0:8086] [--db FILE]");
            return 0;
        default:
            Console.Error.WriteLine($"Couchfire.Backend: unknown option '{args[i]}'\nUsage: Couchfire.Backend [--urls http://0.0.0.0:8086] [--db FILE]");
            return 2;
    }
}
var app = BackendApp.Build(db, urls);
Console.WriteLine($"Couchfire backend: database {db}; discovery at <address>/tv (POST <address>/tv.php)");
await app.RunAsync();
return 0;

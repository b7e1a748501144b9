/*
 * Measures how fast the backend answers simulated TVs and phones, and prints latency percentiles
 * and requests per second for each storage setup. A run goes through Sqlite, Postgres(1) and
 * Postgres(3); each starts its server, then uses Burst for latency, Sustained for throughput,
 * CheckRows to compare stored addresses, and Floor plus a second Sustained for the route without
 * the database. Add prints the figures and files them in results, from which the closing table is
 * made. The connection string in pg must be settled before the first Postgres call, and a cluster
 * started here is stopped in the finally block.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Couchfire.Backend;
using Couchfire.Backend.Store;

// 1000 TVs registering their address and 1000 phones looking TVs up, all at once, several rounds in a row:
// SQLite embedded (in this process, as the TV runs it), PostgreSQL behind one backend process, and behind
// three. Beside each, the floor: the same burst against the same server's discovery route, which reads the
// body and answers without touching the database.
//   dotnet run -c Release --project bench/BackendLoad [-- --runs 3 --tvs 1000 --rounds 8 --pg CONNECTIONSTRING]
// Without --pg it starts a throw-away cluster with tests/pgcluster.sh and removes it at the end.
var runs = Arg("--runs", 3);
var tvs = Arg("--tvs", 1000);
var rounds = Arg("--rounds", 8);
var cpusPerProcess = Arg("--cpus", 1);
var seconds = Arg("--seconds", 4);
var pg = ArgText("--pg");
var root = FindRoot();
string? cluster = null;
// This process (the TVs and phones) and the PostgreSQL it starts keep off the backends' cores.
if (OperatingSystem.IsLinux() && Environment.ProcessorCount > 3 * cpusPerProcess + 2)
{
    // Bit c stands for core c. With one core per backend on an 8-core machine, cores 0 to 2 stay
    // clear and bits 3 to 7 are set, giving 0xF8. The limit of 63 keeps the shift out of the sign
    // bit.
    long mask = 0;
    for (var c = 3 * cpusPerProcess; c < Math.Min(Environment.ProcessorCount, 63); c++) mask |= 1L << c;
    Process.GetCurrentProcess().ProcessorAffinity = (nint)mask;
}
if (pg is null)
{
    var started = Sh(Path.Combine(root, "tests", "pgcluster.sh"), "start", "synchronous_commit=off", "shared_buffers=256MB");
    // The script's first output line is the handle that is passed back to it for "stop", the
    // second the connection string. Fewer than two lines fail here with an index error.
    var lines = started.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    (cluster, pg) = (lines[0], lines[1]);
    // As docs/backend.md suggests: statements prepared once per connection.
    pg += ";Max Auto Prepare=20";
}

Console.WriteLine($"BackendLoad: {tvs} TVs + {tvs} phones at once, {rounds} rounds a run, {runs} runs; {Environment.ProcessorCount} cores; " +
    $"each backend process pinned to {cpusPerProcess} core(s) of its own, this process to the others; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
// Keyed by the printed name; each list gains one entry per run, and the floors sit under their own
// names.
var results = new Dictionary<string, List<Figures>>();
try
{
    for (var run = 1; run <= runs; run++)
    {
        Console.WriteLine($"-- run {run}");
        Add("sqlite embedded", await Sqlite());
        Add("postgres x1", await Postgres(1));
        Add("postgres x3", await Postgres(3));
    }
}
finally
{
    // A server named with --pg leaves cluster null and is left running; only the throw-away
    // cluster is stopped, also when a run throws.
    if (cluster is not null) Sh(Path.Combine(root, "tests", "pgcluster.sh"), "stop", cluster);
}

Console.WriteLine();
Console.WriteLine("min / median / max of the runs");
foreach (var (name, list) in results)
{
    Console.WriteLine($"{name,-34} registration p50 {Mmm(list, f => f.RegP50)} ms  p99 {Mmm(list, f => f.RegP99)} ms  " +
        $"look-up p50 {Mmm(list, f => f.LookP50)} ms  p99 {Mmm(list, f => f.LookP99)} ms  {Mmm(list, f => f.PerSecond, "0")} req/s");
}
// Element Count / 2 of the sorted rates: index 1 of 3 runs, index 2 of 4, so an even count takes
// the upper of the two middle values.
double Median(string name) => results[name].Select(f => f.PerSecond).Order().ElementAt(results[name].Count / 2);
Console.WriteLine($"postgres x3 / x1 throughput (medians): {Median("postgres x3") / Median("postgres x1"):0.00}");
return 0;

// Takes one setup's pair of figures, prints both, and creates the list for a name the first time
// that name is seen.
void Add(string name, (Figures load, Figures floor) f)
{
    Print(name, f.load);
    Print(name + " (floor: discovery)", f.floor);
    (results.TryGetValue(name, out var l) ? l : results[name] = new()).Add(f.load);
    (results.TryGetValue(name + " (floor: discovery)", out var m) ? m : results[name + " (floor: discovery)"] = new()).Add(f.floor);
}

async Task<(Figures, Figures)> Sqlite()
{
    // The database lives in a fresh directory for each run, so no rows carry over. The app is
    // disposed at the end of its own block, before the finally block deletes the directory beneath
    // it.
    var dir = Directory.CreateTempSubdirectory("couchfire-bench-").FullName;
    try
    {
        var (app, url) = await BackendApp.StartAsync(new BackendOptions { DatabasePath = Path.Combine(dir, "backend.db"), Quiet = true, RegistrationsPerMinute = 0 });
        await using (app)
        {
            var burst = await Burst([url], tvs, rounds);
            var (perSecond, last) = await Sustained([url], tvs, seconds, registers: true);
            // Compares against the addresses of the Sustained call just before, so it has to come
            // after that call and before anything else registers.
            await CheckRows((IBackendStore)app.Services.GetService(typeof(IBackendStore))!, last);
            var floor = await Floor([url], tvs, rounds);
            var (floorPerSecond, _) = await Sustained([url], tvs, seconds, registers: false);
            // Latencies come from the burst, the rate from the sustained load: the with expression
            // replaces the rate that Burst worked out for itself.
            return (burst with { PerSecond = perSecond }, floor with { PerSecond = floorPerSecond });
        }
    }
    finally
    {
        Directory.Delete(dir, true);
    }
}

async Task<(Figures, Figures)> Postgres(int processes)
{
    // Each call works in a schema of its own, so runs start without each other's rows. The "N"
    // format has only hex digits and no hyphens, which keeps the name valid in SQL without quotes.
    var schema = "bench_" + Guid.NewGuid().ToString("N");
    using (var c = new Npgsql.NpgsqlConnection(pg))
    {
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", c);
        await cmd.ExecuteNonQueryAsync();
    }
    // The search path sends unqualified table names to the new schema, so the backend processes of
    // one call share the same tables.
    var cs = new Npgsql.NpgsqlConnectionStringBuilder(pg) { SearchPath = schema }.ToString();
    // ToList starts the processes here, once and one after the other, as StartBackend blocks until
    // its process is ready. Left lazy, each later enumeration would start new ones.
    var procs = Enumerable.Range(0, processes).Select(i => StartBackend(cs, i)).ToList();
    try
    {
        var urls = procs.Select(p => p.url).ToArray();
        var burst = await Burst(urls, tvs, rounds);
        var (perSecond, last) = await Sustained(urls, tvs, seconds, registers: true);
        // Opens a store directly on the same schema, so the rows are read from the database and
        // not through one of the backend processes.
        await using (var store = await PostgresBackendStore.OpenAsync(cs)) await CheckRows(store, last);
        var floor = await Floor(urls, tvs, rounds);
        var (floorPerSecond, _) = await Sustained(urls, tvs, seconds, registers: false);
        return (burst with { PerSecond = perSecond }, floor with { PerSecond = floorPerSecond });
    }
    finally
    {
        foreach (var (p, _) in procs)
        {
            // Kills the whole process tree, then waits for the exit, so that a backend from this
            // setup does not take processor time from the next one.
            p.Kill(true);
            p.WaitForExit();
            p.Dispose();
        }
    }
}

(Process p, string url) StartBackend(string cs, int index)
{
    // With 2 cores per process, index 0 gets "0-1" and index 1 gets "2-3". These are the low cores
    // that the affinity mask at the top leaves clear.
    var first = index * cpusPerProcess;
    var cpus = $"{first}-{first + cpusPerProcess - 1}";
    var start = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    // Port 0 lets the system pick a free port, so several backends can run side by side; the
    // address is then read from the ready line below.
    foreach (var a in new[] { "-c", cpus, "dotnet", Path.Combine(AppContext.BaseDirectory, "Couchfire.Backend.dll"), "--urls", "http://127.0.0.1:0",
                 "--Backend:RegistrationsPerMinute=0", "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Couchfire.Backend.Requests=Warning" })
        start.ArgumentList.Add(a);
    start.Environment["ConnectionStrings__Backend"] = cs;
    // Makes the .NET runtime size its thread pool and heaps for the pinned cores instead of the
    // whole machine.
    start.Environment["DOTNET_PROCESSOR_COUNT"] = cpusPerProcess.ToString(CultureInfo.InvariantCulture);
    var p = Process.Start(start)!;
    // Error output is read and dropped. It is redirected, so if nobody read it a full pipe would
    // block the backend in the middle of a measurement.
    p.ErrorDataReceived += (_, _) => { };
    p.BeginErrorReadLine();
    // Blocks until the ready line appears. If the process exits first, ReadLine returns null, the
    // loop ends and the exception below is thrown.
    while (p.StandardOutput.ReadLine() is { } line)
    {
        const string ready = "Couchfire backend listening on ";
        if (!line.StartsWith(ready, StringComparison.Ordinal)) continue;
        var url = line[ready.Length..].Trim();
        // Keeps draining standard output in the background, for the same reason as the error
        // stream.
        _ = p.StandardOutput.ReadToEndAsync();
        return (p, url);
    }
    throw new InvalidOperationException("a backend process did not start");
}

static async Task CheckRows(IBackendStore store, Dictionary<string, string> last)
{
    // A device that is missing altogether yields null, which differs from the expected address, so
    // it counts as wrong too.
    var wrong = 0;
    foreach (var (id, ip) in last)
        if ((await store.FindDeviceAsync(id))?.ServerIp != ip) wrong++;
    if (wrong > 0) throw new InvalidOperationException($"{wrong} of {last.Count} devices do not hold the address they registered last");
    Console.WriteLine($"  rows: all {last.Count} devices hold the address they registered last");
}

// Latency: in round r every TV registers address 10.r.x.y with its secret while every phone looks up a TV
// that registered in the round before (the first round warms up and is not counted).
static async Task<Figures> Burst(string[] urls, int tvs, int rounds)
{
    // One connection for each TV and phone, so a request does not queue inside the client and have
    // that wait counted as server time.
    using var client = Client(tvs * 2);
    var reg = new List<double>();
    var look = new List<double>();
    var total = 0;
    var clock = new Stopwatch();
    for (var r = 0; r <= rounds; r++)
    {
        // Holds the requests back until the whole round is built. Without
        // RunContinuationsAsynchronously, SetResult could run the waiting requests in turn on this
        // thread, and the burst would be spread out.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var round = r;
        var tasks = new List<Task<(bool register, double ms)>>();
        for (var i = 0; i < tvs; i++)
        {
            var id = $"tv-{i:D5}";
            // Splits the index over the last two bytes: TV 300 in round 2 registers 10.2.1.44.
            var ip = $"10.{round}.{i / 256}.{i % 256}";
            var url = urls[i % urls.Length];
            tasks.Add(Timed(client, gate.Task, true, url + "/api/multipleserver_ip_insert.php",
                $"{{\"user_id\":\"{id}\",\"server_ip\":\"{ip}\"}}", "secret-of-" + id + "-0123456789abcdef0123456789abcdef"));
            // Round 0 sends no look-ups, as there is no earlier round to find. The phone asks the
            // next backend along: with 3 backends and 1000 TVs, phone 200 asks backend 0 for TV
            // 400, which registers with backend 1, so the answer has to come through the shared
            // database.
            if (round > 0)
                tasks.Add(Timed(client, gate.Task, false, urls[(i + 1) % urls.Length] + "/api/lookup.php", $"{{\"device_id\":\"tv-{(i * 7) % tvs:D5}\"}}", null));
        }
        // Round 0 warms connections, code and rows; it is not counted.
        if (round == 1) clock.Start();
        gate.SetResult();
        var done = await Task.WhenAll(tasks);
        if (round == 0) continue;
        total += done.Length;
        foreach (var (register, ms) in done) (register ? reg : look).Add(ms);
    }
    clock.Stop();
    // The clock also covers building the tasks of the rounds after the first counted one; the
    // callers replace this rate with the one from Sustained.
    return new Figures(P(reg, 50), P(reg, 99), P(look, 50), P(look, 99), total / clock.Elapsed.TotalSeconds);
}

// Throughput: the same 1000 TVs and 1000 phones, each sending its next request as soon as the last one
// is answered, for a fixed time. Every TV registers a new address each time; the last one is what must be stored.
// The floor sends discovery requests instead.
static async Task<(double perSecond, Dictionary<string, string> last)> Sustained(string[] urls, int tvs, int seconds, bool registers)
{
    using var client = Client(tvs * 2);
    // Slot i is written by Tv(i) alone, so no lock is needed. It stays null if that TV never got
    // an answer.
    var last = new string[tvs];
    var count = 0L;
    var clock = Stopwatch.StartNew();
    var until = TimeSpan.FromSeconds(seconds);
    // The deadline is checked only between requests, so one in flight at the end still completes
    // and is counted.
    async Task Tv(int i)
    {
        var id = $"tv-{i:D5}";
        var url = urls[i % urls.Length];
        for (var n = 0; clock.Elapsed < until; n++)
        {
            // Counts upwards through the last three bytes: n = 70000 gives 172.1.17.112.
            // Consecutive registrations of a TV therefore differ, and a lost last write shows up
            // in CheckRows.
            var ip = $"172.{n / 65536 % 256}.{n / 256 % 256}.{n % 256}";
            if (registers)
            {
                await Timed(client, Task.CompletedTask, true, url + "/api/multipleserver_ip_insert.php",
                    $"{{\"user_id\":\"{id}\",\"server_ip\":\"{ip}\"}}", "secret-of-" + id + "-0123456789abcdef0123456789abcdef").ConfigureAwait(false);
                // Reached only after an OK reply, as Timed throws on anything else. The TV sends
                // one request at a time, so this is the address the backend accepted last.
                last[i] = ip;
            }
            else await Timed(client, Task.CompletedTask, true, url + "/tv.php", "{\"device_id\":\"dummy\",\"game_id\":\"couchfire\"}", null).ConfigureAwait(false);
            // The loops run on many pool threads and share this counter, so a plain increment
            // would lose counts.
            Interlocked.Increment(ref count);
        }
    }
    async Task Phone(int i)
    {
        var url = urls[(i + 1) % urls.Length];
        while (clock.Elapsed < until)
        {
            // Looks up TVs that the Burst before this call has already registered on the same
            // servers.
            if (registers) await Timed(client, Task.CompletedTask, false, url + "/api/lookup.php", $"{{\"device_id\":\"tv-{(i * 7) % tvs:D5}\"}}", null).ConfigureAwait(false);
            else await Timed(client, Task.CompletedTask, false, url + "/tv.php", "{\"device_id\":\"dummy\",\"game_id\":\"couchfire\"}", null).ConfigureAwait(false);
            Interlocked.Increment(ref count);
        }
    }
    var all = Enumerable.Range(0, tvs).Select(i => Task.Run(() => Tv(i))).Concat(Enumerable.Range(0, tvs).Select(i => Task.Run(() => Phone(i)))).ToList();
    await Task.WhenAll(all);
    // Read after the last reply rather than taken from the planned seconds, because the late
    // requests are in the count and their time has to be as well.
    var elapsed = clock.Elapsed.TotalSeconds;
    var map = new Dictionary<string, string>();
    for (var i = 0; i < tvs; i++)
        if (last[i] is { } ip) map[$"tv-{i:D5}"] = ip;
    return (count / elapsed, map);
}

// Built like Burst, with the same number of requests per counted round and an uncounted round 0,
// but each request goes to the discovery route.
static async Task<Figures> Floor(string[] urls, int tvs, int rounds)
{
    using var client = Client(tvs * 2);
    var all = new List<double>();
    var clock = new Stopwatch();
    var total = 0;
    for (var r = 0; r <= rounds; r++)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var tasks = Enumerable.Range(0, tvs * 2).Select(i => Timed(client, gate.Task, true, urls[i % urls.Length] + "/tv.php", "{\"device_id\":\"dummy\",\"game_id\":\"couchfire\"}", null)).ToList();
        if (r == 1) clock.Start();
        gate.SetResult();
        var done = await Task.WhenAll(tasks);
        if (r == 0) continue;
        total += done.Length;
        all.AddRange(done.Select(d => d.ms));
    }
    clock.Stop();
    // There is only one kind of request here, so the same percentiles fill both the registration
    // and the look-up columns.
    return new Figures(P(all, 50), P(all, 99), P(all, 50), P(all, 99), total / clock.Elapsed.TotalSeconds);
}

// Sends one POST and returns its duration together with the register flag, which is only passed
// through so that Burst can sort the mixed results.
static async Task<(bool register, double ms)> Timed(HttpClient client, Task gate, bool register, string url, string body, string? secret)
{
    await gate.ConfigureAwait(false);
    // Taken after the gate opens, so waiting for the round to be built is not measured. The time
    // ends once the whole body has been read.
    var t = Stopwatch.GetTimestamp();
    using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.ASCII, "application/json") };
    if (secret is not null) request.Headers.Add(BackendApp.SecretHeader, secret);
    using var reply = await client.SendAsync(request).ConfigureAwait(false);
    var text = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
    // A lost or refused request ends the run: the figures would not be worth printing.
    if (reply.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{url}: {(int)reply.StatusCode} {text}");
    return (register, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
}

// Pooled connections do not expire by age, which keeps reconnects for that reason out of the
// timings.
static HttpClient Client(int connections) => new(new SocketsHttpHandler
{
    MaxConnectionsPerServer = connections,
    PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
    ConnectTimeout = TimeSpan.FromSeconds(30),
}) { Timeout = TimeSpan.FromSeconds(60) };

// Nearest-rank percentile: with 5 values, p50 takes ceil(2.5) - 1 = index 2 and p99 takes
// ceil(4.95) - 1 = index 4, the largest. An empty list gives NaN.
static double P(List<double> values, int p)
{
    if (values.Count == 0) return double.NaN;
    var sorted = values.Order().ToList();
    return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p / 100.0 * sorted.Count) - 1)];
}

static void Print(string name, Figures f) => Console.WriteLine(
    $"  {name,-34} registration p50 {f.RegP50,7:0.0} ms  p99 {f.RegP99,7:0.0} ms  look-up p50 {f.LookP50,7:0.0} ms  p99 {f.LookP99,7:0.0} ms  {f.PerSecond,7:0} req/s");

// Formats smallest, middle and largest of one figure over the runs. It needs at least one entry;
// an even count uses the upper middle value.
static string Mmm(List<Figures> list, Func<Figures, double> pick, string format = "0.0")
{
    var v = list.Select(pick).Order().ToList();
    return string.Join(" / ", new[] { v[0], v[v.Count / 2], v[^1] }.Select(x => x.ToString(format, CultureInfo.InvariantCulture)));
}

int Arg(string name, int fallback) => ArgText(name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

// Takes the value after the first occurrence of the name. A name that is absent or stands last
// gives null, which makes Arg use its fallback.
string? ArgText(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

// Walks up from the build output directory to the nearest parent that holds the solution file.
static string FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Couchfire.slnx"))) return d.FullName;
    throw new InvalidOperationException("run from inside the repository");
}

static string Sh(string file, params string[] a)
{
    var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var x in a) start.ArgumentList.Add(x);
    using var p = Process.Start(start)!;
    // Reads to the end before waiting: a child that fills the pipe would otherwise block while
    // this process waits for its exit.
    var output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', a)} failed");
    return output;
}

internal sealed record Figures(double RegP50, double RegP99, double LookP50, double LookP99, double PerSecond);

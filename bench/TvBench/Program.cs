using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using TvBench;

// The TV's costs side by side with an empty Raylib window of the same size, each figure from three
// runs (min / median / max). Every measurement runs in a child process of its own, so one window,
// one thread pool and one set of statics per figure.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

// The children stand in for the game's executable, which tunes the C library's heap first.
if (args.Length > 0 && args[0].StartsWith("child-", StringComparison.Ordinal))
{
    Couchfire.Runtime.NativeHeap.Tune();
    return Children.Run(args);
}
if (args.Length == 3 && args[0] == "compare")
    return Compare.Folders(args[1], args[2]);

var reps = 3;
var parts = new HashSet<string> { "art", "scenes", "ping" };
var sizes = new List<(int w, int h)> { (1280, 720), (1920, 1080) };
var counts = new List<int> { 1, 10, 100 };
var minutes = 10.0;
// Another build of the game's executable (an older commit's), measured alternately with this one in the exec part.
var alsoGames = new List<string>();
// Another build of this program (its TvBench.dll), whose game is measured alternately with this one in the flow part.
string? alsoFlow = null;
var renderers = new[] { "direct", "cached" };
var presses = 120;
string[]? only = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--reps": reps = int.Parse(args[++i]); break;
        case "--parts": parts = args[++i].Split(',').ToHashSet(); break;
        case "--scenes": only = args[++i].Split(','); break;
        case "--sizes": sizes = args[++i].Split(',').Select(s => s.Split('x')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToList(); break;
        case "--phones": counts = args[++i].Split(',').Select(int.Parse).ToList(); break;
        case "--minutes": minutes = double.Parse(args[++i]); break;
        case "--also-game": alsoGames.Add(args[++i]); break;
        case "--also-flow": alsoFlow = args[++i]; break;
        case "--renderers": renderers = args[++i].Split(','); break;
        case "--presses": presses = int.Parse(args[++i]); break;
        default:
            Console.Error.WriteLine("usage: TvBench [--reps N] [--parts art,scenes,ping] [--scenes A,B] [--sizes 1280x720,...] [--phones 1,10,100] [--minutes M] [--also-game PATH] [--also-flow TvBench.dll] [--renderers direct,cached] [--presses N]\n  parts: art, scenes, ping; exec (start-up from exec), flow (Return, pairing, scene loads), memory (M minutes of play, runs side by side), photon (a phone's press to the picture that shows it)");
            return 2;
    }
}

using var display = VirtualDisplay.Ensure();
var table = new Results();
var scenes = only ?? Children.SceneNames();
var started = Stopwatch.StartNew();

string? game = null;
string? published = null;
X11Watch? x11 = null;
var gameData = Directory.CreateTempSubdirectory("tvbench-exec-").FullName;
if (parts.Contains("exec"))
{
    game = Exec.Game();
    published = Exec.Published(gameData + "-published");
    x11 = new X11Watch();
    // Once, not counted: the files in the cache, the data folder made (as on any start but the first).
    Exec.Game(game, gameData, headless: false, phoneAfter: 0, x11);
    Exec.Game(published, gameData + "-release", headless: false, phoneAfter: 0, x11);
    for (var g = 0; g < alsoGames.Count; g++) Exec.Game(alsoGames[g], gameData + "-other" + g, headless: false, phoneAfter: 0, x11);
}
if (parts.Contains("memory"))
{
    // Side by side, so the floor and the game see the same machine: every run at once.
    Console.Error.WriteLine($"-- memory: {reps} x (window, headless, empty window) for {minutes} minutes, at once");
    var runs = new List<(string row, Task<Dictionary<string, double>> figures)>();
    for (var rep = 1; rep <= reps; rep++)
    {
        runs.Add(("memory: empty window 1280x720", Task.Run(() => Child.Run("child-empty-long", minutes.ToString()))));
        runs.Add(("memory: game in the window 1280x720", Task.Run(() => Child.Run("child-play", "window", minutes.ToString()))));
        runs.Add(("memory: game headless", Task.Run(() => Child.Run("child-play", "headless", minutes.ToString()))));
    }
    foreach (var (row, figures) in runs) table.Add(row, figures.Result);
}

for (var rep = 1; rep <= reps; rep++)
{
    Console.Error.WriteLine($"-- run {rep} of {reps} ({started.Elapsed.TotalSeconds:F0} s)");
    if (parts.Contains("art"))
        table.Add("art", Child.Run("child-art"));
    if (parts.Contains("scenes"))
    {
        foreach (var (w, h) in sizes)
        {
            var empty = Child.Run("child-empty", w.ToString(), h.ToString());
            table.Add($"empty {w}x{h}", empty);
            // What a blended pixel costs this renderer, from quads over the empty window in the same run.
            var blend = Child.Run("child-blend", w.ToString(), h.ToString());
            var perPixel = blend.TryGetValue("CPU ms a frame, cap lifted", out var b) && empty.TryGetValue("CPU ms a frame, cap lifted", out var e0) ? (b - e0) / blend["blended pixels a frame"] : double.NaN;
            blend["CPU ns a blended pixel"] = perPixel * 1e6;
            table.Add($"blend {w}x{h}", blend);
            foreach (var s in scenes)
                foreach (var r in renderers)
                {
                    var f = Child.Run("child-scene", s, w.ToString(), h.ToString(), r);
                    // The blend floor: the empty window's frame and the scene's blended pixels at the measured cost.
                    if (f.TryGetValue("blended pixels a frame", out var px) && empty.TryGetValue("CPU ms a frame, cap lifted", out var e))
                    {
                        f["blend floor CPU ms"] = e + px * perPixel;
                        if (f.TryGetValue("CPU ms a frame, cap lifted", out var c)) f["CPU / blend floor"] = c / f["blend floor CPU ms"];
                    }
                    table.Add($"{s} {w}x{h} {r}", f);
                }
        }
    }
    if (parts.Contains("exec"))
    {
        table.Add("from exec: empty window 1280x720", Exec.EmptyWindow(x11!));
        table.Add("from exec: bare listener", Exec.BareListener());
        table.Add("from exec: game in the window, phone at once", Exec.Game(game!, gameData, headless: false, phoneAfter: 0, x11));
        table.Add("from exec: game in the window, phone 3 s later", Exec.Game(game!, gameData, headless: false, phoneAfter: 3, x11));
        table.Add("from exec: game headless, phone at once", Exec.Game(game!, gameData, headless: true, phoneAfter: 0, null));
        table.Add("from exec: game headless, phone 3 s later", Exec.Game(game!, gameData, headless: true, phoneAfter: 3, null));
        // What a player runs: the archive from ./publish.sh.
        table.Add("from exec: release archive in the window, phone at once", Exec.Game(published!, gameData + "-release", headless: false, phoneAfter: 0, x11));
        table.Add("from exec: release archive headless, phone at once", Exec.Game(published!, gameData + "-release", headless: true, phoneAfter: 0, null));
        for (var g = 0; g < alsoGames.Count; g++)
        {
            // The other builds in turn (--also-game, repeatable), each followed by this one again.
            var other = alsoGames.Count == 1 ? "other build" : $"other build {g + 1}";
            table.Add($"from exec: {other} in the window, phone at once", Exec.Game(alsoGames[g], gameData + "-other" + g, headless: false, phoneAfter: 0, x11));
            table.Add($"from exec: {other} headless, phone at once", Exec.Game(alsoGames[g], gameData + "-other" + g, headless: true, phoneAfter: 0, null));
            table.Add("from exec: game in the window, phone at once (again)", Exec.Game(game!, gameData, headless: false, phoneAfter: 0, x11));
            table.Add("from exec: game headless, phone at once (again)", Exec.Game(game!, gameData, headless: true, phoneAfter: 0, null));
        }
    }
    if (parts.Contains("flow"))
    {
        table.Add("flow: empty window 1280x720, 20 s", Flow.EmptyFloor(20));
        foreach (var mode in new[] { "window", "headless" })
            foreach (var after in new[] { 0.0, 3.0 })
            {
                table.Add($"flow: {mode}, phone {(after == 0 ? "at once" : "3 s later")}", Flow.Measure(mode, after));
                if (alsoFlow is not null) table.Add($"flow: other build {mode}, phone {(after == 0 ? "at once" : "3 s later")}", Flow.Measure(mode, after, alsoFlow));
            }
    }
    if (parts.Contains("photon"))
    {
        // The floors first, in the same run: the loopback round trip and an empty window's own press to photon.
        try
        {
            table.Add("photon floor: loopback round trip (bare echo, 1 phone)", Phones.RunFloor(1, 4));
            table.Add("photon floor: empty window, a line flips a square", Photon.MeasureEmpty(presses, rep));
            var (menu, play) = Photon.MeasureTv(presses, rep);
            table.Add("photon: home menu, Down (focus reaches the next button)", menu);
            table.Add("photon: game, the press that starts a climb (craft moves)", play);
        }
        catch (InvalidOperationException e)
        {
            // The runs before keep their figures.
            Console.Error.WriteLine($"-- photon, run {rep}: {e.Message}");
        }
    }
    if (parts.Contains("ping"))
    {
        foreach (var n in counts)
        {
            table.Add($"floor {n}", Phones.RunFloor(n, 6));
            table.Add($"headless {n}", Phones.RunTv("headless", n, 6));
            table.Add($"window {n}", Phones.RunTv("window", n, 6));
        }
    }
}

x11?.Dispose();
Directory.Delete(gameData, true);
foreach (var more in new[] { "-release", "-published" }.Concat(alsoGames.Select((_, g) => "-other" + g)))
    if (Directory.Exists(gameData + more)) Directory.Delete(gameData + more, true);
table.Print(Console.Out, reps);
Console.Error.WriteLine($"-- done in {started.Elapsed.TotalSeconds:F0} s");
return 0;

/// <summary>Starts this program again in one of its child roles and collects its result line.</summary>
static class Child
{
    public static Process Start(params string[] args) => Start(false, args);

    /// <summary>With <paramref name="input"/>, the child's stdin is the caller's to write to.</summary>
    public static Process Start(bool input, params string[] args)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = input, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(Child).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    /// <summary>Another build of this program in the same role.</summary>
    public static Process StartBuild(string dll, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    public static Dictionary<string, double> Run(params string[] args)
    {
        using var p = Start(args);
        var err = p.StandardError.ReadToEndAsync();
        Dictionary<string, double>? result = null;
        string? line;
        var all = new List<string>();
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            all.Add(line);
            if (line.StartsWith("RESULT ", StringComparison.Ordinal)) result = JsonSerializer.Deserialize<Dictionary<string, double>>(line[7..]);
        }
        if (!p.WaitForExit(120_000)) p.Kill(true);
        if (result is null)
        {
            Console.Error.WriteLine($"child {string.Join(' ', args)} gave no result (exit {p.ExitCode}):\n{string.Join('\n', all.TakeLast(15))}\n{err.Result}");
            return new();
        }
        return result;
    }
}

/// <summary>Figures of every repetition, printed as min / median / max.</summary>
sealed class Results
{
    private readonly Dictionary<string, Dictionary<string, List<double>>> rows = new();
    private readonly List<string> order = new();

    public void Add(string row, Dictionary<string, double> figures)
    {
        if (!rows.TryGetValue(row, out var r))
        {
            rows[row] = r = new();
            order.Add(row);
        }
        foreach (var (k, v) in figures)
        {
            if (!r.TryGetValue(k, out var list)) r[k] = list = new();
            list.Add(v);
        }
    }

    public void Print(TextWriter o, int reps)
    {
        o.WriteLine($"figures: min / median / max of {reps} runs");
        foreach (var row in order)
        {
            o.WriteLine(row);
            foreach (var (k, list) in rows[row])
            {
                var s = list.Where(double.IsFinite).OrderBy(x => x).ToArray();
                if (s.Length == 0) continue;
                o.WriteLine($"  {k,-34} {Fmt(s[0]),9} {Fmt(s[s.Length / 2]),9} {Fmt(s[^1]),9}");
            }
        }
    }

    private static string Fmt(double v) => Math.Abs(v) >= 100 ? v.ToString("F0") : Math.Abs(v) >= 10 ? v.ToString("F1") : v.ToString("F2");
}

/// <summary>A virtual display for the windows when none is set; ended with the benchmark.</summary>
sealed class VirtualDisplay : IDisposable
{
    private Process? xvfb;

    public static VirtualDisplay Ensure()
    {
        var d = new VirtualDisplay();
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return d;
        for (var n = 120; n < 160; n++)
        {
            // A lock left by a display that was killed names a process that is gone: the number is free.
            if (File.Exists($"/tmp/.X{n}-lock") && !Alive($"/tmp/.X{n}-lock")) File.Delete($"/tmp/.X{n}-lock");
            if (File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) File.Delete($"/tmp/.X11-unix/X{n}");
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            d.xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1920x1080x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true });
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            for (var i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
            return d;
        }
        throw new InvalidOperationException("no free display number in :120-:159 for a virtual display; set DISPLAY to one");
    }

    private static bool Alive(string lockFile)
    {
        try
        {
            return int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) && Directory.Exists($"/proc/{pid}");
        }
        catch (IOException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        if (xvfb is null) return;
        xvfb.Kill();
        xvfb.Dispose();
    }
}

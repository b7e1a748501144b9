/*
 * Compares the game's frame cost with that of an empty window, and measures long headless play for
 * time, allocations and memory growth. Window.Compare starts this same program again as a child
 * for each measurement; the child runs Empty or Game, lets Phases turn frame stamps into figures,
 * and prints them as key=value lines that Child parses. Headless.Run plays inside this process,
 * one seeded game session per repetition. In Game the stamps come from the Stamp component, whose
 * static list and callback link the running scene to Phases.
 */
using System.Diagnostics;
using System.Globalization;
using Couchfire.Desktop;
using Couchfire.Game;
using Couchfire.Game.Gameplay;
using Couchfire.Game.Scenes;
using Couchfire.Runtime;
using Raylib_cs;

// The game scene's costs: in the window side by side with an empty Raylib window of the same size
// (each measured in a child process of its own, three runs, min/median/max), and ten minutes of
// play headless at full speed (time per frame, bytes allocated per frame, objects alive at the end).
// Usage: GameBench [window|headless|all] [--reps N] [--minutes M]
var mode = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "all";
var reps = 3;
var minutes = 10.0;
// The ++i steps over the option's value. An option given last, without a value, fails with an
// index error.
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--reps") reps = int.Parse(args[++i], CultureInfo.InvariantCulture);
    if (args[i] == "--minutes") minutes = double.Parse(args[++i], CultureInfo.InvariantCulture);
}
// The two child modes are the ones Window.Child passes when it starts this program again; their
// output is meant for its parser.
switch (mode)
{
    case "child-empty": return Window.Empty(1280, 720);
    case "child-game": return Window.Game(1280, 720);
    case "window": Window.Compare(reps); return 0;
    case "headless": Headless.Run(minutes, reps); return 0;
    default:
        Window.Compare(reps);
        Headless.Run(minutes, reps);
        return 0;
}

internal static class Stats
{
    /// <summary>
    /// Needs at least one value; for an even count the middle figure is the upper of the two middle
    /// ones.
    /// </summary>
    public static string Mmm(IEnumerable<double> values, string format = "0.000")
    {
        var v = values.OrderBy(x => x).ToArray();
        return $"{v[0].ToString(format, CultureInfo.InvariantCulture)} / {v[v.Length / 2].ToString(format, CultureInfo.InvariantCulture)} / {v[^1].ToString(format, CultureInfo.InvariantCulture)}";
    }

    /// <summary>
    /// Expects an ascending, non-empty list. With 180 values and p = 0.99 the index is (int)178.2 =
    /// 178, the second largest; the Min keeps p = 1 inside the list.
    /// </summary>
    public static double Percentile(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p))];
}

/// <summary>Stamps every frame of the running game from one of its own components.</summary>
internal sealed class Stamp : Component
{
    /// <summary>
    /// Times in seconds. The list is static so that it outlives the Stamp component of any one
    /// scene and runs on across new games.
    /// </summary>
    public static readonly List<double> Stamps = new();
    public static Action? OnFrame;

    public override void Update()
    {
        // The stamp is added before the callback runs, because Phases reads the newest entry as
        // the current time.
        Stamps.Add(Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        OnFrame?.Invoke();
    }
}

internal static class Window
{
    /// <summary>Runs both windows as children, <paramref name="reps"/> times each, alternating, and prints min/median/max.</summary>
    public static void Compare(int reps)
    {
        var empty = new List<Dictionary<string, double>>();
        var game = new List<Dictionary<string, double>>();
        for (var r = 0; r < reps; r++)
        {
            empty.Add(Child("child-empty"));
            game.Add(Child("child-game"));
        }
        Console.WriteLine($"window 1280x720, {reps} runs each (min / median / max)");
        // The keys come from the first empty run, and the other children must have reported them
        // too: a child that stopped before its last phase makes the lookup throw.
        foreach (var key in empty[0].Keys)
        {
            Console.WriteLine($"  {key,-26} empty {Stats.Mmm(empty.Select(f => f[key]))}   game {Stats.Mmm(game.Select(f => f[key]))}");
        }
        // Pairs run i of the game with run i of the empty window, which ran just before it, so
        // slow drift of the machine largely cancels out. The printed figures are min, median and
        // max of these ratios, not a ratio of medians.
        var ratio = Enumerable.Range(0, reps).Select(i => game[i]["frame ms, cap lifted"] / empty[i]["frame ms, cap lifted"]);
        Console.WriteLine($"  game / empty frame cost    {Stats.Mmm(ratio, "0.00")}");
    }

    private static Dictionary<string, double> Child(string what)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        var dll = typeof(Window).Assembly.Location;
        // When started through the dotnet host, the process path is dotnet itself, so the assembly
        // has to come first as its argument. A native launcher needs only the mode.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(dll);
        start.ArgumentList.Add(what);
        using var p = Process.Start(start)!;
        // Read to the end before waiting, or a child with a full pipe and this process would wait
        // for each other.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var figures = new Dictionary<string, double>();
        foreach (var line in output.Split('\n'))
        {
            var parts = line.Split('=');
            // Lines that are not exactly "key=number", such as log messages, are passed over.
            if (parts.Length == 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) figures[parts[0].Trim()] = v;
        }
        if (figures.Count == 0) throw new InvalidOperationException($"{what} printed no figures:\n{output}");
        return figures;
    }

    /// <summary>
    /// The other half of the format that Child parses: one "=" per line and invariant culture, so a
    /// decimal comma cannot creep in.
    /// </summary>
    private static void Report(Dictionary<string, double> figures)
    {
        foreach (var (k, v) in figures) Console.WriteLine($"{k}={v.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>Warm-up, then the cap lifted (no frame limit, no vsync) for 2 s, then 60 frames a second for 3 s.</summary>
    private sealed class Phases(Action<bool> cap)
    {
        /// <summary>
        /// 0 is the warm-up, 1 the uncapped phase, 2 the phase at 60 frames a second, and 3 means
        /// finished.
        /// </summary>
        private int step;
        private double since;
        private int startFrame;
        public readonly Dictionary<string, double> Figures = new();
        public bool Done => step == 3;

        /// <summary>
        /// Must be called once per frame, after that frame's stamp was added. It does its work at
        /// the phase changes and otherwise returns having done nothing.
        /// </summary>
        public void Frame(List<double> stamps)
        {
            var now = stamps[^1];
            if (step == 0)
            {
                // Zero means that no frame has been seen yet, so the warm-up second starts at the
                // first stamp and not at process start.
                if (since == 0) since = now;
                if (now - since < 1.0) return;
                cap(false);
                // The callback lifts only the software limit. Vertical sync would still hold
                // frames to the display's rate, so it is cleared as well.
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                step = 1;
                since = now;
                // As a count this is one past the current stamp, so stamps[startFrame - 1] is the
                // moment this phase began.
                startFrame = stamps.Count;
            }
            else if (step == 1 && now - since >= 2.0)
            {
                // Elapsed time over the number of gaps. With startFrame 61 and 1061 stamps, 1000
                // frames passed since stamps[60]; over 2 s that makes 2 ms a frame.
                Figures["frame ms, cap lifted"] = (now - stamps[startFrame - 1]) * 1000 / (stamps.Count - startFrame);
                cap(true);
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
                step = 2;
                since = now;
                // Skips the next 18 frames, about 0.3 s at 60 a second, while the restored cap
                // settles. The 3.3 s limit below allows for them and leaves about 3 s to measure.
                startFrame = stamps.Count + 18;
            }
            else if (step == 2 && stamps.Count > startFrame && now - since >= 3.3)
            {
                // The count check in the condition above is what keeps this index valid when few
                // frames have arrived.
                var wall = now - stamps[startFrame];
                var gaps = new List<double>();
                for (var i = startFrame + 1; i < stamps.Count; i++) gaps.Add((stamps[i] - stamps[i - 1]) * 1000);
                gaps.Sort();
                // Subtracts one because n stamps enclose n - 1 frame gaps: 181 stamps over 3 s are
                // 180 frames, or 60 a second.
                Figures["fps at 60"] = (stamps.Count - startFrame - 1) / wall;
                Figures["frame gap p50 ms"] = Stats.Percentile(gaps, 0.5);
                Figures["frame gap p99 ms"] = Stats.Percentile(gaps, 0.99);
                step = 3;
            }
        }
    }

    public static int Empty(int w, int h)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(w, h, "empty");
        Raylib.SetTargetFPS(60);
        var stamps = new List<double>();
        // Raylib takes a target of 0 as no limit.
        var phases = new Phases(capped => Raylib.SetTargetFPS(capped ? 60 : 0));
        while (!phases.Done && !Raylib.WindowShouldClose())
        {
            // Stamped before drawing, so the gap between two stamps spans a complete frame,
            // including the buffer swap and any wait in EndDrawing.
            stamps.Add(Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
            phases.Frame(stamps);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        Report(phases.Figures);
        return 0;
    }

    /// <summary>The game scene with the autopilot flying (so enemies, shots and pickups are on screen); a lost craft starts a new game.</summary>
    public static int Game(int w, int h)
    {
        // The fixed seed gives each child the same game settings, so repetitions differ by machine
        // noise more than by content.
        var settings = new GameSettings { ListenAddress = "127.0.0.1", Port = 0, Autopilot = true, Seed = 7 };
        var data = Directory.CreateTempSubdirectory("gamebench-").FullName;
        try
        {
            var table = CouchfireGame.CreateScenes(settings);
            var engine = CouchfireGame.CreateEngine(settings, new HeadlessDevice(), new SilentAudioOutput(), new MemoryLogSink(), data, table.IndexOf("GameScene"));
            // The game's host paces its own frames: lifting the cap means lifting its frame period.
            DesktopHost? window = null;
            // The lambda captures the variable, not its present null. It is first called from a
            // frame inside Run, by which time window has been set.
            var phases = new Phases(capped => window!.FrameDuration = capped ? 1f / 60 : 0f);
            // Shares the dictionary that Phases fills during Run, so it can be handed over while
            // still empty.
            figuresOut = phases.Figures;
            // Each scene that loads gets its own Stamp, so the stamps go on after a new game has
            // started.
            engine.SceneLoaded += _ =>
            {
                var go = new GameObject("BenchStamp");
                go.AddComponent<Stamp>();
                // For finding what a frame costs: GAMEBENCH_HIDE=Sky,FarLayer,... switches objects off.
                foreach (var name in (Environment.GetEnvironmentVariable("GAMEBENCH_HIDE") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
                    GameObject.Find(name)?.SetActive(false);
            };
            // Runs inside the component's Update, so the phase changes and the quit request happen
            // in the course of a frame.
            Stamp.OnFrame = () =>
            {
                phases.Frame(Stamp.Stamps);
                if (phases.Done) Application.Quit();
                // Keep playing: a new game the moment the last one ends.
                if (GameController.Instance is { gameIsPlayNow: false }) SceneManager.LoadScene("GameScene");
            };
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the data directory.
            using var host = new DesktopHost(engine, new DesktopOptions { Width = w, Height = h, Title = "bench" });
            window = host;
            host.Run();
        }
        finally
        {
            Directory.Delete(data, true);
        }
        Report(figuresOut);
        return 0;
    }

    /// <summary>
    /// Carries the figures out of the try block, where phases is local, to the Report call after
    /// the clean-up.
    /// </summary>
    private static Dictionary<string, double> figuresOut = new();
}

internal static class Headless
{
    /// <summary>Ten minutes of game time at full speed, the autopilot flying; each lost craft starts a new game.</summary>
    public static void Run(double minutes, int reps)
    {
        var results = new List<Dictionary<string, double>>();
        // Repetition r uses seed 100 + r, so the runs of one execution play differently while a
        // later execution repeats the same seeds.
        for (var r = 0; r < reps; r++) results.Add(Once(minutes, 100 + r));
        Console.WriteLine($"headless, {minutes} minutes of play at full speed, {reps} runs (min / median / max)");
        foreach (var key in results[0].Keys) Console.WriteLine($"  {key,-40} {Stats.Mmm(results.Select(f => f[key]), "0.###")}");
    }

    private static Dictionary<string, double> Once(double minutes, int seed)
    {
        var settings = new GameSettings { ListenAddress = "127.0.0.1", Port = 0, Autopilot = true, Seed = seed };
        var data = Directory.CreateTempSubdirectory("gamebench-").FullName;
        var figures = new Dictionary<string, double>();
        try
        {
            var table = CouchfireGame.CreateScenes(settings);
            var engine = CouchfireGame.CreateEngine(settings, new HeadlessDevice(), new SilentAudioOutput(), new MemoryLogSink(), data, table.IndexOf("GameScene"));
            var host = new HeadlessHost(engine);
            var games = 1;
            // Game time at 60 frames a second: 10 minutes are 36000 frames.
            var frames = (int)(minutes * 60 * 60);
            // Sized up front so that the lists do not grow, and so allocate, between the heap
            // readings.
            var times = new List<double>(frames);
            var bytes = new List<double>(frames);
            var zeroFrames = 0;
            // Plays 120 frames before anything is counted, so that start-up work is over and the
            // objects counted below exist.
            host.Step(120);
            if (Environment.GetEnvironmentVariable("GAMEBENCH_NOPILOT") == "1")
            {
                // With GAMEBENCH_NOPILOT set to 1, the autopilots are switched off and the player
                // is marked dead, which measures the scene without their play.
                foreach (var a in GameObject.FindObjectsOfType<Autopilot>()) a.enabled = false;
                Player.Instance!.death = true;
            }
            var liveStart = GameObject.FindObjectsOfType<Component>().Count;
            // The second collection reclaims objects that the first one only queued for
            // finalization; without it they would inflate the starting heap figure.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var heapStart = GC.GetTotalMemory(true);
            var gen0 = GC.CollectionCount(0);
            for (var i = 0; i < frames; i++)
            {
                if (GameController.Instance is { gameIsPlayNow: false } || SceneManager.GetActiveScene().name != "GameScene")
                {
                    if (SceneManager.GetActiveScene().name != "GameScene" || GameController.Instance is { gameIsPlayNow: false })
                    {
                        // Called before the counters are read, so the cost of this call itself is
                        // not charged to the frame.
                        SceneManager.LoadScene("GameScene");
                        games++;
                    }
                }
                // The readings enclose Step alone; adding to the lists below is outside both the
                // time and the byte count.
                var a0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                host.Step();
                var t1 = Stopwatch.GetTimestamp();
                var a = GC.GetAllocatedBytesForCurrentThread() - a0;
                times.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
                bytes.Add(a);
                if (a == 0) zeroFrames++;
            }
            // End in a fresh game so the live objects compare like with like.
            SceneManager.LoadScene("GameScene");
            // The same 120 frames as before the first count, so both object counts are taken at
            // the same age of a game.
            host.Step(120);
            var liveEnd = GameObject.FindObjectsOfType<Component>().Count;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var heapEnd = GC.GetTotalMemory(true);
            times.Sort();
            // A sorted copy, while times is sorted in place; Percentile needs ascending input in
            // both cases.
            var sortedBytes = bytes.OrderBy(b => b).ToList();
            figures["games played"] = games;
            figures["frame ms mean"] = times.Average();
            figures["frame ms p50"] = Stats.Percentile(times, 0.5);
            figures["frame ms p99"] = Stats.Percentile(times, 0.99);
            figures["bytes per frame p50"] = Stats.Percentile(sortedBytes, 0.5);
            figures["bytes per frame mean"] = bytes.Average();
            figures["frames allocating nothing %"] = 100.0 * zeroFrames / frames;
            figures["gen0 collections"] = GC.CollectionCount(0) - gen0;
            figures["live components, fresh game at start"] = liveStart;
            figures["live components, fresh game at end"] = liveEnd;
            // Decimal megabytes: one MB is 1,000,000 bytes here.
            figures["managed heap MB start"] = heapStart / 1e6;
            figures["managed heap MB end"] = heapEnd / 1e6;
        }
        finally
        {
            Directory.Delete(data, true);
        }
        return figures;
    }
}

using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Couchfire.Desktop;
using Couchfire.Game;
using Couchfire.Game.Gameplay;
using Couchfire.Game.RemoteLink;
using Couchfire.Game.Scenes;
using Couchfire.Runtime;
using Raylib_cs;

namespace TvBench;

/// <summary>
/// The roles that follow a person's evening: the landing page, Return (the pairing panel opens and its
/// server listens), a phone joining (the home menu), then every scene loaded in turn; and ten minutes
/// of play, for the memory it keeps.
/// </summary>
public static class Flow
{
    private static void Report(Dictionary<string, double> figures)
    {
        Console.Out.WriteLine("RESULT " + JsonSerializer.Serialize(figures));
        Console.Out.Flush();
    }

    /// <summary>A step's frames, for the parent that watches the window from outside: its key, first and last frame's times.</summary>
    private static void Mark(string key, double from, double to)
    {
        Console.Out.WriteLine($"MARK {(long)(from * Stopwatch.Frequency)} {(long)(to * Stopwatch.Frequency)} {key}");
        Console.Out.Flush();
    }

    private static readonly string[] Tour = ["ShopScene", "MapSelection", "SettingsScene", "TutorialScene", "GameScene", "EndScene", "MenuScene"];

    /// <summary>
    /// The game from its landing page, in a window or headless: Return pressed after a second (the
    /// pairing panel), the phone (the parent's, at <paramref name="port"/>) pairs, then each scene is
    /// loaded in turn. The longest frame of each step, on the game's frame loop.
    /// </summary>
    public static int Run(string mode, int port)
    {
        var settings = new GameSettings { ListenAddress = "127.0.0.1", Port = port, BackendUrl = null };
        var data = Directory.CreateTempSubdirectory("tvbench-").FullName;
        var figures = new Dictionary<string, double>();
        var engine = CouchfireGame.CreateEngine(settings, new HeadlessDevice(), new SilentAudioOutput(), new ConsoleLogSink(Path.Combine(data, "couchfire.log"), console: false), data, 0);
        int returnFrame = -1, pairFrame = -1, menuFrame = -1, tourFrame = -1, tourStep = -1;
        var deadline = Probe.Now + 60;
        Probe? probe = null;
        var awaitingEnd = false;
        engine.SceneLoaded += s =>
        {
            if (s.buildIndex == 1 && menuFrame == -1) menuFrame = -2;
            // The end screen comes by itself, a second after the game is over.
            if (awaitingEnd && s.name == "EndScene" && probe is not null)
            {
                awaitingEnd = false;
                tourFrame = probe.Frames;
            }
        };
        Probe.Attach(engine, p =>
        {
            probe = p;
            var now = p.stamps[^1];
            if (now > deadline)
            {
                Console.Out.WriteLine("gave up waiting");
                Application.Quit();
                return;
            }
            if (returnFrame < 0)
            {
                if (now - p.stamps[0] < 1.0) return;
                returnFrame = p.Frames;
                // What the TV remote's OK key does on the first landing panel.
                GameObject.FindObjectsOfType<SkipBtnByRemoteTv>().First().onSkipBtn();
                return;
            }
            if (p.Frames == returnFrame + 30)
            {
                figures["Return -> pairing panel: longest frame ms"] = p.Longest(returnFrame - 1, p.Frames - 1).ms;
                Mark("Return -> pairing panel", p.stamps[returnFrame - 1], now);
            }
            var server = MyController.Instance?.androidServer?._tcpServer;
            if (pairFrame < 0 && server is { ConnectionCount: > 0 }) pairFrame = p.Frames - 1;
            if (menuFrame == -2) menuFrame = p.Frames;
            if (menuFrame < 0) return;
            if (p.Frames == menuFrame + 30)
            {
                var from = Math.Max(pairFrame - 1, returnFrame + 30);
                figures["pairing -> home menu: longest frame ms"] = p.Longest(from, p.Frames - 1).ms;
                Mark("pairing -> home menu", p.stamps[from], now);
                tourFrame = p.Frames;
                tourStep = 0;
                SceneManager.LoadScene(Tour[0]);
                return;
            }
            if (tourStep < 0 || p.Frames != tourFrame + 60) return;
            figures[$"load {Tour[tourStep]}: longest frame ms"] = p.Longest(tourFrame - 1, p.Frames - 1).ms;
            Mark($"load {Tour[tourStep]}", p.stamps[tourFrame - 1], now);
            if (++tourStep == Tour.Length)
            {
                var all = figures.Where(f => f.Key.StartsWith("load ", StringComparison.Ordinal)).Max(f => f.Value);
                figures["every scene load: longest frame ms"] = all;
                figures["frames"] = p.Frames;
                Application.Quit();
                return;
            }
            tourFrame = p.Frames;
            if (Tour[tourStep] != "EndScene")
            {
                SceneManager.LoadScene(Tour[tourStep]);
                return;
            }
            // Not timed until the end screen's load.
            (awaitingEnd, tourFrame) = (true, int.MaxValue / 2);
            EndTheGame();
        });
        try
        {
            if (mode == "window")
            {
                using var host = new DesktopHost(engine, new DesktopOptions { Width = 1280, Height = 720, Title = "bench" });
                host.Run();
            }
            else
            {
                using var host = new HeadlessHost(engine);
                host.Run();
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
        Report(figures);
        return 0;
    }

    /// <summary>
    /// A game ends as a player's does, on a hit: game over, and the end screen loads itself a second
    /// later.
    /// </summary>
    private static void EndTheGame()
    {
        var controller = GameScene.Last?.Controller;
        if (controller is { gameIsPlayNow: true }) controller.GameOver();
    }

    /// <summary>
    /// The parent's side of <see cref="Run"/>: the phone that joins at once or late, timing its PONGs;
    /// in the window, the frames as the display got them, step by step. <paramref name="build"/> is
    /// another build of this program (its TvBench.dll) to run the game of, or null for this one.
    /// </summary>
    public static Dictionary<string, double> Measure(string mode, double phoneAfter, string? build = null)
    {
        var port = Exec.FreePort();
        using var shown = mode == "window" ? new X11Frames() : null;
        using var tv = build is null ? Child.Start("child-flow", mode, port.ToString()) : Child.StartBuild(build, "child-flow", mode, port.ToString());
        var err = tv.StandardError.ReadToEndAsync();
        var t0 = Stopwatch.GetTimestamp();
        (double gap, double worst) pongs = (double.NaN, double.NaN);
        var phone = Task.Run(() =>
        {
            while (!tv.HasExited && !ListeningNow(port) && Stopwatch.GetElapsedTime(t0) < TimeSpan.FromSeconds(30)) Thread.Sleep(1);
            if (tv.HasExited) return;
            if (phoneAfter > 0) Thread.Sleep(TimeSpan.FromSeconds(phoneAfter));
            // The phone stays on for the whole tour (a lost phone ends the pairing); its first three seconds are the pairing's.
            pongs = Exec.PongGaps(port, TimeSpan.FromSeconds(3), keepUntil: () => tv.HasExited);
        });
        Dictionary<string, double>? figures = null;
        var tail = new List<string>();
        var steps = new List<(string key, long from, long to)>();
        string? line;
        while ((line = tv.StandardOutput.ReadLine()) is not null)
        {
            tail.Add(line);
            if (line.StartsWith("RESULT ", StringComparison.Ordinal)) figures = JsonSerializer.Deserialize<Dictionary<string, double>>(line[7..]);
            if (line.StartsWith("MARK ", StringComparison.Ordinal) && line.Split(' ', 4) is [_, var a, var b, var key]) steps.Add((key, long.Parse(a), long.Parse(b)));
        }
        if (!tv.WaitForExit(30_000)) tv.Kill(true);
        phone.Wait(TimeSpan.FromSeconds(30));
        if (figures is null)
        {
            Console.Error.WriteLine($"flow {mode} gave no result:\n{string.Join('\n', tail.TakeLast(15))}\n{err.Result}");
            return new();
        }
        if (shown is not null)
        {
            // The last picture of a step reaches the display a moment after the frame that drew it.
            var late = Stopwatch.Frequency / 50;
            foreach (var (key, from, to) in steps) figures[$"{key}: longest gap as shown ms"] = shown.LongestGap(from, to + late);
            var loads = steps.Where(st => st.key.StartsWith("load ", StringComparison.Ordinal)).Select(st => shown.LongestGap(st.from, st.to + late)).Where(double.IsFinite).ToList();
            if (loads.Count > 0) figures["every scene load: longest gap as shown ms"] = loads.Max();
        }
        figures["phone: longest PONG gap, first 3 s ms"] = pongs.gap;
        figures["phone: longest PING round trip, first 3 s ms"] = pongs.worst;
        return figures;
    }

    private static bool ListeningNow(int port)
    {
        try
        {
            return System.Net.NetworkInformation.IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpListeners().Any(e => e.Port == port && IPAddress.IsLoopback(e.Address));
        }
        catch (System.Net.NetworkInformation.NetworkInformationException)
        {
            return false;
        }
    }

    /// <summary>The empty window for <paramref name="seconds"/>, its frames as the display got them: the floor of the steps' gaps.</summary>
    public static Dictionary<string, double> EmptyFloor(double seconds)
    {
        Dictionary<string, double> figures;
        using (var shown = new X11Frames())
        {
            figures = Child.Run("child-empty-exec", "1280", "720", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var (count, last) = shown.Shown;
            // As in the window's own figure, the first second is its start-up.
            if (count > 1) figures["longest gap as shown ms"] = shown.LongestGap(last - (long)((seconds - 1.5) * Stopwatch.Frequency), last);
        }
        return figures;
    }

    // ---- memory over a long run ----

    private static double RssMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024;
        return double.NaN;
    }

    /// <summary>The figures of a long run: RSS a minute apart, and the managed heap after a full collection at the end.</summary>
    private sealed class MemoryLog(double minutes)
    {
        private readonly Dictionary<string, double> figures = new();
        private int nextMinute = 1;
        private readonly double start = Probe.Now;

        public bool Done { get; private set; }

        public void Tick()
        {
            var elapsed = (Probe.Now - start) / 60;
            if (Done || elapsed < nextMinute && elapsed < minutes) return;
            if (elapsed >= nextMinute && nextMinute <= minutes)
            {
                figures[$"RSS MB at minute {nextMinute,2}"] = RssMb();
                nextMinute++;
            }
            if (elapsed < minutes) return;
            var info = GC.GetGCMemoryInfo(GCKind.Any);
            figures["heap MB after the last collection"] = info.HeapSizeBytes / 1e6;
            figures["full collections"] = GC.CollectionCount(2);
            // Before the forced collections below.
            figures["collector pauses ms, all"] = GC.GetTotalPauseDuration().TotalMilliseconds;
            figures["allocated MB a minute"] = GC.GetTotalAllocatedBytes() / 1e6 / ((Probe.Now - start) / 60);
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            var after = GC.GetGCMemoryInfo(GCKind.FullBlocking);
            figures["heap MB after a full collection"] = after.HeapSizeBytes / 1e6;
            figures["large-object heap MB after it"] = after.GenerationInfo[3].SizeAfterBytes / 1e6;
            figures["RSS MB after it"] = RssMb();
            Done = true;
        }

        public void Start() => figures["RSS MB at start"] = RssMb();

        public Dictionary<string, double> Figures => figures;
    }

    /// <summary>
    /// The frames of the whole run, but for the few after each scene load (those are the flow's): how
    /// many took longer than two frames, and the longest.
    /// </summary>
    private static void Frames(Probe p, List<int> loads, Dictionary<string, double> figures)
    {
        var skip = new HashSet<int>(loads.SelectMany(l => Enumerable.Range(l - 1, 6)));
        var (over, longest, n) = (0, 0.0, 0);
        for (var i = 1; i + 1 < p.Frames; i++)
        {
            if (skip.Contains(i)) continue;
            var ms = (p.stamps[i + 1] - p.stamps[i]) * 1000;
            n++;
            if (ms > 33.4) over++;
            longest = Math.Max(longest, ms);
        }
        figures["frames, but for scene loads"] = n;
        figures["of them over 33 ms"] = over;
        figures["longest of them ms"] = longest;
        figures["allocated on the frame loop MB a minute"] = (p.allocs[^1] - p.allocs[0]) / 1e6 / ((p.stamps[^1] - p.stamps[0]) / 60);
    }

    /// <summary>An empty window for <paramref name="minutes"/>: the floor of a long run's memory.</summary>
    public static int EmptyLong(double minutes)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "empty");
        Raylib.SetTargetFPS(60);
        var log = new MemoryLog(minutes);
        log.Start();
        while (!log.Done && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
            log.Tick();
        }
        Raylib.CloseWindow();
        Report(log.Figures);
        return 0;
    }

    /// <summary>
    /// Ten minutes of play as the executable runs it (the embedded backend and the controller page
    /// up): the landing page with its pairing panel, then the menus and the game (the autopilot flying)
    /// in turn, again and again, in the window or headless.
    /// </summary>
    public static int Play(string mode, double minutes)
    {
        var data = Directory.CreateTempSubdirectory("tvbench-").FullName;
        var (backend, backendUrl) = Couchfire.Backend.BackendApp.StartAsync(Path.Combine(data, "backend.db"), "http://127.0.0.1:0").GetAwaiter().GetResult();
        var page = Couchfire.Web.WebControllerHost.StartAsync([IPAddress.Loopback], 0).GetAwaiter().GetResult();
        var settings = new GameSettings { OpenPairing = true, ListenAddress = "127.0.0.1", Port = 0, WsPort = 0, WebPort = page.Port, BackendUrl = backendUrl, Autopilot = true };
        var engine = CouchfireGame.CreateEngine(settings, new HeadlessDevice(), new SilentAudioOutput(), new ConsoleLogSink(Path.Combine(data, "couchfire.log"), console: false), data, 0);
        var log = new MemoryLog(minutes);
        var stay = new Dictionary<string, double> { ["LandingScene"] = 15, ["MenuScene"] = 15, ["ShopScene"] = 10, ["MapSelection"] = 10, ["SettingsScene"] = 8, ["TutorialScene"] = 4, ["GameScene"] = 60, ["EndScene"] = 12 };
        string[] order = ["MenuScene", "ShopScene", "MapSelection", "SettingsScene", "TutorialScene", "GameScene", "EndScene", "LandingScene"];
        var at = 0;
        var since = -1.0;
        var loads = new List<int>();
        Probe? probe = null;
        var awaitingEnd = false;
        engine.SceneLoaded += _ =>
        {
            if (probe is not null) loads.Add(probe.Frames);
        };
        Probe.Attach(engine, p =>
        {
            probe = p;
            var now = p.stamps[^1];
            if (since < 0)
            {
                since = now;
                log.Start();
            }
            log.Tick();
            if (log.Done)
            {
                Frames(p, loads, log.Figures);
                Application.Quit();
                return;
            }
            var name = SceneManager.GetActiveScene().name;
            if (awaitingEnd && name != "EndScene") return;
            awaitingEnd = false;
            if (now - since < stay.GetValueOrDefault(name, 10)) return;
            since = now;
            if (order[at] == "EndScene" && name == "GameScene")
            {
                // A game ends on a hit, and its end screen loads itself a second later.
                awaitingEnd = true;
                EndTheGame();
                at = (at + 1) % order.Length;
                return;
            }
            // The tutorial hands over to the game by itself; the rest of the tour is loaded from here.
            foreach (var c in GameObject.FindObjectsOfType<SceneController>()) c.CancelInvoke();
            SceneManager.LoadScene(order[at]);
            at = (at + 1) % order.Length;
        });
        try
        {
            if (mode == "window")
            {
                using var host = new DesktopHost(engine, new DesktopOptions { Width = 1280, Height = 720, Title = "bench" });
                host.Run();
            }
            else
            {
                using var host = new HeadlessHost(engine);
                host.Run();
            }
        }
        finally
        {
            page.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
            backend.StopAsync().Wait(TimeSpan.FromSeconds(5));
            Directory.Delete(data, true);
        }
        Report(log.Figures);
        return 0;
    }
}

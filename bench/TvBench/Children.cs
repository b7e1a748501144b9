/*
 * Runs one benchmark role per process, chosen by the first argument, and hands the figures back as
 * one RESULT line of JSON on standard output. The floor roles draw with raylib directly, Art
 * paints the menu pictures, and Scene and Tv run the real engine with a Probe callback that steps
 * through waiting, measuring and quitting. Phases holds the steady-state measurement that the
 * window roles share, and Grid scores how regular the frames are. Tv also prints marker lines
 * while it runs, so the process reading its output can act at the right moment.
 */
using System.Diagnostics;
using System.Text.Json;
using Couchfire.Desktop;
using Couchfire.Game;
using Couchfire.Game.Art;
using Couchfire.Game.Gameplay;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;
using Raylib_cs;

namespace TvBench;

/// <summary>The measuring roles, one per child process.</summary>
public static class Children
{
    /// <summary>Every scene of the game's table, and the landing page once more with its pairing panel open.</summary>
    public static string[] SceneNames()
    {
        // The extra name goes in at index 1, right after the table's first scene, which is the
        // scene it shows again.
        var table = CouchfireGame.CreateScenes(new GameSettings());
        var names = table.All.Select(e => e.Name).ToList();
        names.Insert(1, LandingPairing);
        return names.ToArray();
    }

    /// <summary>
    /// Not a scene of the table: the Scene role turns this name into index 0 with pairing open.
    /// </summary>
    private const string LandingPairing = "LandingPairing";

    /// <summary>
    /// Returns the process's exit code, 2 for an unknown role. The arguments are positional and not
    /// checked, so a missing or malformed one throws.
    /// </summary>
    public static int Run(string[] args)
    {
        switch (args[0])
        {
            case "child-art": return Art();
            case "child-empty": return Empty(int.Parse(args[1]), int.Parse(args[2]));
            case "child-blend": return Blend(int.Parse(args[1]), int.Parse(args[2]));
            // The renderer is an optional fifth argument; null leaves the choice to the host.
            case "child-scene": return Scene(args[1], int.Parse(args[2]), int.Parse(args[3]), args.Length > 4 ? args[4] : null);
            case "child-tv": return Tv(args[1], int.Parse(args[2]), double.Parse(args[3]));
            case "child-empty-exec": return EmptyExec(int.Parse(args[1]), int.Parse(args[2]), double.Parse(args[3]));
            case "child-listener": return Listener(int.Parse(args[1]));
            case "child-flow": return Flow.Run(args[1], int.Parse(args[2]));
            case "child-empty-long": return Flow.EmptyLong(double.Parse(args[1]));
            case "child-play": return Flow.Play(args[1], double.Parse(args[2]));
            case "child-photon": return Photon.Tv();
            case "child-photon-empty": return Photon.Empty(int.Parse(args[1]));
            default: return 2;
        }
    }

    /// <summary>
    /// The prefix lets a reader pick this line out from other output, and the flush gets it out
    /// before the process ends.
    /// </summary>
    private static void Report(Dictionary<string, double> figures)
    {
        Console.Out.WriteLine("RESULT " + JsonSerializer.Serialize(figures));
        Console.Out.Flush();
    }

    /// <summary>
    /// User and kernel time of all the process's threads, so the difference between two readings
    /// can exceed the wall time between them.
    /// </summary>
    private static double CpuSeconds() => Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;

    // ---- art ----

    /// <summary>Paints each piece of the menus' art once, cold, on this thread.</summary>
    private static int Art()
    {
        var pieces = new (string name, Func<Sprite> make)[]
        {
            ("backdrop 960x540", UiArt.Backdrop),
            ("panel 1500x820", () => UiArt.Panel(1500, 820)),
            ("panel 760x420", () => UiArt.Panel(760, 420)),
            ("button 460x110", () => UiArt.Button(460, 110)),
            ("focus ring 488x138", () => UiArt.FocusRing(488, 138)),
            ("logo 256", UiArt.Logo),
            ("phone 420x240", UiArt.Phone),
            ("code frame 500", () => UiArt.CodeFrame(500)),
            ("badge 96", UiArt.Badge),
            ("gem 128", UiArt.Gem),
            ("star 128", UiArt.Star),
            ("ring 128", UiArt.Ring),
            ("stars 300x56", () => UiArt.Stars(300, 56)),
            ("speaker on 96", () => UiArt.Speaker(true)),
            ("note off 96", () => UiArt.Note(false)),
        };
        var figures = new Dictionary<string, double>();
        var total = 0.0;
        var asking = 0.0;
        // Counts allocations on all threads, so painting done away from the caller is included.
        var bytes = GC.GetTotalAllocatedBytes(true);
        foreach (var (name, make) in pieces)
        {
            // Two times come from one watch: when make returns, the caller's blocked time is
            // taken, and after WaitAll the time until the picture is finished. The gap between
            // them is work that the caller did not have to sit through.
            var t = Stopwatch.StartNew();
            make();
            asking += t.Elapsed.TotalMilliseconds;
            ArtCache.WaitAll(TimeSpan.FromSeconds(30));
            var ms = t.Elapsed.TotalMilliseconds;
            figures[$"{name} ms"] = ms;
            total += ms;
        }
        figures["all pieces one by one ms"] = total;
        figures["all pieces: caller blocked ms"] = asking;
        figures["all pieces MB allocated"] = (GC.GetTotalAllocatedBytes(true) - bytes) / 1e6;
        // The same pieces at other sizes (so painted afresh), all asked at once as at start-up.
        var wall = Stopwatch.StartNew();
        // Four panels here and the four calls below make the eight of the label. Nothing waits
        // between them, so the wall time shows how far the painting overlaps. Integer division
        // makes the first panel 1501 by 750.
        foreach (var size in new[] { 1501, 761, 461, 489 }) UiArt.Panel(size, size / 2);
        UiArt.CodeFrame(501);
        UiArt.Stars(301, 57);
        UiArt.FocusRing(490, 140);
        UiArt.Button(462, 112);
        ArtCache.WaitAll(TimeSpan.FromSeconds(30));
        figures["8 sized pieces at once, wall ms"] = wall.Elapsed.TotalMilliseconds;
        Report(figures);
        return 0;
    }

    // ---- floors timed from exec ----

    /// <summary>
    /// An empty window drawing a gradient from its first frame, for <paramref name="seconds"/>: the floor
    /// of the first picture with content, and of the longest frame gap a window shows.
    /// </summary>
    private static int EmptyExec(int w, int h, double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(w, h, "empty");
        Raylib.SetTargetFPS(60);
        // Taken once the window exists, so opening it is not part of the running time or of a gap.
        var start = Probe.Now;
        var last = start;
        var longest = 0.0;
        while (Probe.Now - start < seconds && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.DrawRectangleGradientV(0, 0, w, h, new Raylib_cs.Color(20, 40, 120, 255), new Raylib_cs.Color(230, 120, 40, 255));
            Raylib.DrawRectangleGradientH(w / 4, h / 4, w / 2, h / 2, new Raylib_cs.Color(40, 200, 90, 255), new Raylib_cs.Color(200, 30, 160, 255));
            Raylib.EndDrawing();
            var now = Probe.Now;
            // The first second is the window's own start-up.
            if (now - start > 1.0) longest = Math.Max(longest, (now - last) * 1000);
            // Moved on during the first second too, so the first gap that counts is measured from
            // the frame before it and not from the start.
            last = now;
        }
        Raylib.CloseWindow();
        Report(new() { ["longest frame gap ms"] = longest });
        return 0;
    }

    /// <summary>A bare listener on the port, kept two seconds.</summary>
    private static int Listener(int port)
    {
        // Never accepts a connection; being in the listening state is all that this floor needs.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
        l.Start();
        Thread.Sleep(2000);
        l.Stop();
        return 0;
    }

    // ---- the empty window ----

    private static int Empty(int w, int h)
    {
        // Taken before the window is made, so the first-frame figure includes opening it.
        var t0 = Probe.Now;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(w, h, "empty");
        Raylib.SetTargetFPS(60);
        var stamps = new List<double>();
        var figures = new Dictionary<string, double>();
        // Phases decides when the cap changes and each role supplies how. For raylib a target of 0
        // means no limit.
        var phase = new Phases(figures, capped => Raylib.SetTargetFPS(capped ? 60 : 0));
        while (!phase.Done && !Raylib.WindowShouldClose())
        {
            // The stamp has to be added first, because Phases takes the last stamp as the current
            // time.
            stamps.Add(Probe.Now);
            phase.Frame(stamps);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
            if (stamps.Count == 1) figures["first frame s"] = Probe.Now - t0;
        }
        Raylib.CloseWindow();
        Report(figures);
        return 0;
    }

    /// <summary>
    /// The empty window with two see-through quads over all of it a frame, each a small picture
    /// magnified (as the game's strips and panels are): what a blended pixel costs.
    /// </summary>
    private static unsafe int Blend(int w, int h)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(w, h, "blend");
        Raylib.SetTargetFPS(60);
        var pixels = new byte[64 * 64 * 4];
        // Fills RGBA pixels with a pattern and an alpha of 128, about half, so every pixel must be
        // blended. The casts keep the low byte: at i = 40, 280 becomes 24.
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(i * 7), (byte)(i * 13), (byte)(i * 3), 128);
        Raylib_cs.Texture2D tex;
        // The array is pinned while raylib reads it through the pointer. The upload makes its own
        // copy, so the pointer is not needed afterwards, and the image must not be unloaded since
        // the memory belongs to the runtime.
        fixed (byte* data = pixels)
            tex = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = data, Width = 64, Height = 64, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        var stamps = new List<double>();
        // Two quads over the whole window: 1280 by 720 gives 1,843,200.
        var figures = new Dictionary<string, double> { ["blended pixels a frame"] = 2.0 * w * h };
        var phase = new Phases(figures, capped => Raylib.SetTargetFPS(capped ? 60 : 0));
        while (!phase.Done && !Raylib.WindowShouldClose())
        {
            stamps.Add(Probe.Now);
            phase.Frame(stamps);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            for (var k = 0; k < 2; k++)
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 64, 64), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
            Raylib.EndDrawing();
        }
        Raylib.UnloadTexture(tex);
        Raylib.CloseWindow();
        Report(figures);
        return 0;
    }

    /// <summary>
    /// The steady-state part of a window run: cap lifted (no frame limit, no vsync) for 1.5 s, then
    /// 60 frames a second for 2 s with the process's CPU measured.
    /// </summary>
    private sealed class Phases(Dictionary<string, double> figures, Action<bool> cap)
    {
        /// <summary>
        /// 0 waits for the warm-up, 1 measures without a cap, 2 settles after the cap returns, 3
        /// measures at 60 frames a second, and 4 is done.
        /// </summary>
        private int step;
        /// <summary>
        /// When the current step began; 0 also means that Frame has not been called yet.
        /// </summary>
        private double since;
        /// <summary>
        /// The number of stamps when the step began, so stamps[startFrame - 1] is the stamp that
        /// opened it.
        /// </summary>
        private int startFrame;
        private double cpu0;

        public bool Done => step == 4;

        /// <summary>Starts the steady part after the caller's own warm-up.</summary>
        public bool Waiting { get; set; } = true;

        /// <summary>
        /// Call it once a frame with the same growing list, just after adding the frame's stamp.
        /// Each call makes at most one move to the next step, and the figures are written as a
        /// measured step ends.
        /// </summary>
        public void Frame(List<double> stamps)
        {
            var now = stamps[^1];
            if (step == 0)
            {
                if (since == 0) since = now;
                // Both conditions hold back the start: 0.6 seconds since the first call and, while
                // Waiting is true, at least two stamps.
                if (now - since < 0.6 || Waiting && stamps.Count < 2) return;
                cap(false);
                // Lifting the frame limit is not enough, as vsync would still hold frames to the
                // display's rate.
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                step = 1;
                since = now;
                startFrame = stamps.Count;
                cpu0 = CpuSeconds();
            }
            else if (step == 1 && now - since >= 1.5)
            {
                // Frames since the step began. With startFrame 40 and 3040 stamps, n is 3000, and
                // 1.5 seconds come to 0.5 ms a frame.
                var n = stamps.Count - startFrame;
                figures["frame ms, cap lifted"] = (now - stamps[startFrame - 1]) * 1000 / n;
                // The CPU a frame takes too: less moved than the frame's time by a busy moment on a shared machine.
                figures["CPU ms a frame, cap lifted"] = (CpuSeconds() - cpu0) * 1000 / n;
                cap(true);
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
                step = 2;
                since = now;
            }
            else if (step == 2 && now - since >= 0.3)
            {
                // The 0.3 seconds after the switch are left out, and the baselines are taken
                // afresh so that uncapped frames do not count.
                step = 3;
                since = now;
                startFrame = stamps.Count;
                cpu0 = CpuSeconds();
            }
            else if (step == 3 && now - since >= 2.0)
            {
                var wall = now - since;
                // 1.0 is one core kept fully busy: 0.5 seconds of CPU over 2 seconds of wall time
                // reads 0.25.
                figures["cores at 60 fps"] = (CpuSeconds() - cpu0) / wall;
                var iv = new List<double>();
                // The first interval reaches back to the stamp that opened the step, so there are
                // as many intervals as frames. With 120 of them, the p50 is index 60 and the p99
                // index 118.
                for (var i = startFrame; i < stamps.Count; i++) iv.Add((stamps[i] - stamps[i - 1]) * 1000);
                iv.Sort();
                figures["fps at 60"] = (stamps.Count - startFrame) / wall;
                figures["frame gap p50 ms"] = iv[iv.Count / 2];
                figures["frame gap p99 ms"] = iv[(int)(iv.Count * 0.99)];
                Grid(figures, stamps, startFrame);
                step = 4;
            }
        }
    }

    /// <summary>
    /// How far frame starts stray from a 60 Hz schedule anchored at the first of them (p50/p99 of the
    /// absolute offset, ms), and how many slots were missed.
    /// </summary>
    private static void Grid(Dictionary<string, double> figures, List<double> stamps, int from)
    {
        const double period = 1.0 / 60;
        var offsets = new List<double>();
        // The first measured frame defines the schedule, so its own offset is 0. The list must
        // hold at least one stamp from this index on.
        var t0 = stamps[from];
        for (var i = from; i < stamps.Count; i++)
        {
            // Position in slots from the anchor; only the distance to the nearest slot is kept. A
            // frame at 20 ms is at 1.2 slots and scores 3.33 ms, and the largest possible score is
            // half a slot, 8.33 ms. A frame exactly one slot late scores 0.
            var k = (stamps[i] - t0) / period;
            offsets.Add(Math.Abs(k - Math.Round(k)) * period * 1000);
        }
        offsets.Sort();
        figures["start off the 60 Hz grid p50 ms"] = offsets[offsets.Count / 2];
        figures["start off the 60 Hz grid p99 ms"] = offsets[(int)(offsets.Count * 0.99)];
    }

    // ---- a scene in the window ----

    private static GameSettings Settings(bool openPairing) => new()
    {
        OpenPairing = openPairing,
        ListenAddress = "127.0.0.1",
        Port = 0,
        BackendUrl = null,
    };

    /// <summary>
    /// Starts the game in another scene, loads the wanted one while the window runs, records the
    /// cost of that load, and then lets Phases measure the scene at rest. The work after start-up
    /// happens in the Probe callback, which quits the application when Phases is done.
    /// </summary>
    private static int Scene(string name, int w, int h, string? renderer)
    {
        var pairing = name == LandingPairing;
        var settings = Settings(pairing);
        var table = CouchfireGame.CreateScenes(settings);
        var target = pairing ? 0 : table.IndexOf(name);
        // Start where the game starts; the landing page itself is loaded from the settings screen.
        var start = target == 0 ? table.IndexOf("SettingsScene") : 0;
        // A fresh directory gives each run empty game data, and the finally block deletes it even
        // if the run throws.
        var data = Directory.CreateTempSubdirectory("tvbench-").FullName;
        var figures = new Dictionary<string, double>();
        try
        {
            var engine = CouchfireGame.CreateEngine(settings, new HeadlessDevice(), new SilentAudioOutput(), new ConsoleLogSink(Path.Combine(data, "couchfire.log"), console: false), data, start);
            // The callbacks below capture this variable before the host exists; it is filled in
            // just before Run, so they find it set.
            DesktopHost? window = null;
            // TVBENCH_PACER=vsync: the 60 frames a second left to vsync alone (the host does not pace).
            var vsyncAlone = Environment.GetEnvironmentVariable("TVBENCH_PACER") == "vsync";
            // A frame duration of 0 removes the host's limit. With vsync alone it stays 0 in the
            // capped part too, and the vsync flag set by Phases does the pacing.
            var phase = new Phases(figures, capped => window!.FrameDuration = capped && !vsyncAlone ? 1f / 60 : 0f);
            // Stays -1 until the wanted scene is requested, and then anchors the frame counts
            // below.
            var loadFrame = -1;
            Probe.Attach(engine, p =>
            {
                var now = p.stamps[^1];
                if (loadFrame < 0)
                {
                    // The starting scene runs for 0.8 seconds first, so that start-up work does
                    // not fall into the load's figures.
                    if (now - p.stamps[0] < 0.8) return;
                    loadFrame = p.Frames;
                    SceneManager.LoadScene(target);
                    return;
                }
                // The tutorial hands over to the game after five seconds, inside the measured
                // window: held back, so the figures are the tutorial's own.
                if (p.Frames == loadFrame + 3)
                {
                    foreach (var c in GameObject.FindObjectsOfType<SceneController>()) c.CancelInvoke();
                    // For finding what a frame costs: TVBENCH_HIDE=Focus,Thumb,... switches objects off.
                    foreach (var hide in (Environment.GetEnvironmentVariable("TVBENCH_HIDE") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
                        GameObject.Find(hide)?.SetActive(false);
                }
                // 45 frames, 0.75 seconds at 60 a second, belong to the load and are kept out of
                // the steady part.
                if (p.Frames < loadFrame + 45) return;
                // The presence of the key serves as a flag, so the load's figures are taken once.
                if (!figures.ContainsKey("load: longest frame ms"))
                {
                    // The range opens one frame before the request, so the frame that does the
                    // loading is included.
                    var (ms, bytes) = p.Longest(loadFrame - 1, loadFrame + 45);
                    figures["load: longest frame ms"] = ms;
                    figures["load: MB allocated in it"] = bytes / 1e6;
                    figures["first frame s"] = p.firstFrameEnd - t0Holder.t0;
                    if (window is not null) figures["pictures uploaded ahead"] = window.UploadedAhead;
                    if (window is not null) figures["shade laid over the backdrop"] = window.ShadeStats.folded ? 1 : 0;
                    if (window is not null) figures["blended pixels a frame"] = window.BlendedPixels;
                }
                // Frames have long been running here, so the stamp-count condition is dropped. The
                // 0.6 second wait still applies and starts with the first call below.
                phase.Waiting = false;
                phase.Frame(p.stamps);
                if (phase.Done)
                {
                    // A 0 here tells the reader that the game moved on and the figures belong to
                    // another scene.
                    figures["scene measured still shown"] = SceneManager.GetActiveScene().buildIndex == target ? 1 : 0;
                    Application.Quit();
                }
            });
            // "cached-no-copies" and the like: the cached way without one of its special paths, to see what each pays.
            var chosen = renderer switch { "direct" => DesktopRenderer.Direct, null => (DesktopRenderer?)null, _ => DesktopRenderer.Cached };
            // Keeps what follows the prefix: "cached-no-copies" gives "copies", which turns off
            // CopyBackdrop alone. Plain "cached" gives an empty string and leaves all four paths
            // on, as does a suffix that matches none of them.
            var without = renderer is not null && renderer.StartsWith("cached-no-", StringComparison.Ordinal) ? renderer["cached-no-".Length..] : "";
            var options = new DesktopOptions
            {
                Width = w,
                Height = h,
                Title = "bench",
                Renderer = chosen,
                ComposeSteadyLayers = without != "layers",
                CopyBackdrop = without != "copies",
                DrawOnlyChanges = without != "partial",
                SkipClearParts = without != "pieces",
            };
            using var host = new DesktopHost(engine, options) { CountBlendedPixels = true };
            window = host;
            // Taken after the engine and host objects are built, so the first-frame figure covers
            // Run and not their construction.
            t0Holder.t0 = Probe.Now;
            host.Run();
        }
        finally
        {
            Directory.Delete(data, true);
        }
        Report(figures);
        return 0;
    }

    private static class t0Holder
    {
        public static double t0;
    }

    // ---- the TV with phones ----

    private static int Tv(string mode, int phones, double seconds)
    {
        // Pairing is open and the port is left to the system, so phones can connect only after
        // reading the PORT line printed below.
        var settings = Settings(true);
        var data = Directory.CreateTempSubdirectory("tvbench-").FullName;
        var figures = new Dictionary<string, double>();
        var engine = CouchfireGame.CreateEngine(settings, new HeadlessDevice(), new SilentAudioOutput(), new ConsoleLogSink(Path.Combine(data, "couchfire.log"), console: false), data, 0);
        var portShown = false;
        var pairFrame = -1;
        // -1 means the menu has not loaded, -2 that it has loaded but its frame number is not
        // known yet, and a positive value is that frame.
        var menuFrame = -1;
        var measureFrame = -1;
        var settled = -1.0;
        double cpu0 = 0, wall0 = 0;
        long messages0 = 0;
        Dictionary<int, (string, double)>? threads0 = null;
        // Covers the whole run, measuring included. When it passes, the application quits and the
        // figures gathered so far are still reported.
        var deadline = Probe.Now + 90;
        // The event does not carry the probe's frame count, so it leaves a mark that the next
        // probe call replaces with the number.
        engine.SceneLoaded += s =>
        {
            if (s.buildIndex == 1 && menuFrame < 0) menuFrame = -2;
        };
        Probe.Attach(engine, p =>
        {
            var now = p.stamps[^1];
            if (now > deadline)
            {
                Console.Out.WriteLine("gave up waiting");
                Application.Quit();
                return;
            }
            var server = MyController.Instance?.androidServer?._tcpServer;
            if (server is null) return;
            // Printed once, when the port is known, and flushed because the reader needs it to
            // start the phones.
            if (!portShown && server.ListeningPort > 0)
            {
                portShown = true;
                Console.Out.WriteLine("PORT " + server.ListeningPort);
                Console.Out.Flush();
            }
            // One frame back, so the range searched for the longest frame includes the one in
            // which the connection arrived.
            if (pairFrame < 0 && server.ConnectionCount > 0) pairFrame = p.Frames - 1;
            if (menuFrame == -2) menuFrame = p.Frames;
            // Equality makes this run once, 60 frames after the menu appeared, when the search
            // covers everything from first contact to the settled menu.
            if (menuFrame > 0 && p.Frames == menuFrame + 60)
            {
                var (ms, bytes) = p.Longest(pairFrame - 1, p.Frames - 1);
                figures["pairing: longest frame ms"] = ms;
                figures["pairing: MB allocated in it"] = bytes / 1e6;
            }
            if (measureFrame < 0)
            {
                // Measuring waits for three things in turn: the menu shown for 60 frames, all the
                // phones connected, and one further second so that the last connection's work is
                // over.
                if (menuFrame < 0 || p.Frames < menuFrame + 60 || server.ConnectionCount < phones) return;
                if (settled < 0) settled = now;
                if (now - settled < 1.0) return;
                measureFrame = p.Frames;
                // All baselines are read in the same frame, so CPU, messages and thread times
                // describe the same span. The frame returns at once and the span is measured from
                // here.
                cpu0 = CpuSeconds();
                wall0 = now;
                messages0 = p.messages;
                threads0 = ThreadCpu.Sample();
                Console.Out.WriteLine("MEASURE-START");
                Console.Out.Flush();
                return;
            }
            if (now - wall0 < seconds) return;
            Console.Out.WriteLine("MEASURE-END");
            Console.Out.Flush();
            var wall = now - wall0;
            var cpu = CpuSeconds() - cpu0;
            // The difference of two samples gives each group of threads its CPU time within the
            // span.
            var groups = ThreadCpu.Groups(threads0!, ThreadCpu.Sample(), Environment.ProcessId);
            var groupTotal = groups.Values.Sum();
            figures["process cores"] = cpu / wall;
            // Shares are of the groups' own sum, not of the process figure, so they add up to 100;
            // with no CPU time recorded each is 0.
            foreach (var (g, s) in groups) figures[$"{g} share %"] = groupTotal > 0 ? 100 * s / groupTotal : 0;
            var msgs = p.messages - messages0;
            figures["messages per s"] = msgs / wall;
            figures["bytes per message (loop)"] = msgs == 0 ? double.NaN : (p.allocs[^1] - p.allocs[measureFrame - 1]) / (double)msgs;
            var iv = p.Intervals(measureFrame - 1, p.Frames - 1);
            Array.Sort(iv);
            figures["frame gap p50 ms"] = iv[iv.Length / 2];
            figures["frame gap p99 ms"] = iv[(int)(iv.Length * 0.99)];
            figures["frame gap max ms"] = iv[^1];
            Grid(figures, p.stamps, measureFrame);
            Application.Quit();
        });
        try
        {
            // Only "window" opens a real window; every other mode runs without one. Run returns
            // once the probe has called Quit, and only then is the directory deleted and the
            // result printed.
            if (mode == "window")
            {
                using var host = new DesktopHost(engine, new DesktopOptions { Width = 1280, Height = 720, Title = "bench" });
                host.Run();
            }
            else new HeadlessHost(engine).Run();
        }
        finally
        {
            Directory.Delete(data, true);
        }
        Report(figures);
        return 0;
    }
}


using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Couchfire.Desktop;
using Couchfire.Game;
using Couchfire.Game.Gameplay;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;
using Raylib_cs;

namespace TvBench;

/// <summary>
/// A phone's press to the first picture that shows it, seen on the display from outside the TV: the
/// phone is a TCP client on loopback speaking the controller protocol; the window's pictures are seen
/// through the X server's damage events and a small region read back from the server. Presses land at
/// random moments of the frame (a random wait after a picture is seen). Measured in the home menu (the
/// focus reaching the next button on Down), in the game (the craft moving on the press that starts a
/// climb), and against an empty Raylib window that changes colour on a loopback byte.
/// </summary>
public static class Photon
{
    private const double Frame = 1000.0 / 60;

    private static void Report(Dictionary<string, double> figures)
    {
        Console.Out.WriteLine("RESULT " + JsonSerializer.Serialize(figures));
        Console.Out.Flush();
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    // ---- the children ----

    /// <summary>
    /// The TV in a 1280x720 window with its pairing panel open. The parent's stdin says what to show:
    /// "MENU" (the focused button's and the next one's rectangles in window pixels), "GAME" (the game
    /// scene, without its spawner so the craft lives through every press), "CRAFT" (where the craft is).
    /// </summary>
    public static int Tv()
    {
        var settings = new GameSettings { OpenPairing = true, ListenAddress = "127.0.0.1", Port = 0, BackendUrl = null };
        var data = Directory.CreateTempSubdirectory("tvbench-").FullName;
        var engine = CouchfireGame.CreateEngine(settings, new HeadlessDevice(), new SilentAudioOutput(), new ConsoleLogSink(Path.Combine(data, "couchfire.log"), console: false), data, 0);
        var commands = new ConcurrentQueue<string>();
        new Thread(() =>
        {
            string? l;
            while ((l = Console.In.ReadLine()) is not null) commands.Enqueue(l.Trim());
            commands.Enqueue("QUIT");
        }) { IsBackground = true }.Start();
        engine.SceneLoaded += s =>
        {
            if (s.name == "GameScene") GameObject.Find("Spawner")?.SetActive(false);
        };
        var portShown = false;
        int menuFrom = 0, gameFrom = 0;
        // The frames in which the menu's focus moved: a press shows in the picture that frame draws.
        var focusFrames = new List<int>();
        // The process's processor time (all threads, the software renderer's too) at the start of each frame, by frame.
        var cpuAt = new List<double>();
        GameObject? selected = null;
        string? pending = null;
        var due = -1;
        var deadline = Probe.Now + 600;
        Probe.Attach(engine, p =>
        {
            if (Probe.Now > deadline)
            {
                Application.Quit();
                return;
            }
            var server = MyController.Instance?.androidServer?._tcpServer;
            if (!portShown && server is { ListeningPort: > 0 })
            {
                portShown = true;
                Say("PORT " + server.ListeningPort);
            }
            while (cpuAt.Count < p.Frames) cpuAt.Add(Environment.CpuUsage.TotalTime.TotalMilliseconds);
            var now = Engine.Current?.EventSystem.currentSelectedGameObject;
            if (menuFrom > 0 && gameFrom == 0 && now != selected && selected is not null) focusFrames.Add(p.Frames - 1);
            selected = now;
            if (pending is null && commands.TryDequeue(out var c))
            {
                if (c == "QUIT")
                {
                    // The frames of each part, for where the time went: a press waits for the long ones.
                    var f = new Dictionary<string, double>();
                    Gaps(f, "menu", p, menuFrom, gameFrom);
                    Gaps(f, "game", p, gameFrom + 60, p.Frames - 1);
                    var moved = focusFrames.Where(i => i + 1 < p.Frames).Select(i => (p.stamps[i + 1] - p.stamps[i]) * 1000).OrderBy(v => v).ToArray();
                    if (moved.Length > 0)
                    {
                        f["TV menu: focus moves"] = moved.Length;
                        f["TV menu: frame that moves the focus p50 ms"] = moved[moved.Length / 2];
                        f["TV menu: frame that moves the focus max ms"] = moved[^1];
                        f["TV menu: frames that move the focus over 20 ms"] = moved.Count(v => v > 20);
                        // What the frame that moves the focus and the one after it (the button left put back) cost, against
                        // the menu's other frames: processor time, every thread, which a loaded machine stretches into wall time.
                        double Cpu(int i) => i + 1 < cpuAt.Count ? cpuAt[i + 1] - cpuAt[i] : double.NaN;
                        var moving = focusFrames.SelectMany(i => new[] { i, i + 1 }).ToHashSet();
                        var cpuMoving = focusFrames.Select(Cpu).Where(double.IsFinite).OrderBy(v => v).ToArray();
                        var cpuAfter = focusFrames.Select(i => Cpu(i + 1)).Where(double.IsFinite).OrderBy(v => v).ToArray();
                        var cpuOther = Enumerable.Range(menuFrom, Math.Max(0, gameFrom - menuFrom)).Where(i => !moving.Contains(i)).Select(Cpu).Where(double.IsFinite).OrderBy(v => v).ToArray();
                        if (cpuMoving.Length > 0 && cpuAfter.Length > 0 && cpuOther.Length > 0)
                        {
                            f["TV menu: CPU ms, frame that moves the focus p50"] = cpuMoving[cpuMoving.Length / 2];
                            f["TV menu: CPU ms, frame after it p50"] = cpuAfter[cpuAfter.Length / 2];
                            f["TV menu: CPU ms, other frames p50"] = cpuOther[cpuOther.Length / 2];
                        }
                    }
                    Report(f);
                    Application.Quit();
                    return;
                }
                if (c == "MENU") menuFrom = p.Frames;
                if (c == "GAME") gameFrom = p.Frames;
                pending = c;
                due = p.Frames + (c == "CRAFT" ? 2 : 30);
                if (c == "GAME") SceneManager.LoadScene("GameScene");
            }
            if (pending is null || p.Frames < due) return;
            var (scale, ox, oy) = Window();
            string Rect(string name, (float x, float y, float w, float h) r) =>
                FormattableString.Invariant($"RECT {name} {ox + r.x * scale:F0} {oy + r.y * scale:F0} {r.w * scale:F0} {r.h * scale:F0}");
            if (pending == "MENU" && MenuController.Instance is { currentBtn: { } focus } mc)
            {
                var rows = mc.uiButtons[mc.screenIndex].buttonsRow;
                var cols = rows[mc.currentRow + 1].buttonsColumn;
                var next = cols[Math.Min(mc.currentClm, cols.Count - 1)];
                Say(Rect("focus", focus.GetComponent<Couchfire.Runtime.Image>()!.canvasRect));
                Say(Rect("next", next.GetComponent<Couchfire.Runtime.Image>()!.canvasRect));
                // The focus outline that shows on the button the focus reaches.
                Say(Rect("ring", next.transform.Find("Focus")!.gameObject.GetComponent<Couchfire.Runtime.Image>()!.canvasRect));
            }
            else if (pending is "GAME" or "CRAFT" && Player.Instance is { } craft && Camera.main is { } cam)
            {
                var w = craft.transform.position;
                var c0 = cam.transform.position;
                var ppu = cam.pixelsPerUnit;
                var cx = Screen.width / 2f + (w.X - c0.X) * ppu;
                var cy = Screen.height / 2f - (w.Y - c0.Y) * ppu;
                Say(Rect("craft", (cx - 80, cy - 30, 160, 60)));
            }
            else Say("RECT none 0 0 0 0");
            pending = null;
        });
        try
        {
            using var host = new DesktopHost(engine, new DesktopOptions
            {
                Width = 1280,
                Height = 720,
                Title = "bench",
                // TVBENCH_RENDERER=direct|cached: one way of drawing, for where the time goes; by default the game's own choice.
                Renderer = Environment.GetEnvironmentVariable("TVBENCH_RENDERER") switch { "direct" => DesktopRenderer.Direct, "cached" => DesktopRenderer.Cached, _ => null },
            });
            host.Run();
        }
        finally
        {
            Directory.Delete(data, true);
        }
        return 0;
    }

    private static void Gaps(Dictionary<string, double> into, string part, Probe p, int from, int to)
    {
        var iv = p.Intervals(from, to);
        if (iv.Length < 10) return;
        Array.Sort(iv);
        into[$"TV {part}: frame gap p50 ms"] = iv[iv.Length / 2];
        into[$"TV {part}: frame gap p99 ms"] = iv[(int)(iv.Length * 0.99)];
        into[$"TV {part}: frame gap max ms"] = iv[^1];
        into[$"TV {part}: frames over 20 ms"] = iv.Count(v => v > 20);
    }

    /// <summary>The canvas's scale and place in the window (letterboxed).</summary>
    private static (float scale, float x, float y) Window()
    {
        var (w, h) = Screen.windowSize;
        var scale = MathF.Min(w / (float)Screen.width, h / (float)Screen.height);
        return (scale, (w - Screen.width * scale) / 2, (h - Screen.height * scale) / 2);
    }

    /// <summary>The floor: an empty 1280x720 window at 60 frames a second whose square changes colour with each line a loopback client sends.</summary>
    public static int Empty(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        var presses = 0;
        var done = false;
        new Thread(() =>
        {
            using var c = listener.AcceptSocket();
            c.NoDelay = true;
            var buf = new byte[256];
            int n;
            while ((n = c.Receive(buf)) > 0)
                for (var i = 0; i < n; i++)
                    if (buf[i] == '\n') Interlocked.Increment(ref presses);
            done = true;
        }) { IsBackground = true }.Start();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "empty");
        Raylib.SetTargetFPS(60);
        var deadline = Probe.Now + 600;
        while (!done && Probe.Now < deadline && !Raylib.WindowShouldClose())
        {
            // Read once a frame at its start, as a game takes its input.
            var n = Volatile.Read(ref presses);
            Raylib.BeginDrawing();
            Raylib.DrawRectangleGradientV(0, 0, 1280, 720, new Raylib_cs.Color(20, 40, 120, 255), new Raylib_cs.Color(230, 120, 40, 255));
            Raylib.DrawRectangle(540, 260, 200, 200, n % 2 == 0 ? new Raylib_cs.Color(40, 200, 90, 255) : new Raylib_cs.Color(200, 30, 160, 255));
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        listener.Stop();
        return 0;
    }

    // ---- the parent's side ----

    /// <summary>A phone on loopback: one TCP connection, lines in, records out.</summary>
    private sealed class Phone : IDisposable
    {
        private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        public readonly BlockingCollection<string> Lines = new();

        public Phone(int port)
        {
            socket.Connect(IPAddress.Loopback, port);
            new Thread(() =>
            {
                var buf = new byte[8192];
                var line = new StringBuilder();
                try
                {
                    int n;
                    while ((n = socket.Receive(buf)) > 0)
                        for (var i = 0; i < n; i++)
                        {
                            if (buf[i] != '\n')
                            {
                                line.Append((char)buf[i]);
                                continue;
                            }
                            Lines.Add(line.ToString());
                            line.Clear();
                        }
                }
                catch (SocketException)
                {
                }
                catch (ObjectDisposedException)
                {
                }
            }) { IsBackground = true }.Start();
        }

        public void Send(string line) => socket.Send(Encoding.UTF8.GetBytes(line + "\n"));

        public void Button(string screen, string button, bool? pointerUp = null) =>
            Send(pointerUp is { } up
                ? $"{{\"playerID\":1,\"screenName\":\"{screen}\",\"buttonName\":\"{button}\",\"isPointerUP\":{(up ? "true" : "false")}}}"
                : $"{{\"playerID\":1,\"screenName\":\"{screen}\",\"buttonName\":\"{button}\"}}");

        /// <summary>Waits for a record from the TV whose text holds <paramref name="part"/>.</summary>
        public bool WaitFor(string part, TimeSpan timeout)
        {
            var end = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < end)
                if (Lines.TryTake(out var l, 100) && l.Contains(part, StringComparison.Ordinal)) return true;
            return false;
        }

        public void Dispose()
        {
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
            }
            socket.Dispose();
        }
    }

    /// <summary>A child's stdout, line by line, readable with a timeout.</summary>
    private sealed class ChildLines
    {
        public readonly BlockingCollection<string> Lines = new();

        public ChildLines(Process p) => new Thread(() =>
        {
            string? l;
            while ((l = p.StandardOutput.ReadLine()) is not null) Lines.Add(l);
            Lines.CompleteAdding();
        }) { IsBackground = true }.Start();

        public string? WaitFor(string prefix, TimeSpan timeout)
        {
            var end = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < end && !Lines.IsCompleted)
                if (Lines.TryTake(out var l, 100) && l.StartsWith(prefix, StringComparison.Ordinal)) return l;
            return null;
        }

        public (int x, int y, int w, int h)? Rect(string name, TimeSpan timeout)
        {
            var l = WaitFor("RECT ", timeout);
            if (l is null) return null;
            var f = l.Split(' ');
            if (f[1] != name) return null;
            var v = f.Skip(2).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            return (v[0], v[1], v[2], v[3]);
        }
    }

    /// <summary>The times of the presses and how they were seen.</summary>
    private sealed class Tally
    {
        public readonly List<double> latencies = new();
        public readonly List<double> phases = new();
        public int missed;
        public int dry;
        public int falseChanges;

        public Dictionary<string, double> Figures()
        {
            var f = new Dictionary<string, double> { ["presses seen"] = latencies.Count, ["presses not seen in 1 s"] = missed, ["changes without a press (of dry waits)"] = falseChanges, ["dry waits"] = dry };
            if (latencies.Count == 0) return f;
            var s = latencies.OrderBy(v => v).ToArray();
            f["press to photon p50 ms"] = s[s.Length / 2];
            f["press to photon p99 ms"] = s[Math.Min(s.Length - 1, (int)Math.Ceiling(s.Length * 0.99) - 1)];
            f["press to photon max ms"] = s[^1];
            f["press to photon min ms"] = s[0];
            // That the presses landed all over the frame: the fewest of them in a sixth of it.
            var sixths = new int[6];
            foreach (var p in phases) sixths[Math.Clamp((int)(p % Frame / Frame * 6), 0, 5)]++;
            f["presses in the emptiest sixth of the frame"] = sixths.Min();
            // From the last picture before the press to the one that shows it: one frame (16.7 ms) when the press
            // made the next frame's input and that frame showed it as soon as an ordinary frame shows; two when it came
            // too late for that frame's input; more where the showing frame's own work was longer.
            var spans = latencies.Zip(phases, (l, p) => l + p).OrderBy(v => v).ToArray();
            f["last picture before to the one that shows it p50 ms"] = spans[spans.Length / 2];
            f["... presses shown one frame after the last picture before"] = spans.Count(v => v < Frame * 1.25);
            return f;
        }
    }

    /// <summary>
    /// One press at a random moment of the frame: waits for a picture, reads the region, waits a random
    /// part of a frame, presses, and times the first picture in which <paramref name="shows"/> says the
    /// region shows it. Every tenth press is a dry one (nothing sent): a change then counts against the detection.
    /// </summary>
    private static void Press(X11Damage x, (int x, int y, int w, int h) r, Random rng, Tally tally, int index, Action press, Func<uint[], uint[], bool> shows)
    {
        var dryRun = index % 10 == 9;
        x.Drain();
        var shown = x.NextShown(500);
        if (shown < 0) shown = Stopwatch.GetTimestamp();
        var before = x.Read(r.x, r.y, r.w, r.h);
        var wait = rng.NextDouble() * Frame;
        X11Damage.SpinUntil(shown + (long)(wait / 1000 * Stopwatch.Frequency));
        var t0 = Stopwatch.GetTimestamp();
        if (!dryRun) press();
        var end = t0 + (dryRun ? Stopwatch.Frequency / 10 : Stopwatch.Frequency);
        while (true)
        {
            var left = (int)((end - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency);
            var t = left > 0 ? x.NextShown(left) : -1;
            if (t < 0)
            {
                if (dryRun) tally.dry++;
                else tally.missed++;
                return;
            }
            if (!shows(before, x.Read(r.x, r.y, r.w, r.h))) continue;
            if (dryRun)
            {
                tally.dry++;
                tally.falseChanges++;
                return;
            }
            tally.latencies.Add(Stopwatch.GetElapsedTime(t0, t).TotalMilliseconds);
            if (Environment.GetEnvironmentVariable("TVBENCH_PHOTON_SHOTS") is { Length: > 0 } dir && tally.latencies.Count == 1)
            {
                Ppm(Path.Combine(dir, $"{r.x}-{r.y}-before.ppm"), before, r.w);
                Ppm(Path.Combine(dir, $"{r.x}-{r.y}-after.ppm"), x.Read(r.x, r.y, r.w, r.h), r.w);
            }
            tally.phases.Add(Stopwatch.GetElapsedTime(shown, t0).TotalMilliseconds);
            if (Environment.GetEnvironmentVariable("TVBENCH_PHOTON_LOG") == "1") Console.Error.WriteLine(FormattableString.Invariant($"press phase {tally.phases[^1]:F2} ms, seen after {tally.latencies[^1]:F2} ms"));
            return;
        }
    }

    /// <summary>A region as read, for looking at it (TVBENCH_PHOTON_SHOTS=folder).</summary>
    private static void Ppm(string path, uint[] px, int w)
    {
        using var f = File.Create(path);
        f.Write(Encoding.ASCII.GetBytes($"P6\n{w} {px.Length / w}\n255\n"));
        foreach (var p in px) f.Write([(byte)(p >> 16), (byte)(p >> 8), (byte)p]);
    }

    private static (int x, int y, int w, int h) Inner((int x, int y, int w, int h) r, double keep) =>
        (r.x + (int)(r.w * (1 - keep) / 2), r.y + (int)(r.h * (1 - keep) / 2), Math.Max(1, (int)(r.w * keep)), Math.Max(1, (int)(r.h * keep)));

    private static void Pause(Random rng, int fromMs, int toMs) => Thread.Sleep(rng.Next(fromMs, toMs));

    /// <summary>The TV: pairs a phone, then the presses in the home menu and in the game.</summary>
    public static (Dictionary<string, double> menu, Dictionary<string, double> game) MeasureTv(int presses, int seed)
    {
        using var x = new X11Damage();
        using var tv = Child.Start(true, "child-photon");
        var err = tv.StandardError.ReadToEndAsync();
        var lines = new ChildLines(tv);
        var menu = new Tally();
        var game = new Tally();
        var rng = new Random(seed);
        try
        {
            if (!x.WaitMapped(TimeSpan.FromSeconds(30), () => !tv.HasExited)) throw new InvalidOperationException("the TV's window was not mapped");
            var portLine = lines.WaitFor("PORT ", TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException("the TV did not listen");
            using var phone = new Phone(int.Parse(portLine[5..], CultureInfo.InvariantCulture));
            if (!phone.WaitFor("PlayerID", TimeSpan.FromSeconds(20))) throw new InvalidOperationException("no PlayerID");
            phone.Button("Home", "Ready");
            phone.Button("Home", "Ready");
            if (!phone.WaitFor("\"Home\"", TimeSpan.FromSeconds(20))) throw new InvalidOperationException("no Home");
            tv.StandardInput.WriteLine("MENU");
            tv.StandardInput.Flush();
            var focus = lines.Rect("focus", TimeSpan.FromSeconds(10)) ?? throw new InvalidOperationException("no focus rectangle");
            var next = lines.Rect("next", TimeSpan.FromSeconds(10)) ?? throw new InvalidOperationException("no next rectangle");
            // The next button with its focus outline: the focused button's pulse (up to 1.09 times its size) stays
            // clear of it, the outline shows the frame the focus arrives (the button's own tint moves too little alone).
            var target = lines.Rect("ring", TimeSpan.FromSeconds(10)) ?? throw new InvalidOperationException("no ring rectangle");
            Console.Error.WriteLine($"-- photon: menu focus {focus}, next {next}, region {target}");
            Thread.Sleep(1000);
            for (var i = 0; i < presses * 10 / 9; i++)
            {
                Pause(rng, 150, 300);
                Press(x, target, rng, menu, i, () => phone.Button("Home", "Down"), PictureChange.Changed);
                Thread.Sleep(120);
                if (i % 10 != 9) phone.Button("Home", "Up");
            }
            tv.StandardInput.WriteLine("GAME");
            tv.StandardInput.Flush();
            if (!phone.WaitFor("GameScene", TimeSpan.FromSeconds(20))) throw new InvalidOperationException("no GameScene");
            lines.Rect("craft", TimeSpan.FromSeconds(10));
            // The craft rests at the foot of its band between presses: a climb, then a descent to the bound.
            phone.Button("GameScene", "BoostDown", true);
            Thread.Sleep(1200);
            phone.Button("GameScene", "BoostDown", false);
            tv.StandardInput.WriteLine("CRAFT");
            tv.StandardInput.Flush();
            var craft = lines.Rect("craft", TimeSpan.FromSeconds(10)) ?? throw new InvalidOperationException("no craft rectangle");
            // The craft's body (the middle of its box) and the rows above it, which a climb moves it into.
            var body = Inner(craft, 0.5);
            var region = (body.x, body.y - ClimbRows, body.w, body.h + ClimbRows);
            Console.Error.WriteLine($"-- photon: craft {craft}, region {region}");
            for (var i = 0; i < presses * 10 / 9; i++)
            {
                Pause(rng, 150, 300);
                Press(x, region, rng, game, i, () => phone.Button("GameScene", "BoostUp", true), (b, n) => PictureChange.ShiftUp(b, n, body.w, body.h) > 0);
                Thread.Sleep(40);
                if (i % 10 == 9) continue;
                phone.Button("GameScene", "BoostUp", false);
                phone.Button("GameScene", "BoostDown", true);
                Thread.Sleep(350);
                phone.Button("GameScene", "BoostDown", false);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or SocketException)
        {
            Console.Error.WriteLine($"-- photon: {e.Message}\n{(tv.HasExited ? err.Result : "")}");
        }
        finally
        {
            try
            {
                tv.StandardInput.WriteLine("QUIT");
                tv.StandardInput.Flush();
            }
            catch (IOException)
            {
            }
            if (!tv.WaitForExit(20_000)) tv.Kill(true);
        }
        var m = menu.Figures();
        var g = game.Figures();
        if (lines.WaitFor("RESULT ", TimeSpan.FromSeconds(5)) is { } result)
            foreach (var (k, v) in JsonSerializer.Deserialize<Dictionary<string, double>>(result[7..])!)
                (k.StartsWith("TV menu", StringComparison.Ordinal) ? m : g)[k] = v;
        m["damage events (1) or reading back (0)"] = g["damage events (1) or reading back (0)"] = x.UsesDamage ? 1 : 0;
        return (m, g);
    }

    /// <summary>Rows above the craft's body in the region: a first frame of climbing moves it about eight.</summary>
    private const int ClimbRows = 24;

    /// <summary>The floor: the empty window changing its square's colour on each loopback line.</summary>
    public static Dictionary<string, double> MeasureEmpty(int presses, int seed)
    {
        using var x = new X11Damage();
        var port = Exec.FreePort();
        using var child = Child.Start("child-photon-empty", port.ToString(CultureInfo.InvariantCulture));
        var err = child.StandardError.ReadToEndAsync();
        var tally = new Tally();
        var rng = new Random(seed);
        try
        {
            if (!x.WaitMapped(TimeSpan.FromSeconds(30), () => !child.HasExited)) throw new InvalidOperationException("the empty window was not mapped");
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            for (var i = 0; ; i++)
            {
                try
                {
                    s.Connect(IPAddress.Loopback, port);
                    break;
                }
                catch (SocketException) when (i < 100)
                {
                    Thread.Sleep(50);
                }
            }
            Thread.Sleep(500);
            var line = "x\n"u8.ToArray();
            for (var i = 0; i < presses * 10 / 9; i++)
            {
                Pause(rng, 150, 300);
                Press(x, (560, 280, 160, 160), rng, tally, i, () => s.Send(line), PictureChange.Changed);
            }
            s.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is InvalidOperationException or SocketException)
        {
            Console.Error.WriteLine($"-- photon: {e.Message}\n{(child.HasExited ? err.Result : "")}");
        }
        finally
        {
            if (!child.WaitForExit(10_000)) child.Kill(true);
        }
        return tally.Figures();
    }
}

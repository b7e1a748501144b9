using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TvBench;

/// <summary>
/// Start-up as a person meets it, timed from exec: the game's own executable against an empty Raylib
/// window and a bare listener started the same way. The window and its pictures are watched on the
/// display; the port is seen listening in the kernel's socket table; a phone connects the moment it
/// listens, or three seconds later, and times the gaps between the PONGs it gets.
/// </summary>
public static class Exec
{
    /// <summary>The repository's root: the folder with the solution, above this program.</summary>
    public static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Couchfire.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("run from the repository (no Couchfire.slnx above the program)");
    }

    /// <summary>The game's executable in Release, built once if it is not there.</summary>
    public static string Game()
    {
        var exe = Path.Combine(Root(), "src", "Couchfire", "bin", "Release", "net10.0", "Couchfire");
        Console.Error.WriteLine("-- building the game in Release");
        using var build = Process.Start(new ProcessStartInfo("dotnet", $"build -c Release -v q --nologo {Path.Combine(Root(), "src", "Couchfire", "Couchfire.csproj")}") { UseShellExecute = false, RedirectStandardOutput = true })!;
        build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        if (!File.Exists(exe)) throw new InvalidOperationException($"the game did not build ({exe} missing)");
        return exe;
    }

    /// <summary>
    /// The release archive as a player gets it: ./publish.sh for linux-x64 (trimmed, compiled ahead),
    /// unpacked into <paramref name="folder"/>; its executable.
    /// </summary>
    public static string Published(string folder)
    {
        Console.Error.WriteLine("-- publishing the release archive (./publish.sh --rid linux-x64)");
        var dist = Path.Combine(folder, "dist");
        using (var publish = Process.Start(new ProcessStartInfo(Path.Combine(Root(), "publish.sh"), ["--rid", "linux-x64", "--out", dist]) { UseShellExecute = false, RedirectStandardOutput = true })!)
        {
            publish.StandardOutput.ReadToEnd();
            publish.WaitForExit();
            if (publish.ExitCode != 0) throw new InvalidOperationException($"publish.sh failed ({publish.ExitCode})");
        }
        var archive = Directory.GetFiles(dist, "couchfire-*-linux-x64.tar.gz").Single();
        using (var untar = Process.Start(new ProcessStartInfo("tar", ["-xzf", archive, "-C", folder]) { UseShellExecute = false })!) untar.WaitForExit();
        var exe = Path.Combine(folder, Path.GetFileName(archive)[..^".tar.gz".Length], "Couchfire");
        if (!File.Exists(exe)) throw new InvalidOperationException($"no {exe} in the archive");
        return exe;
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Whether something listens on the loopback port (the kernel's table, no connection made).</summary>
    private static bool Listening(int port)
    {
        var want = $":{port:X4}";
        foreach (var line in File.ReadLines("/proc/net/tcp").Skip(1))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length > 3 && f[1].EndsWith(want, StringComparison.Ordinal) && f[3] == "0A") return true;
        }
        return false;
    }

    /// <summary>Seconds from <paramref name="t0"/> until the port listens; NaN when it did not within the time.</summary>
    private static double WaitListening(int port, long t0, TimeSpan timeout, Process p)
    {
        while (Stopwatch.GetElapsedTime(t0) < timeout && !p.HasExited)
        {
            if (Listening(port)) return Stopwatch.GetElapsedTime(t0).TotalSeconds;
            Thread.Sleep(1);
        }
        return double.NaN;
    }

    private static Process Launch(string exe, IEnumerable<string> args, out long t0, bool viaSelf = false)
    {
        var start = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (viaSelf && Path.GetFileNameWithoutExtension(exe) == "dotnet") start.ArgumentList.Add(typeof(Exec).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        t0 = Stopwatch.GetTimestamp();
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static void End(Process p, TimeSpan wait)
    {
        if (!p.WaitForExit(wait)) p.Kill(true);
        p.WaitForExit();
        p.Dispose();
    }

    /// <summary>The empty window, a child of this program, drawing a gradient from its first frame.</summary>
    public static Dictionary<string, double> EmptyWindow(X11Watch x)
    {
        x.Drain();
        using var p = Launch(Environment.ProcessPath!, ["child-empty-exec", "1280", "720", "2"], out var t0, viaSelf: true);
        var (mapped, shown, content) = x.Watch(t0, TimeSpan.FromSeconds(20), () => !p.HasExited);
        End(p, TimeSpan.FromSeconds(20));
        return new() { ["window mapped s"] = mapped, ["first picture s"] = shown, ["first picture with content s"] = content };
    }

    /// <summary>A bare TCP listener, a child of this program.</summary>
    public static Dictionary<string, double> BareListener()
    {
        var port = FreePort();
        var p = Launch(Environment.ProcessPath!, ["child-listener", port.ToString(CultureInfo.InvariantCulture)], out var t0, viaSelf: true);
        var listening = WaitListening(port, t0, TimeSpan.FromSeconds(20), p);
        End(p, TimeSpan.FromSeconds(10));
        return new() { ["port listening s"] = listening };
    }

    private static List<string> GameArgs(string data, int port, bool headless, double exitAfter)
    {
        var args = new List<string>
        {
            "--data-dir", data, "--open-pairing", "--listen", "127.0.0.1", "--port", port.ToString(CultureInfo.InvariantCulture),
            "--ws-port", FreePort().ToString(CultureInfo.InvariantCulture), "--web-port", FreePort().ToString(CultureInfo.InvariantCulture),
            "--exit-after", exitAfter.ToString(CultureInfo.InvariantCulture),
        };
        if (headless) args.Add("--headless");
        else args.AddRange(["--window", "1280x720"]);
        return args;
    }

    /// <summary>
    /// The game from exec with its pairing panel open: in the window, when it is mapped, shows its first
    /// picture and its first picture with content; in both, when the port listens; and a phone that connects
    /// <paramref name="phoneAfter"/> seconds after that, with the longest gap between its PONGs over three seconds.
    /// </summary>
    public static Dictionary<string, double> Game(string exe, string data, bool headless, double phoneAfter, X11Watch? x)
    {
        var port = FreePort();
        x?.Drain();
        // Every picture the window shows, to find the longest gap while the phone pings.
        using var frames = x is not null ? new X11Frames() : null;
        using var p = Launch(exe, GameArgs(data, port, headless, phoneAfter + 6), out var t0);
        var figures = new Dictionary<string, double>();
        var phone = Task.Run(() =>
        {
            var listening = WaitListening(port, t0, TimeSpan.FromSeconds(20), p);
            figures["port listening s"] = listening;
            if (double.IsNaN(listening)) return;
            if (phoneAfter > 0) Thread.Sleep(TimeSpan.FromSeconds(phoneAfter));
            var connect = Stopwatch.GetTimestamp();
            var (gap, worst) = PongGaps(port, TimeSpan.FromSeconds(3), first: out var first);
            figures["phone: longest PONG gap ms"] = gap;
            figures["phone: longest PING round trip ms"] = worst;
            figures["phone: first PONG after connect ms"] = first;
            if (frames is not null) figures["window: longest gap as shown, phone's 3 s ms"] = frames.LongestGap(connect, connect + 3 * Stopwatch.Frequency);
        });
        if (x is not null)
        {
            var (mapped, shown, content) = x.Watch(t0, TimeSpan.FromSeconds(20), () => !p.HasExited);
            figures["window mapped s"] = mapped;
            figures["first picture s"] = shown;
            figures["first picture with content s"] = content;
        }
        phone.Wait(TimeSpan.FromSeconds(40));
        End(p, TimeSpan.FromSeconds(20));
        return figures;
    }

    /// <summary>
    /// A phone that pings every 4 ms (several pings a frame, so a PONG comes every frame the TV runs)
    /// for <paramref name="span"/>: the longest gap between two PONGs, and the longest round trip.
    /// </summary>
    public static (double gapMs, double worstMs) PongGaps(int port, TimeSpan span, Func<bool>? keepUntil = null) => PongGaps(port, span, out _, keepUntil);

    /// <summary>The same, and <paramref name="first"/>: ms from the connection to the first PONG.</summary>
    public static (double gapMs, double worstMs) PongGaps(int port, TimeSpan span, out double first, Func<bool>? keepUntil = null)
    {
        var connecting = Stopwatch.GetTimestamp();
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            s.Connect(IPAddress.Loopback, port);
        }
        catch (SocketException)
        {
            first = double.NaN;
            return (double.NaN, double.NaN);
        }
        var sent = new Dictionary<int, long>();
        var arrivals = new List<long>();
        var worst = 0.0;
        var stop = Stopwatch.StartNew();
        var reader = Task.Run(() =>
        {
            var buf = new byte[8192];
            var line = new StringBuilder();
            try
            {
                while (true)
                {
                    var n = s.Receive(buf);
                    if (n == 0) return;
                    var now = Stopwatch.GetTimestamp();
                    for (var i = 0; i < n; i++)
                    {
                        if (buf[i] != '\n')
                        {
                            line.Append((char)buf[i]);
                            continue;
                        }
                        var text = line.ToString();
                        line.Clear();
                        if (!text.StartsWith("PONG;", StringComparison.Ordinal)) continue;
                        if (!int.TryParse(text.Split(';')[1], out var seq)) continue;
                        lock (sent)
                        {
                            if (!sent.Remove(seq, out var at) || stop.Elapsed > span) continue;
                            arrivals.Add(now);
                            worst = Math.Max(worst, Stopwatch.GetElapsedTime(at, now).TotalMilliseconds);
                        }
                    }
                }
            }
            catch (SocketException)
            {
            }
        });
        for (var seq = 1; stop.Elapsed < span; seq++)
        {
            lock (sent) sent[seq] = Stopwatch.GetTimestamp();
            try
            {
                s.Send(Encoding.ASCII.GetBytes($"PING;{seq};0#\n"));
            }
            catch (SocketException)
            {
                break;
            }
            Thread.Sleep(4);
        }
        Thread.Sleep(200);
        // Kept connected (a lost phone ends the pairing) while the caller still needs it, pinging seldom.
        for (var seq = 1_000_000; keepUntil is not null && !keepUntil(); seq++)
        {
            try
            {
                s.Send(Encoding.ASCII.GetBytes($"PING;{seq};0#\n"));
            }
            catch (SocketException)
            {
                break;
            }
            Thread.Sleep(100);
        }
        s.Shutdown(SocketShutdown.Both);
        reader.Wait(TimeSpan.FromSeconds(5));
        lock (sent)
        {
            var gap = 0.0;
            for (var i = 1; i < arrivals.Count; i++) gap = Math.Max(gap, Stopwatch.GetElapsedTime(arrivals[i - 1], arrivals[i]).TotalMilliseconds);
            first = arrivals.Count > 0 ? Stopwatch.GetElapsedTime(connecting, arrivals[0]).TotalMilliseconds : double.NaN;
            return (arrivals.Count < 2 ? double.NaN : gap, worst);
        }
    }
}

/*
 * Measures how a WebSocket phone joining disturbs a TCP phone that is already connected. Each run
 * starts a headless TV, or uses one already listening on the ports in JOIN_PORTS, then ticks the
 * engine at 60 frames a second on the calling thread for 4 s. Background threads meanwhile send
 * the TCP phone's probes, read its answers, and play the WebSocket phone, which joins after 1.5 s.
 * Times are all read from one stopwatch, so round trips, frames and the join can be printed as
 * offsets on one axis. The sentAt dictionary is also the lock under which the reader adds to rtts.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Couchfire.Game;
using Couchfire.Game.RemoteLink;
using Couchfire.Protocol;
using Couchfire.Runtime;
using Couchfire.Transport;

/// <summary>
/// A TCP phone paired and probing every 50 ms; a WebSocket phone joins and probes every 100 ms.
/// Prints the TCP phone's round trips around the join with the TV's frames, to see where a slow one goes.
/// </summary>
internal static class JoinStall
{
    public static void Run(int runs)
    {
        for (var run = 1; run <= runs; run++) Once(run);
    }

    private static void Once(int run)
    {
        // The process id keeps two benches running at once apart; runs within one process reuse
        // the name, as each deletes the file at its end.
        var logFile = Path.Combine(Path.GetTempPath(), $"couchfire-join-{Environment.ProcessId}.log");
        var sink = new ConsoleLogSink(logFile, console: false);
        var external = Environment.GetEnvironmentVariable("JOIN_PORTS");
        Engine? engine = null;
        MyAndroidServer? server = null;
        MyWebServer? web = null;
        int port, wsPort;
        if (external is not null)
        {
            // JOIN_PORTS holds the TCP port, then the WebSocket port: "5000,5001" gives 5000 and
            // 5001. On this path engine, server and web stay null, so the ticks and stops below do
            // nothing and the frame times say nothing about that TV.
            port = int.Parse(external.Split(',')[0], CultureInfo.InvariantCulture);
            wsPort = int.Parse(external.Split(',')[1], CultureInfo.InvariantCulture);
        }
        else
        {
            // Port 0 lets the system pick free ports, so the real numbers are read back from the
            // listeners below.
            var settings = new GameSettings { ListenAddress = "127.0.0.1", Port = 0, WsPort = 0 };
            engine = CouchfireGame.CreateEngine(settings, new HeadlessDevice(), null, sink, null);
            var host = new HeadlessHost(engine);
            // The order matters: the controller and its servers are only read after these steps
            // and the Return tap, and the null-forgiving operators below count on them existing by
            // then.
            host.Step();
            engine.Input.Tap(KeyCode.Return);
            host.Step(2);
            server = MyController.Instance!.androidServer!;
            web = MyController.Instance!.webServer!;
            port = server._tcpServer!.ListeningPort;
            wsPort = web.endpoint!.ListeningPort;
        }
        var clock = Stopwatch.StartNew();
        double Now() => clock.Elapsed.TotalMilliseconds;

        var tcp = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        tcp.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
        tcp.Connect(IPAddress.Loopback, port);
        var sentAt = new Dictionary<string, double>();
        var rtts = new List<(double at, double rtt)>();
        var frames = new List<(double at, double ms)>();
        using var stop = new CancellationTokenSource();
        var reader = new Thread(() =>
        {
            var buf = new byte[65536];
            var line = new StringBuilder();
            try
            {
                while (true)
                {
                    // One receive may hold part of a line or several, so the unfinished text stays
                    // in line until its newline comes. Disposing of the socket at the end of the
                    // run is what breaks a blocked receive.
                    var n = tcp.Receive(buf);
                    if (n == 0) return;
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
                        var seq = text.Split(';')[1];
                        // Remove finds and forgets the probe in one step, so a repeated or unknown
                        // PONG adds nothing. The sample is filed under its send time, not its
                        // arrival.
                        lock (sentAt)
                            if (sentAt.Remove(seq, out var t)) rtts.Add((t, Now() - t));
                    }
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }) { IsBackground = true };
        reader.Start();
        var prober = new Thread(() =>
        {
            var seq = 0;
            while (!stop.IsCancellationRequested)
            {
                var s = (++seq).ToString(CultureInfo.InvariantCulture);
                // Stamped before the send; otherwise a quick PONG could arrive before its entry
                // exists and be lost.
                lock (sentAt) sentAt[s] = Now();
                try
                {
                    tcp.Send(Encoding.ASCII.GetBytes($"PING;{s};0#\n"));
                }
                catch (SocketException)
                {
                    return;
                }
                Thread.Sleep(50);
            }
        }) { IsBackground = true };
        prober.Start();

        double joinAt = 0, joinedAt = 0;
        var wsThread = new Thread(() =>
        {
            // The wait leaves time for undisturbed round trips first. With the join near 1500 ms,
            // the window printed below runs from about 1300 to 2700 ms, inside the 4 s run.
            Thread.Sleep(1500);
            // Taken before the socket is opened, so the handshake figure includes the TCP connect
            // as well as the upgrade.
            joinAt = Now();
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            s.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.3"), 0));
            s.Connect(IPAddress.Loopback, wsPort);
            var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
            s.Send(Encoding.ASCII.GetBytes($"GET /ws/ HTTP/1.1\r\nHost: x\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n"));
            var head = new byte[4096];
            // The first bytes back count as the answer; their content is not examined. The drain
            // thread then reuses the same buffer.
            s.Receive(head);
            joinedAt = Now();
            var drain = new Thread(() =>
            {
                try
                {
                    while (s.Receive(head) > 0)
                    {
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                }
            }) { IsBackground = true };
            drain.Start();
            var seq = 0;
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    // A WebSocket client has to mask its frames, and the frame marks the end of
                    // the message, so no newline follows as it does over TCP.
                    s.Send(WebSocketFrames.Masked(WebSocketFrames.Text, Encoding.ASCII.GetBytes($"PING;{++seq};0#")));
                }
                catch (SocketException)
                {
                    return;
                }
                Thread.Sleep(100);
            }
            s.Dispose();
        }) { IsBackground = true };
        wsThread.Start();

        var next = 0.0;
        while (clock.Elapsed.TotalSeconds < 4)
        {
            var t0 = Now();
            engine?.Tick(1f / 60f);
            frames.Add((t0, Now() - t0));
            // The deadline moves by a fixed 16.7 ms, not from the end of the last tick. After a 50
            // ms tick the next ones run without sleeping until they have caught up.
            next += 1000.0 / 60;
            var wait = next - Now();
            if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
        }
        stop.Cancel();
        tcp.Dispose();
        server?._tcpServer!.Stop();
        web?.endpoint!.Stop();
        sink.Dispose();
        var near = rtts.Where(r => r.at > joinAt - 200 && r.at < joinAt + 1200).ToList();
        // First throws on an empty list, so at least one probe must have been answered.
        var worst = rtts.OrderByDescending(r => r.rtt).First();
        Console.WriteLine($"run {run}: join at {joinAt:F0} ms (handshake answered {joinedAt - joinAt:F1} ms later); worst TCP round trip {worst.rtt:F1} ms sent at {worst.at - joinAt:+0;-0} ms from the join");
        // Each entry is offset:round trip, so "+50:3" is a probe sent 50 ms after the join that
        // took 3 ms; a minus sign means before the join.
        Console.WriteLine("  TCP round trips near the join: " + string.Join(", ", near.Select(r => $"{r.at - joinAt:+0;-0}:{r.rtt:F0}")));
        Console.WriteLine("  frames over 4 ms: " + string.Join(", ", frames.Where(f => f.ms > 4).Select(f => $"{f.at - joinAt:+0;-0}:{f.ms:F1}")));
        File.Delete(logFile);
    }
}

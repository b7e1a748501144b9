/*
 * Measures what a flood of PING probes does to one well-behaved TCP phone and to the TV's frame
 * time. Run starts a headless TV, one healthy phone with a reader and a prober thread, and a
 * thread per flooder, then ticks the engine at 60 frames a second on the calling thread. The first
 * second is warm-up, after which samples and counters are emptied and measuring begins. The sentAt
 * dictionary doubles as the lock for rtts, while the flooders share one counter through
 * Interlocked. The count is read before anything is stopped, so the shutdown does not add to it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Couchfire.Game;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;
using Couchfire.Transport;

/// <summary>
/// Phones flooding PING probes as fast as they can (and reading every answer) next to a healthy TCP
/// phone that probes every 20 ms: the healthy phone's round trip and the TV's frame time. With no
/// flooders the same run gives the idle figures the flood is compared with.
/// </summary>
internal static class ProbeFlood
{
    /// <summary>
    /// Times are in milliseconds. The three round-trip figures are NaN when no PONG was measured;
    /// flooded counts the probes written to sockets after the warm-up, answered or not.
    /// </summary>
    public readonly record struct Figures(double p50, double p99, double max, double frameMean, double frameMax, long flooded);

    /// <summary>
    /// The webSocket flag picks the flooders' transport only; the healthy phone uses TCP either
    /// way. The run lasts one second longer than the seconds asked for, because of the warm-up.
    /// </summary>
    public static Figures Run(int flooders, bool webSocket, double seconds)
    {
        var settings = new GameSettings { ListenAddress = "127.0.0.1", Port = 0, WsPort = 0, DisableLog = true };
        var engine = CouchfireGame.CreateEngine(settings, new HeadlessDevice(), null, new NullSink(), null);
        var host = new HeadlessHost(engine);
        host.Step();
        // The servers are read only after this tap and the two steps that follow, and the
        // null-forgiving operators rely on that order.
        engine.Input.Tap(KeyCode.Return);
        host.Step(2);
        var server = MyController.Instance!.androidServer!;
        var web = MyController.Instance!.webServer!;
        var port = server._tcpServer!.ListeningPort;
        var wsPort = web.endpoint!.ListeningPort;
        using var stop = new CancellationTokenSource();
        long flooded = 0;

        var healthy = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        healthy.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
        healthy.Connect(IPAddress.Loopback, port);
        var rtts = new List<double>();
        var sentAt = new Dictionary<string, long>();
        var measuring = false;
        var reader = new Thread(() =>
        {
            var buf = new byte[65536];
            var line = new StringBuilder();
            try
            {
                while (true)
                {
                    var n = healthy.Receive(buf);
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
                        // Remove comes first in the condition, so probes answered during the
                        // warm-up still leave the dictionary; they are just not recorded.
                        lock (sentAt)
                            if (sentAt.Remove(seq, out var t) && measuring) rtts.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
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
                // Stamped before the send so the reader finds the entry however fast the answer
                // is.
                lock (sentAt) sentAt[s] = Stopwatch.GetTimestamp();
                try
                {
                    healthy.Send(Encoding.ASCII.GetBytes($"PING;{s};0#\n"));
                }
                catch (SocketException)
                {
                    return;
                }
                Thread.Sleep(20);
            }
        }) { IsBackground = true };
        prober.Start();

        var threads = new List<Thread>();
        for (var f = 0; f < flooders; f++)
        {
            // A for loop has one variable for all its rounds, so a lambda capturing f could see a
            // later value and two flooders could bind the same address. The copy fixes each
            // thread's index.
            var index = f;
            var t = new Thread(() => Flood(webSocket ? wsPort : port, webSocket, index, stop.Token, ref flooded)) { IsBackground = true };
            t.Start();
            threads.Add(t);
        }

        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        var next = 0.0;
        var warm = 1.0;
        while (clock.Elapsed.TotalSeconds < seconds + warm)
        {
            if (!measuring && clock.Elapsed.TotalSeconds >= warm)
            {
                // Samples are emptied before measuring turns true, so no warm-up round trip stays
                // in the list. A probe sent just before this point and answered after it does
                // count.
                lock (sentAt) rtts.Clear();
                frames.Clear();
                Interlocked.Exchange(ref flooded, 0);
                measuring = true;
            }
            var t0 = clock.Elapsed.TotalMilliseconds;
            engine.Tick(1f / 60f);
            frames.Add(clock.Elapsed.TotalMilliseconds - t0);
            next += 1.0 / 60;
            var wait = next - clock.Elapsed.TotalSeconds;
            // Frames keep to a fixed timetable: a late one is followed by ticks without sleep
            // until the schedule is met again.
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        var count = Interlocked.Read(ref flooded);
        stop.Cancel();
        healthy.Dispose();
        server._tcpServer.Stop();
        web.endpoint.Stop();
        // A flooder looks at the token only between sends, so each join is limited to 5 s rather
        // than waiting without end.
        foreach (var t in threads) t.Join(5000);
        double[] all;
        lock (sentAt) all = rtts.Order().ToArray();
        if (all.Length == 0) return new Figures(double.NaN, double.NaN, double.NaN, frames.Average(), frames.Max(), count);
        // Positions in the sorted samples: with 200 of them, p50 is index 100, p99 index 198 and
        // max index 199. A single sample serves as all three.
        return new Figures(all[all.Length / 2], all[(int)(all.Length * 0.99)], all[^1], frames.Average(), frames.Max(), count);
    }

    /// <summary>
    /// Runs on its own thread until cancelled or until the socket fails. A flooder that cannot
    /// connect returns quietly and adds nothing to the count.
    /// </summary>
    private static void Flood(int port, bool webSocket, int index, CancellationToken stop, ref long flooded)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        s.Bind(new IPEndPoint(IPAddress.Parse($"127.0.3.{1 + index}"), 0));
        try
        {
            s.Connect(IPAddress.Loopback, port);
            if (webSocket)
            {
                var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
                // The answer to the upgrade is not waited for; the drain thread reads it along
                // with everything else, and the probes may follow at once.
                s.Send(Encoding.ASCII.GetBytes($"GET /ws/ HTTP/1.1\r\nHost: x\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n"));
            }
        }
        catch (SocketException)
        {
            return;
        }
        // It reads everything it is sent, so only the TV's own work can hold it back.
        var drain = new Thread(() =>
        {
            var buf = new byte[65536];
            try
            {
                while (s.Receive(buf) > 0)
                {
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }) { IsBackground = true };
        drain.Start();
        // A batch of probes per write, as fast as the socket takes them.
        var one = webSocket ? WebSocketFrames.Masked(WebSocketFrames.Text, "PING;1;0#"u8) : "PING;1;0#\n"u8.ToArray();
        var batch = new byte[one.Length * 64];
        // Each message marks its own end, by newline or by frame length, so copies can simply be
        // laid end to end. Over TCP one probe is 10 bytes and a batch 640.
        for (var i = 0; i < 64; i++) one.CopyTo(batch, i * one.Length);
        try
        {
            while (!stop.IsCancellationRequested)
            {
                s.Send(batch);
                // Added only after Send returns, so a batch that fails is not counted.
                Interlocked.Add(ref flooded, 64);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }
}

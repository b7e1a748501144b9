/*
 * Measures a live game under awkward network behaviour, from sockets opened in the same process,
 * and prints each figure per run and then as min, median and max. Run drives the set: page
 * reloads, probe floods through ProbeFlood, and pairing beside slow connections. Reloads and
 * PairingWithHogs each start their own LiveTv, whose thread ticks the engine and publishes its
 * state once a tick through volatile fields. The measuring code only reads those fields and never
 * touches engine objects. Each LiveTv is disposed before the next measurement begins.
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

/// <summary>
/// The robustness targets, each beside its idle figure from the same run: browser-like reloads at
/// several gaps, phones flooding probes, and 99 trickling connections from one address.
/// </summary>
internal static class Targets
{
    /// <summary>
    /// Each case is repeated reps times in the outer loop, so loaded and idle figures are
    /// interleaved and a slow moment on the machine falls on both. With reps below 1 only the
    /// summary's heading is printed.
    /// </summary>
    public static void Run(int reps)
    {
        var lines = new Dictionary<string, List<double[]>>();
        // Collects one row per run under the printed name. The order of the values matters: the
        // summary reads them by index and pairs them with labels by position.
        void Add(string name, params double[] values)
        {
            if (!lines.TryGetValue(name, out var list)) lines[name] = list = new List<double[]>();
            list.Add(values);
        }
        for (var rep = 1; rep <= reps; rep++)
        {
            Console.WriteLine($"run {rep} of {reps}");
            foreach (var gap in new[] { 0, 8, 16, 30, 500 })
            {
                var (again, p50, max) = Reloads(gap, 50);
                Console.WriteLine($"  reloads, gap {gap,3} ms: listening and paired again after {again} of 50; back in p50 {p50:F0} max {max:F0} ms");
                Add($"reloads, gap {gap} ms{(gap == 500 ? " (idle: a slow reload)" : "")}", again, p50, max);
            }
            foreach (var (n, ws) in new[] { (0, false), (5, true), (5, false), (20, true), (20, false) })
            {
                var f = ProbeFlood.Run(n, ws, 4);
                var name = n == 0 ? "probe flood: none (idle)" : $"probe flood: {n} {(ws ? "WebSocket" : "TCP")} phones";
                Console.WriteLine($"  {name}: healthy PONG p50 {f.p50:F1} p99 {f.p99:F1} max {f.max:F1} ms; frame mean {f.frameMean:F2} max {f.frameMax:F1} ms");
                Add(name, f.p50, f.p99, f.max, f.frameMean, f.frameMax);
            }
            foreach (var hogs in new[] { 0, 99 })
            {
                var ms = PairingWithHogs(hogs);
                var name = hogs == 0 ? "pairing, no other connections (idle)" : "pairing beside 99 trickling from one address";
                Console.WriteLine($"  {name}: PlayerID after {ms:F1} ms");
                Add(name, ms);
            }
        }
        Console.WriteLine();
        Console.WriteLine($"min / median / max of {reps} runs");
        foreach (var (name, runs) in lines)
        {
            // Takes column i of every run and sorts it. The median is the upper middle for an even
            // count: of 4 runs it is index 2, the third smallest. NaN sorts below every number, so
            // a failed run shows up as the minimum.
            string M(int i)
            {
                var v = runs.Select(r => r[i]).Order().ToArray();
                return $"{v[0]:F1} / {v[v.Length / 2]:F1} / {v[^1]:F1}";
            }
            // The labels are chosen by the start of the name, so a renamed case must keep its
            // prefix. There must not be more labels than values passed to Add, or M indexes past
            // the row.
            var what = name.StartsWith("reloads", StringComparison.Ordinal) ? new[] { "again of 50", "back p50 ms", "back max ms" }
                : name.StartsWith("probe", StringComparison.Ordinal) ? new[] { "PONG p50", "p99", "max", "frame mean", "frame max" }
                : new[] { "PlayerID ms" };
            Console.WriteLine($"{name,-48} " + string.Join("  ", what.Select((w, i) => $"{w} {M(i)}")));
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener closes on return, which
    /// leaves the number for the TV to bind.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>A TV in real time with pairing kept open; what the bench threads may look at, published once a frame.</summary>
    private sealed class LiveTv : IDisposable
    {
        private readonly Thread thread;
        /// <summary>
        /// Set by Dispose on the bench's thread and read by the TV thread before each tick.
        /// </summary>
        private volatile bool stop;
        public volatile bool Listening;
        public volatile bool Paired;
        public volatile int WebOpen;
        public int WsPort { get; }
        /// <summary>
        /// Stays 0 until the game's server listens, because Port = 0 leaves the choice to the
        /// system. Both sides go through Volatile, as the writer and the reader are different
        /// threads.
        /// </summary>
        public int TcpPort;

        /// <summary>
        /// Returns only once both the TCP server and the web endpoint listen, so callers can
        /// connect straight away. After 30 seconds without that it throws.
        /// </summary>
        public LiveTv()
        {
            WsPort = FreePort();
            var ready = new ManualResetEventSlim();
            // The engine is created, ticked and shut down on this one thread; other threads see
            // only the published fields.
            thread = new Thread(() =>
            {
                var settings = new GameSettings { ListenAddress = "127.0.0.1", Port = 0, WsPort = WsPort, OpenPairing = true, DisableLog = true };
                var engine = CouchfireGame.CreateEngine(settings, new HeadlessDevice(), null, new NullSink(), null);
                var host = new HeadlessHost(engine);
                var clock = Stopwatch.StartNew();
                // The next tick's due time on an absolute schedule, so sleeping too long does not
                // add up. After a tick of 50 ms the wait is about -33 ms, and the following ticks
                // run without sleep until the schedule is caught up.
                var next = 0.0;
                while (!stop)
                {
                    engine.Tick(1f / 60f);
                    // The controller and its servers may not exist in the first ticks; the null
                    // checks then publish false and 0.
                    var server = MyController.Instance?.androidServer?._tcpServer;
                    var web = MyController.Instance?.webServer?.endpoint;
                    Listening = server is { Listening: true } && web is { Listening: true };
                    Paired = WifiManager.Instance is { isClientConnected: true };
                    WebOpen = web?.OpenCount ?? 0;
                    // Written before ready is set, so a caller that gets past the constructor
                    // reads the real port.
                    if (server is { Listening: true }) Volatile.Write(ref TcpPort, server.ListeningPort);
                    if (Listening) ready.Set();
                    next += 1.0 / 60;
                    var wait = next - clock.Elapsed.TotalSeconds;
                    if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                }
                // Stopped here, after the last tick, so that the listeners are closed by the time
                // Dispose's Join sees the thread end.
                MyController.Instance?.androidServer?._tcpServer?.Stop();
                MyController.Instance?.webServer?.endpoint?.Stop();
            }) { IsBackground = true };
            thread.Start();
            if (!ready.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the TV never listened");
        }

        public void Dispose()
        {
            stop = true;
            thread.Join(10000);
        }
    }

    /// <summary>
    /// Returns a connected socket only if the reply begins with the status "HTTP/1.1 101". A
    /// refusal, a reset, two seconds of silence or another status disposes the socket and gives
    /// null, which callers treat like a dropped connection.
    /// </summary>
    private static Socket? WsConnect(int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            s.Connect(IPAddress.Loopback, port);
            // The WebSocket handshake asks for 16 random bytes in base64. The accept value in the
            // answer is not compared with it.
            var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
            s.Send(Encoding.ASCII.GetBytes($"GET /ws/ HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n"));
            s.ReceiveTimeout = 2000;
            var head = new byte[1024];
            var n = s.Receive(head);
            if (n > 12 && Encoding.ASCII.GetString(head, 0, 12) == "HTTP/1.1 101") return s;
        }
        catch (SocketException)
        {
        }
        s.Dispose();
        return null;
    }

    /// <summary>
    /// A page reload as a browser does it: the open socket closes, and after the gap a new one does
    /// its handshake; a refused or dropped one retries after a second, as the controller page does.
    /// Counts the reloads after which the TV was listening and paired with the new socket within 5 s.
    /// </summary>
    private static (int again, double p50, double max) Reloads(int gapMs, int count)
    {
        using var tv = new LiveTv();
        var socket = WsConnect(tv.WsPort);
        // Waits for the first pairing for up to 5 seconds; the result is not looked at, and the
        // reloads begin either way.
        SpinWait.SpinUntil(() => tv.Paired && tv.WebOpen == 1, 5000);
        var backs = new List<double>();
        var again = 0;
        for (var i = 0; i < count; i++)
        {
            socket?.Dispose();
            // The clock starts at the close and before the gap, so the gap is part of the figure:
            // with a gap of 500 ms no reload can report less than about 500.
            var t0 = Stopwatch.GetTimestamp();
            if (gapMs > 0) Thread.Sleep(gapMs);
            socket = WsConnect(tv.WsPort);
            var ok = false;
            while (Stopwatch.GetElapsedTime(t0).TotalSeconds < 5)
            {
                // The count must be exactly 1: at 2 the TV would still be holding the closed
                // socket beside the new one.
                if (socket is not null && tv.Listening && tv.Paired && tv.WebOpen == 1 && SocketStillOpen(socket))
                {
                    ok = true;
                    break;
                }
                if (socket is null || !SocketStillOpen(socket))
                {
                    // Dropped with the pairing's end: the page tries again a second later.
                    socket?.Dispose();
                    Thread.Sleep(1000);
                    socket = WsConnect(tv.WsPort);
                    continue;
                }
                Thread.Sleep(1);
            }
            if (ok)
            {
                // Only successful reloads add a time, so a failure lowers the count and leaves the
                // p50 and max untouched.
                again++;
                backs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            // Settled before the next reload, as a person reloading would be.
            Thread.Sleep(50);
        }
        socket?.Dispose();
        backs.Sort();
        // With all 50 back, the p50 is index 25, the 26th smallest. Without a single success there
        // is nothing to index, hence NaN.
        return backs.Count == 0 ? (0, double.NaN, double.NaN) : (again, backs[backs.Count / 2], backs[^1]);
    }

    /// <summary>
    /// Asks without waiting whether the peer has closed. Pending data also makes a socket readable,
    /// so a read tells the two apart: 0 bytes means closed. Up to 4096 bytes are read and thrown
    /// away, so this suits only callers that do not need the messages.
    /// </summary>
    private static bool SocketStillOpen(Socket s)
    {
        try
        {
            // Readable with nothing to read means the TV closed it.
            if (!s.Poll(0, SelectMode.SelectRead)) return true;
            var buf = new byte[4096];
            // Keeps the read from waiting if the data is gone after the poll; the finally block
            // restores blocking mode for later use.
            s.Blocking = false;
            try
            {
                return s.Receive(buf) > 0;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
            {
                return true;
            }
            finally
            {
                s.Blocking = true;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>Milliseconds from a phone's connect (from its own address) to its PlayerID, with so many trickling connections from another.</summary>
    private static double PairingWithHogs(int hogs)
    {
        using var tv = new LiveTv();
        var port = Volatile.Read(ref tv.TcpPort);
        var held = new List<Socket>();
        using var stop = new CancellationTokenSource();
        try
        {
            for (var i = 0; i < hogs; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // A loopback source address of its own makes these connections look like a
                // different device from the phone, which binds to 127.0.0.1.
                s.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.9"), 0));
                try
                {
                    s.Connect(IPAddress.Loopback, port);
                }
                catch (SocketException)
                {
                }
                // Kept even when the connect failed: the trickle swallows the send errors and the
                // finally block disposes the socket.
                held.Add(s);
                // The listening queue holds 10: the device opens them a little apart.
                if (i % 8 == 7) Thread.Sleep(20);
            }
            // Sends one newline to each held socket about every 2 seconds. The list is complete
            // before this thread starts, so it needs no lock, and waiting on the token lets Cancel
            // end the pause at once.
            var trickle = new Thread(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    foreach (var s in held)
                    {
                        try
                        {
                            s.Send("\n"u8.ToArray());
                        }
                        catch (Exception e) when (e is SocketException or ObjectDisposedException)
                        {
                        }
                    }
                    stop.Token.WaitHandle.WaitOne(2000);
                }
            }) { IsBackground = true };
            trickle.Start();
            Thread.Sleep(300);
            using var phone = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            phone.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.1"), 0));
            // Started before the connect, so time spent waiting to be accepted counts.
            var t0 = Stopwatch.GetTimestamp();
            phone.Connect(IPAddress.Loopback, port);
            phone.ReceiveTimeout = 10000;
            var got = new StringBuilder();
            var buf = new byte[4096];
            // The reply may arrive in pieces, so the text is accumulated until the phone's own
            // address and a closing quote appear. The 10 second timeout applies to each read, not
            // to the whole wait; a timeout or a close gives NaN.
            while (!got.ToString().Contains("127.0.0.1\"", StringComparison.Ordinal))
            {
                var n = phone.Receive(buf);
                if (n == 0) return double.NaN;
                got.Append(Encoding.UTF8.GetString(buf, 0, n));
            }
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        catch (SocketException)
        {
            return double.NaN;
        }
        finally
        {
            stop.Cancel();
            foreach (var s in held) s.Dispose();
        }
    }
}

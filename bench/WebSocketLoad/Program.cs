/*
 * Measures PING round trips through a headless game and message throughput of three servers,
 * repeats both, and prints each run followed by min, median and max. RunTv ticks the engine on the
 * calling thread while StartPhone tasks send records and put their round trips into one locked
 * list. The throughput functions each start a server on loopback and let Blast load it, so the
 * client cost is the same for all three. Handshake, CutFrames and CutLines are the clients' side
 * of the protocols. The Node run needs node on the path and the script under tests/interop.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Couchfire.Game;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;
using Couchfire.Transport;

// Part 1: a headless TV at 60 frames a second with 100 phones, each sending 30 records a second and
// a PING every 8th record: once over WebSocket, once over TCP, PING round trips side by side.
// Part 2: message throughput of the endpoint against Node's ws server on the same load (the same
// clients, masked frames as fast as they go), beside a floor: a bare socket that only counts bytes.
var reps = Arg("--reps", 3);
// Length of the timed part of RunTv only; connecting and warming up come on top, and the
// throughput runs are sized by message count instead.
var seconds = Arg("--seconds", 10);
const int Phones = 100;
const int RecordsPerSecond = 30;
const int Clients = 20;
const int PerClient = 20000;
var record = "{\"playerID\":1,\"screenName\":\"GameScene\",\"buttonName\":\"Shoot\",\"isPointerUP\":true}";
var repoRoot = FindRoot();

var wsRtt = new List<(double p50, double p99)>();
var tcpRtt = new List<(double p50, double p99)>();
var ours = new List<double>();
var nodeWs = new List<double>();
var floor = new List<double>();
// Both transports and all three servers run within each repetition, so a slow spell of the machine
// is less likely to hit just one of them.
for (var rep = 1; rep <= reps; rep++)
{
    Console.WriteLine($"run {rep} of {reps}");
    var w = RunTv(webSocket: true);
    var t = RunTv(webSocket: false);
    Console.WriteLine($"  PING round trip over WebSocket: p50 {w.p50:F2} ms  p99 {w.p99:F2} ms  ({w.samples} samples)");
    Console.WriteLine($"  PING round trip over TCP      : p50 {t.p50:F2} ms  p99 {t.p99:F2} ms  ({t.samples} samples)");
    wsRtt.Add((w.p50, w.p99));
    tcpRtt.Add((t.p50, t.p99));
    var o = ThroughputOurs();
    var n = ThroughputNode();
    var f = ThroughputFloor();
    Console.WriteLine($"  throughput: ours {o:F0}/s  Node ws {n:F0}/s  floor {f:F0}/s");
    ours.Add(o);
    nodeWs.Add(n);
    floor.Add(f);
}
Console.WriteLine();
Console.WriteLine($"{Phones} phones, {RecordsPerSecond} records/s each, PING every 8th record, {seconds} s per run; min / median / max of {reps} runs");
Console.WriteLine($"PING p50 ms, WebSocket : {Mmm(wsRtt.Select(x => x.p50))}");
Console.WriteLine($"PING p99 ms, WebSocket : {Mmm(wsRtt.Select(x => x.p99))}");
Console.WriteLine($"PING p50 ms, TCP       : {Mmm(tcpRtt.Select(x => x.p50))}");
Console.WriteLine($"PING p99 ms, TCP       : {Mmm(tcpRtt.Select(x => x.p99))}");
Console.WriteLine($"throughput msg/s, ours : {Mmm(ours)}");
Console.WriteLine($"throughput msg/s, Node : {Mmm(nodeWs)}");
Console.WriteLine($"throughput msg/s, floor: {Mmm(floor)}");
Console.WriteLine($"ours / Node (medians)  : {Median(ours) / Median(nodeWs):F2}x");
return;

int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    // Falls back when the option is absent, has nothing after it or is not followed by an integer.
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}

static string FindRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Couchfire.slnx"))) dir = dir.Parent;
    // The search climbs from the program's own directory; if no parent holds the solution file,
    // the current directory is taken.
    return dir?.FullName ?? Directory.GetCurrentDirectory();
}

static double Median(IEnumerable<double> xs)
{
    var a = xs.OrderBy(x => x).ToArray();
    // Takes the upper middle without averaging: of 4 values it returns the third. There must be at
    // least one value.
    return a[a.Length / 2];
}

static string Mmm(IEnumerable<double> xs)
{
    // NaN sorts below every number, so a run without samples shows up as the minimum.
    var a = xs.OrderBy(x => x).ToArray();
    return $"{a[0]:F2} / {a[a.Length / 2]:F2} / {a[^1]:F2}";
}

(double p50, double p99, int samples) RunTv(bool webSocket)
{
    // Port 0 lets the system pick free ports; the chosen one is read back from the listener below.
    var settings = new GameSettings { ListenAddress = "127.0.0.1", Port = 0, WsPort = 0 };
    var engine = CouchfireGame.CreateEngine(settings, new HeadlessDevice(), null, new NullSink(), null);
    var host = new HeadlessHost(engine);
    host.Step();
    // The key tap and the steps around it must come before the servers are read, because the next
    // lines take the controller and both servers as present.
    engine.Input.Tap(KeyCode.Return);
    host.Step(2);
    var server = MyController.Instance!.androidServer!;
    var web = MyController.Instance!.webServer!;
    var port = webSocket ? web.endpoint!.ListeningPort : server._tcpServer!.ListeningPort;
    using var stop = new CancellationTokenSource();
    var rtts = new List<double>();
    var phones = Enumerable.Range(0, Phones).Select(i => StartPhone(webSocket, port, i, rtts, stop.Token)).ToArray();
    var settle = Stopwatch.StartNew();
    // The engine has to be ticked while the phones connect, since this thread is its frame loop.
    // Phones start 5 ms apart, the last after about half a second.
    while (server.ConnectedIPs.Count < Phones)
    {
        engine.Tick(1f / 60f);
        Thread.Sleep(16);
        if (settle.Elapsed.TotalSeconds > 20) throw new TimeoutException($"phones did not connect: {server.ConnectedIPs.Count} players");
    }
    // About one second of warm-up under full load, whose round trips are then thrown away.
    for (var i = 0; i < 60; i++)
    {
        engine.Tick(1f / 60f);
        Thread.Sleep(16);
    }
    lock (rtts) rtts.Clear();
    var clock = Stopwatch.StartNew();
    var next = 0.0;
    for (var i = 0; i < seconds * 60; i++)
    {
        engine.Tick(1f / 60f);
        // Deadlines add up from the start, so a late frame is caught up instead of delaying the
        // rest. After the third tick the deadline is 0.050 s: at 0.045 s the loop sleeps 5 ms, at
        // 0.060 s it goes straight on.
        next += 1.0 / 60;
        var wait = next - clock.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
    double[] all;
    // Copied before the phones are stopped, so replies during shutdown do not count. The phones
    // end before the host does.
    lock (rtts) all = rtts.ToArray();
    stop.Cancel();
    Task.WaitAll(phones);
    host.Shutdown();
    Array.Sort(all);
    // The array must be sorted by now. With the defaults about 3750 samples are expected (100
    // phones, 30 / 8 PINGs a second, 10 s), giving elements 1875 and 3712.
    return all.Length == 0 ? (double.NaN, double.NaN, 0) : (all[all.Length / 2], all[(int)(all.Length * 0.99)], all.Length);
}

Task StartPhone(bool webSocket, int port, int index, List<double> rtts, CancellationToken stop) => Task.Run(async () =>
{
    using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    s.Bind(new IPEndPoint(IPAddress.Parse($"127.0.{1 + index / 250}.{1 + index % 250}"), 0));
    await Task.Delay(index * 5);
    await s.ConnectAsync(IPAddress.Loopback, port);
    if (webSocket) await Handshake(s);
    // WebSocket clients must mask their frames; over TCP a newline ends the message.
    byte[] Wire(string text) => webSocket ? WebSocketFrames.Masked(WebSocketFrames.Text, Encoding.UTF8.GetBytes(text)) : Encoding.UTF8.GetBytes(text + "\n");
    var recordBytes = Wire(record);
    // Send time of each unanswered PING by sequence number. The sender adds and the reader
    // removes, hence the lock.
    var pending = new Dictionary<string, long>();
    var reader = Task.Run(async () =>
    {
        var buf = new byte[8192];
        var held = new List<byte>();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var n = await s.ReceiveAsync(buf, SocketFlags.None, stop);
                if (n == 0) return;
                // A receive may end in the middle of a message; the cutters take whole ones out
                // and leave the rest here for the next receive.
                held.AddRange(buf.AsSpan(0, n).ToArray());
                foreach (var text in webSocket ? CutFrames(held) : CutLines(held))
                {
                    if (!text.StartsWith("PONG;", StringComparison.Ordinal)) continue;
                    var seq = text.Split(';')[1];
                    long sent;
                    lock (pending)
                        if (!pending.Remove(seq, out sent)) continue;
                    lock (rtts) rtts.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
        }
    });
    var interval = TimeSpan.FromSeconds(1.0 / RecordsPerSecond);
    var clock = Stopwatch.StartNew();
    var sentCount = 0;
    var seqNo = 0;
    try
    {
        // Spreads the phones over eleven starting points from 0 to 30 ms, so they do not all send
        // at the same instant.
        await Task.Delay(index * 3 % 33, stop);
        while (!stop.IsCancellationRequested)
        {
            await s.SendAsync(recordBytes, SocketFlags.None);
            sentCount++;
            if (sentCount % 8 == 0)
            {
                var seq = (++seqNo).ToString();
                // Stored before sending, or a quick reply could find no entry and be skipped.
                lock (pending) pending[seq] = Stopwatch.GetTimestamp();
                await s.SendAsync(Wire($"PING;{seq};0#"), SocketFlags.None);
            }
            // Measured from the start of the loop, so one late send does not lower the rate:
            // record 30 is due at 1 s however long the earlier ones took.
            var due = interval * sentCount - clock.Elapsed;
            if (due > TimeSpan.Zero) await Task.Delay(due, stop);
        }
    }
    catch (Exception e) when (e is OperationCanceledException or SocketException)
    {
    }
    // The reader still uses the socket, which is disposed when this method ends.
    await reader;
});

static async Task Handshake(Socket s)
{
    var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
    await s.SendAsync(Encoding.ASCII.GetBytes($"GET /ws/ HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n"), SocketFlags.None);
    var head = new List<byte>();
    var one = new byte[1];
    // Reads one byte at a time to stop exactly at the blank line; a larger read could swallow
    // frames that follow it.
    while (!(head.Count >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r'))
    {
        if (await s.ReceiveAsync(one, SocketFlags.None) == 0) throw new IOException("closed in the handshake");
        head.Add(one[0]);
    }
    // Only the status decides, so the floor server's fixed reply without an accept key passes too.
    if (!Encoding.ASCII.GetString(head.ToArray()).StartsWith("HTTP/1.1 101", StringComparison.Ordinal)) throw new IOException("refused");
}

static IEnumerable<string> CutLines(List<byte> held)
{
    var result = new List<string>();
    int lf;
    while ((lf = held.IndexOf((byte)'\n')) >= 0)
    {
        result.Add(Encoding.UTF8.GetString(held.GetRange(0, lf).ToArray()));
        // Removes the newline as well: with it at index 3, three bytes become the text and four
        // go.
        held.RemoveRange(0, lf + 1);
    }
    return result;
}

static IEnumerable<string> CutFrames(List<byte> held)
{
    var result = new List<string>();
    while (held.Count >= 2)
    {
        // Server frames carry no mask, so the payload follows the length. Five bytes have a 2-byte
        // header; 200 bytes are marked 126, with the length in the next two bytes, high byte
        // first.
        int len = held[1] & 0x7F, head = 2;
        if (len == 126)
        {
            if (held.Count < 4) break;
            len = (held[2] << 8) | held[3];
            head = 4;
        }
        if (held.Count < head + len) break;
        result.Add(Encoding.UTF8.GetString(held.GetRange(head, len).ToArray()));
        held.RemoveRange(0, head + len);
    }
    return result;
}

// ---- throughput: the same clients against three servers ----

double Blast(int port, bool handshake)
{
    var frame = WebSocketFrames.Masked(WebSocketFrames.Text, Encoding.UTF8.GetBytes(record));
    const int Batch = 64;
    var batch = new byte[frame.Length * Batch];
    // The frame is masked once and copied, so the timed part spends nothing on building messages.
    for (var i = 0; i < Batch; i++) frame.CopyTo(batch, i * frame.Length);
    var end = WebSocketFrames.Masked(WebSocketFrames.Text, "END"u8);
    var sockets = new List<Socket>();
    for (var i = 0; i < Clients; i++)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // Each client a device of its own: the endpoint lets one address hold only a few connections.
        s.Bind(new IPEndPoint(IPAddress.Parse($"127.0.{1 + i / 250}.{1 + i % 250}"), 0));
        s.Connect(IPAddress.Loopback, port);
        if (handshake) Handshake(s).GetAwaiter().GetResult();
        sockets.Add(s);
    }
    // Connecting, the handshakes and this pause stay outside the timed part.
    Thread.Sleep(200);
    var clock = Stopwatch.StartNew();
    var tasks = sockets.Select(s => Task.Run(async () =>
    {
        for (var sent = 0; sent < PerClient; sent += Batch) await s.SendAsync(batch, SocketFlags.None);
        await s.SendAsync(end, SocketFlags.None);
        var buf = new byte[64];
        s.ReceiveTimeout = 60000;
        // Waiting for the reply makes the time include the server reaching END, not just the
        // clients handing bytes to the kernel.
        if (await s.ReceiveAsync(buf, SocketFlags.None) == 0) throw new IOException("no ack");
    })).ToArray();
    if (!Task.WaitAll(tasks, TimeSpan.FromSeconds(120))) throw new TimeoutException("throughput run did not finish");
    var elapsed = clock.Elapsed.TotalSeconds;
    foreach (var s in sockets) s.Dispose();
    // Whole batches are sent, so 20000 rounds up to 313 * 64 = 20032, plus END: 20033 messages per
    // client.
    var perClient = (PerClient + Batch - 1) / Batch * Batch + 1;
    return Clients * perClient / elapsed;
}

double ThroughputOurs()
{
    // The endpoint's own decoding and queuing: no per-frame share, since this consumer drains every
    // millisecond rather than once a frame (the game takes 16 of a phone's messages a frame).
    using var endpoint = new WebSocketServerTransport(new WebSocketSettings { Port = 0, LocalAddress = "127.0.0.1", IdleTimeout = TimeSpan.Zero, MaxMessagesPerDrain = int.MaxValue });
    endpoint.Start();
    using var stop = new CancellationTokenSource();
    // The consumer stands for the frame loop: it takes every event, as the game's input phase does.
    var consumer = new Thread(() =>
    {
        while (!stop.IsCancellationRequested)
        {
            var batch = endpoint.Drain();
            // The length test alone rules out the records, which are far longer than END.
            foreach (var e in batch)
                if (e.Kind == TransportEventKind.Message && e.Data!.Length == 3 && e.Data[0] == (byte)'E') endpoint.Send(e.Connection!, "ack");
            batch.Clear();
            Thread.Sleep(1);
        }
    }) { IsBackground = true };
    consumer.Start();
    var rate = Blast(endpoint.ListeningPort, handshake: true);
    // Blast has returned, so every client has its reply. The consumer is joined before the
    // endpoint is disposed.
    stop.Cancel();
    consumer.Join();
    return rate;
}

double ThroughputNode()
{
    var start = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false, WorkingDirectory = Path.Combine(repoRoot, "tests", "interop") };
    start.ArgumentList.Add("ws-server.mjs");
    using var node = Process.Start(start) ?? throw new InvalidOperationException("node did not start");
    // Blocks until the server prints its first line, whose second word is the port.
    var line = node.StandardOutput.ReadLine() ?? throw new InvalidOperationException("node ws server did not start (npm ci in tests/interop?)");
    var port = int.Parse(line.Split(' ')[1]);
    var rate = Blast(port, handshake: true);
    // Closing its input is the only stop signal given here; the wait for the exit is limited to 5
    // seconds.
    node.StandardInput.Close();
    node.WaitForExit(5000);
    return rate;
}

double ThroughputFloor()
{
    // A bare socket: answers the handshake with a fixed 101 and then only counts bytes until the client's whole load is in.
    var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    var port = ((IPEndPoint)listener.LocalEndpoint).Port;
    var frameLength = WebSocketFrames.Masked(WebSocketFrames.Text, Encoding.UTF8.GetBytes(record)).Length;
    // Must equal what Blast sends, with 64 matching its Batch. If this were larger, the server
    // would wait for bytes that never come and send no reply.
    var perClientBytes = (long)((PerClient + 63) / 64 * 64) * frameLength + WebSocketFrames.Masked(WebSocketFrames.Text, "END"u8).Length;
    var accept = Task.Run(async () =>
    {
        var served = new List<Task>();
        for (var i = 0; i < Clients; i++)
        {
            var c = await listener.AcceptSocketAsync();
            served.Add(Task.Run(async () =>
            {
                var buf = new byte[65536];
                var head = new List<byte>();
                while (!(head.Count >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r'))
                {
                    // One byte at a time, so no part of the load is read with the header and left
                    // out of the count.
                    var n1 = await c.ReceiveAsync(buf.AsMemory(0, 1), SocketFlags.None);
                    if (n1 == 0) return;
                    head.Add(buf[0]);
                }
                await c.SendAsync(Encoding.ASCII.GetBytes("HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n\r\n"), SocketFlags.None);
                long got = 0;
                while (got < perClientBytes)
                {
                    var n = await c.ReceiveAsync(buf, SocketFlags.None);
                    if (n == 0) return;
                    got += n;
                }
                // An unmasked binary frame of three bytes; Blast only checks that something
                // arrived.
                await c.SendAsync(new byte[] { 0x82, 0x03, (byte)'a', (byte)'c', (byte)'k' }, SocketFlags.None);
                c.Dispose();
            }));
        }
        await Task.WhenAll(served);
    });
    var rate = Blast(port, handshake: true);
    accept.Wait(10000);
    listener.Stop();
    return rate;
}

/// <summary>
/// Discards the engine's log lines, so they do not mix with the printed results.
/// </summary>
sealed class NullSink : ILogSink
{
    public void Write(string line)
    {
    }
}

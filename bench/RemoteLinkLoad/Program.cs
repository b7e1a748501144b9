/*
 * Measures the delay that the TV's main loop adds to phone messages, by sending the same load to
 * the game and to a bare echo server. RunTv drives the engine on the calling thread at 60 frames a
 * second while StartPhone runs the phones as tasks; RunFloor puts the same phones in front of a
 * small socket loop. The phones collect PING round trips in one shared list, guarded by a lock on
 * it, which Summary turns into percentiles. MeasureFrames supplies the frame cost with and without
 * load.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Couchfire.Game;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

// 100 phones, each sending 30 records a second and a PING every 250 ms, against a TV running at
// 60 frames a second; then the same phones against a bare echo of the same framing (the floor).
const int Phones = 100;
const int RecordsPerSecond = 30;
const double Seconds = 10;
var record = Encoding.UTF8.GetBytes("{\"playerID\":1,\"screenName\":\"GameScene\",\"buttonName\":\"Shoot\",\"isPointerUP\":true}\n");

// The two loads run one after the other, so they do not compete for the processor.
var tv = RunTv();
var floor = RunFloor();
Console.WriteLine();
Console.WriteLine($"PING round trip, TV   : p50 {tv.p50:F2} ms  p99 {tv.p99:F2} ms  ({tv.samples} samples)");
Console.WriteLine($"PING round trip, floor: p50 {floor.p50:F2} ms  p99 {floor.p99:F2} ms  ({floor.samples} samples)");
Console.WriteLine($"ratio TV/floor        : p50 {tv.p50 / floor.p50:F1}x  p99 {tv.p99 / floor.p99:F1}x");
return;

(double p50, double p99, int samples) RunTv()
{
    var settings = new GameSettings { ListenAddress = "127.0.0.1", Port = 0 };
    var engine = CouchfireGame.CreateEngine(settings, new HeadlessDevice(), null, new NullSink(), null);
    var host = new HeadlessHost(engine);
    host.Step();
    // The tap on Return is sent after a first frame, and two more frames follow before the server
    // object is read; the port is then taken from it because port 0 lets the system choose.
    engine.Input.Tap(KeyCode.Return);
    host.Step(2);
    var server = MyController.Instance!.androidServer!;
    var port = server._tcpServer!.Endpoints[0].Port;

    // Idle frame cost first: the server listening, nobody connected.
    var idle = MeasureFrames(engine, 300);

    using var stop = new CancellationTokenSource();
    var rtts = new List<double>();
    var phones = Enumerable.Range(0, Phones).Select(i => StartPhone(port, i, rtts, stop.Token)).ToArray();
    var settle = Stopwatch.StartNew();
    // Keeps ticking while the phones connect, because the engine advances only when this thread
    // ticks it. After 10 seconds it gives up and reports the first phone's error.
    while (server.ConnectedIPs.Count < 1 || server._tcpServer.ConnectionCount < Phones)
    {
        Pace(engine, settle);
        if (settle.Elapsed.TotalSeconds > 10) throw new TimeoutException($"phones did not connect: {server._tcpServer.ConnectionCount} connections, {server.ConnectedIPs.Count} players, faulted {phones.Count(p => p.IsFaulted)} {phones.FirstOrDefault(p => p.IsFaulted)?.Exception?.InnerException?.Message}");
    }
    // Drops round trips from the connecting phase. The reader tasks are adding to the list at the
    // same time, hence the lock.
    lock (rtts) rtts.Clear();
    var loaded = MeasureFrames(engine, (int)(Seconds * 60));
    stop.Cancel();
    // The phones end only after their readers do, so no more samples arrive once this returns.
    Task.WaitAll(phones);
    Console.WriteLine($"TV frame cost idle    : mean {idle.mean:F3} ms  p99 {idle.p99:F3} ms");
    Console.WriteLine($"TV frame cost loaded  : mean {loaded.mean:F3} ms  p99 {loaded.p99:F3} ms  (+{loaded.mean - idle.mean:F3} ms mean)");
    Console.WriteLine($"messages dispatched   : {loaded.messages} in {Seconds} s ({loaded.messages / Seconds:F0}/s); allocated {loaded.bytesPerMessage:F0} bytes per message on the main loop");
    return Summary(rtts);
}

(double mean, double p99, long messages, double bytesPerMessage) MeasureFrames(Engine engine, int frames)
{
    var times = new double[frames];
    var clock = Stopwatch.StartNew();
    // Frames follow a fixed timetable rather than a fixed pause: after a tick of 5 ms the loop
    // sleeps about 11.7 ms, and oversleeping once shortens the next wait instead of adding up.
    var next = clock.Elapsed.TotalSeconds;
    long received = 0;
    // A local function so that the same handler can be removed below; left attached, the idle
    // measurement's handler would go on running during the loaded one.
    void OnGame(string _) => received++;
    MyController.onGameButton += OnGame;
    var bytes = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < frames; i++)
    {
        var t0 = clock.Elapsed.TotalMilliseconds;
        engine.Tick(1f / 60f);
        // Taken before the sleep, so only the tick itself is counted.
        times[i] = clock.Elapsed.TotalMilliseconds - t0;
        next += 1.0 / 60;
        var wait = next - clock.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    MyController.onGameButton -= OnGame;
    Array.Sort(times);
    // Without messages, as in the idle measurement, bytes per message is set to 0 to avoid
    // dividing by zero.
    return (times.Average(), times[(int)(frames * 0.99)], received, received == 0 ? 0 : bytes / (double)received);
}

void Pace(Engine engine, Stopwatch _)
{
    engine.Tick(1f / 60f);
    Thread.Sleep(16);
}

// One phone: this task sends records and PINGs at a fixed rate, while a second task on the same
// socket reads the replies and records the round trips.
Task StartPhone(int port, int index, List<double> rtts, CancellationToken stop) => Task.Run(async () =>
{
    // NoDelay sends small records at once. Otherwise the socket could hold a PING back to merge it
    // with later data, and that wait would count as round trip.
    using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    // Spread the phones over loopback addresses, as distinct devices.
    s.Bind(new IPEndPoint(IPAddress.Parse($"127.0.{1 + index / 250}.{1 + index % 250}"), 0));
    // The TV keeps a listening queue of 10: phones arrive a few milliseconds apart, as real ones do.
    await Task.Delay(index * 5);
    await s.ConnectAsync(IPAddress.Loopback, port);
    // Maps a PING's number to the time it was sent. The sender adds and the reader removes, so
    // both take the lock.
    var pending = new Dictionary<string, long>();
    var reader = Task.Run(async () =>
    {
        var buf = new byte[4096];
        // Kept across receives, because a line may be split over two of them or several may arrive
        // in one.
        var line = new StringBuilder();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var n = await s.ReceiveAsync(buf, SocketFlags.None, stop);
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
                    // The reply "PONG;3;0;0#" yields "3", the number this phone sent. One that is
                    // not pending, such as a duplicate, is skipped below.
                    var seq = text.Split(';')[1];
                    long sent;
                    lock (pending)
                        if (!pending.Remove(seq, out sent)) continue;
                    lock (rtts) rtts.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (SocketException)
        {
        }
    });
    var interval = TimeSpan.FromSeconds(1.0 / RecordsPerSecond);
    var clock = Stopwatch.StartNew();
    var sentCount = 0;
    var seqNo = 0;
    // Spreads the phones over one record interval of about 33 ms, so they do not send in step:
    // phone 5 waits 15 ms, phone 12 waits 3.
    await Task.Delay(index * 3 % 33);
    try
    {
        while (!stop.IsCancellationRequested)
        {
            await s.SendAsync(record, SocketFlags.None);
            sentCount++;
            // One PING after each 8 records, which at 30 records a second is about every 267 ms.
            if (sentCount % 8 == 0)
            {
                var seq = (++seqNo).ToString();
                // Stored before sending, or a fast reply could arrive while its number is still
                // unknown and be dropped.
                lock (pending) pending[seq] = Stopwatch.GetTimestamp();
                await s.SendAsync(Encoding.ASCII.GetBytes($"PING;{seq};0#\n"), SocketFlags.None);
            }
            // Due times count from the start, so record 30 is followed by a wait until 1 s. A
            // phone that falls behind sends without pausing until it has caught up.
            var due = interval * sentCount - clock.Elapsed;
            if (due > TimeSpan.Zero) await Task.Delay(due, stop);
        }
    }
    catch (OperationCanceledException)
    {
    }
    catch (SocketException)
    {
    }
    await reader;
});

(double p50, double p99, int samples) RunFloor()
{
    var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    var port = ((IPEndPoint)listener.LocalEndpoint).Port;
    using var stop = new CancellationTokenSource();
    var accept = Task.Run(async () =>
    {
        while (!stop.IsCancellationRequested)
        {
            Socket c;
            try
            {
                c = await listener.AcceptSocketAsync(stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            c.NoDelay = true;
            // Each connection gets its own task, which nobody awaits; it ends on disconnect or
            // cancellation and disposes its socket itself.
            _ = Task.Run(async () =>
            {
                var buf = new byte[4096];
                var line = new List<byte>();
                try
                {
                    while (true)
                    {
                        var n = await c.ReceiveAsync(buf, SocketFlags.None, stop.Token);
                        if (n == 0) return;
                        for (var i = 0; i < n; i++)
                        {
                            if (buf[i] != '\n')
                            {
                                line.Add(buf[i]);
                                continue;
                            }
                            var text = Encoding.UTF8.GetString(line.ToArray());
                            line.Clear();
                            var hash = text.IndexOf('#');
                            // The button records contain no "#", so they are read and dropped
                            // here; only lines such as PING go further.
                            if (hash < 1) continue;
                            // "PING;3;0#" splits into PING, 3 and 0, and is answered with
                            // "PONG;3;0;0#".
                            var f = text[..hash].Split(';');
                            if (f.Length >= 3 && f[0] == "PING")
                                await c.SendAsync(Encoding.ASCII.GetBytes($"PONG;{f[1]};{f[2]};0#\n"), SocketFlags.None);
                        }
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException)
                {
                }
                finally
                {
                    c.Dispose();
                }
            });
        }
    });
    var rtts = new List<double>();
    var phones = Enumerable.Range(0, Phones).Select(i => StartPhone(port, i, rtts, stop.Token)).ToArray();
    // The last phone connects after about half a second, so one second covers the connecting phase
    // before its samples are dropped.
    Thread.Sleep(1000);
    lock (rtts) rtts.Clear();
    Thread.Sleep(TimeSpan.FromSeconds(Seconds));
    // The one token ends the phones, the accept loop and the echo tasks together.
    stop.Cancel();
    Task.WaitAll(phones);
    listener.Stop();
    return Summary(rtts);
}

static (double p50, double p99, int samples) Summary(List<double> rtts)
{
    double[] all;
    // Sorts a copy, so the lock is held only while copying.
    lock (rtts) all = rtts.ToArray();
    Array.Sort(all);
    return all.Length == 0 ? (double.NaN, double.NaN, 0) : (all[all.Length / 2], all[(int)(all.Length * 0.99)], all.Length);
}

/// <summary>
/// Discards log lines, so writing them to a console or file does not enter the frame cost.
/// </summary>
sealed class NullSink : ILogSink
{
    public void Write(string line)
    {
    }
}


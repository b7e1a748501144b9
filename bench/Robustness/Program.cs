/*
 * Compares PING round trips and frame times of a headless TV under 100 simulated phones with those
 * of a bare echo server. The arguments are read first, and three of the modes hand over to another
 * bench and end the program there. Otherwise each repetition runs the floor and three TV cases in
 * turn, and a summary of all repetitions follows. RunFloor and RunTv drive the same StartPhone and
 * StartAsker clients, so the load is alike and only the server differs. Phones add their samples
 * to one list per case, locked on itself, which is emptied once the phones have settled.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Couchfire.Game;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

// Side by side in one run, each case three times (min / median / max):
//   - PING round trip of 99 phones against a bare echo of the framing (the floor), against the TV
//     with a 100th phone that reads, and against the TV with a 100th phone that never reads;
//   - the TV's frame time with the game's log off (the floor) and with the log at full rate to a file.
// The 100th phone asks for the game code 300 times a second, so the TV broadcasts to every phone
// all the time and the deaf phone's backlog keeps growing (it stays under the bound in this window).
var reps = 3;
var seconds = 8.0;
// Arguments act in order and a mode starts as soon as it is met: "--reps 5 --join" does five runs,
// "--join --reps 5" does the default three. An unknown argument is passed over.
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--reps") reps = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--seconds") seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--targets")
    {
        Targets.Run(reps);
        return;
    }
    else if (args[i] == "--flood")
    {
        // Takes two values, as in "--flood 10 ws"; anything but "ws" in second place means TCP.
        var n = int.Parse(args[++i], CultureInfo.InvariantCulture);
        var ws = args[++i] == "ws";
        {
            // The length is fixed at 4 s whatever --seconds says, and the division by 4 in the
            // line below depends on it.
            var f = ProbeFlood.Run(n, ws, 4);
            Console.WriteLine($"{n,2} {(ws ? "ws " : "tcp")} flooders: healthy PONG p50 {f.p50:F1} p99 {f.p99:F1} max {f.max:F1} ms; frame mean {f.frameMean:F2} max {f.frameMax:F1} ms; {f.flooded / 4} probes/s sent");
        }
        return;
    }
    else if (args[i] == "--join")
    {
        JoinStall.Run(reps);
        return;
    }
}
// Counts the asker too: indexes 0 to 98 are the measured phones and 99 is the one that asks for
// the game code.
const int Phones = 100;
// Per phone, so 99 phones send about 2970 records a second between them.
const int RecordsPerSecond = 30;
const int AsksPerSecond = 300;
var record = Encoding.UTF8.GetBytes("{\"playerID\":1,\"screenName\":\"GameScene\",\"buttonName\":\"Shoot\",\"isPointerUP\":true}\n");
var ask = Encoding.UTF8.GetBytes("{\"screenName\":\"sendGameID\"}\n");

var results = new Dictionary<string, List<Result>>();
// Prints the result at once and also files it under its name; the summary groups by that text, so
// a case must keep the same name in every repetition.
void Add(string name, Result r)
{
    if (!results.TryGetValue(name, out var list)) results[name] = list = new List<Result>();
    list.Add(r);
    Console.WriteLine($"  {name,-34} p50 {r.p50,7:F2} ms  p99 {r.p99,7:F2} ms  frame mean {r.frameMean,6:F3} ms  p99 {r.frameP99,6:F3} ms  {r.note}");
}
for (var rep = 1; rep <= reps; rep++)
{
    Console.WriteLine($"run {rep} of {reps}");
    Add("floor: bare echo, 100 phones", RunFloor());
    Add("TV, 100 phones reading", RunTv(deaf: false, log: false));
    Add("TV, 99 phones + 1 never reading", RunTv(deaf: true, log: false));
    Add("TV, 99 + 1 never reading, log on", RunTv(deaf: true, log: true));
}
Console.WriteLine();
Console.WriteLine($"min / median / max of {reps} runs, {seconds:F0} s each, 99 measured phones");
foreach (var (name, list) in results)
{
    // Sorts one figure over all runs of a case. The median is the middle item, index 1 of 3; with
    // two runs it is the larger one. The floor has no frames, so its frame columns show NaN.
    string M(Func<Result, double> f)
    {
        var v = list.Select(f).Order().ToArray();
        return $"{v[0],6:F2} / {v[v.Length / 2],6:F2} / {v[^1],6:F2}";
    }
    Console.WriteLine($"{name,-34} PING p50 {M(r => r.p50)}  p99 {M(r => r.p99)}  frame mean {M(r => r.frameMean)}  p99 {M(r => r.frameP99)}");
}
return;

// Starts a fresh engine for one case, loads it with phones, times its ticks for the configured
// seconds and takes it down again. The caller's thread plays the game loop throughout.
Result RunTv(bool deaf, bool log)
{
    var logFile = Path.Combine(Path.GetTempPath(), $"couchfire-bench-{Environment.ProcessId}.log");
    // Removes what an interrupted case may have left, so the size reported later covers this case
    // only. Deleting a missing file is not an error.
    File.Delete(logFile);
    ILogSink sink = log ? new ConsoleLogSink(logFile, console: false) : new NullSink();
    var settings = new GameSettings { ListenAddress = "127.0.0.1", Port = 0, DisableLog = !log };
    var engine = CouchfireGame.CreateEngine(settings, new HeadlessDevice(), null, sink, null);
    var host = new HeadlessHost(engine);
    host.Step();
    engine.Input.Tap(KeyCode.Return);
    host.Step(2);
    var server = MyController.Instance!.androidServer!;
    var port = server._tcpServer!.Endpoints[0].Port;
    using var stop = new CancellationTokenSource();
    var rtts = new List<double>();
    var phones = Enumerable.Range(0, Phones - 1).Select(i => StartPhone(port, i, rtts, stop.Token)).ToList();
    phones.Add(StartAsker(port, Phones - 1, deaf, stop.Token));
    var settle = Stopwatch.StartNew();
    // The engine keeps ticking while the phones connect, and timing starts only with all 100
    // present. Their start delays add up to about half a second, so 20 s without a full house is
    // treated as a failure.
    while (server._tcpServer.ConnectionCount < Phones)
    {
        engine.Tick(1f / 60f);
        Thread.Sleep(16);
        if (settle.Elapsed.TotalSeconds > 20) throw new TimeoutException($"only {server._tcpServer.ConnectionCount} phones connected");
    }
    // Drops the samples from the settling phase, when not every phone was there yet.
    lock (rtts) rtts.Clear();
    var frames = new List<double>();
    var clock = Stopwatch.StartNew();
    var next = 0.0;
    while (clock.Elapsed.TotalSeconds < seconds)
    {
        var t0 = clock.Elapsed.TotalMilliseconds;
        engine.Tick(1f / 60f);
        frames.Add(clock.Elapsed.TotalMilliseconds - t0);
        // The deadline advances by a fixed step, so ticks after a slow one run back to back until
        // the timetable is met.
        next += 1.0 / 60;
        var wait = next - clock.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
    var special = server._tcpServer.Connections.FirstOrDefault(c => c.RemoteAddress == Address(Phones - 1));
    var note = deaf
        ? special is null ? "deaf phone dropped" : $"deaf phone owes {special.SendBacklog / 1024} KiB"
        : "";
    if (log) note += $"; log file {new FileInfo(logFile).Length / 1024 / 1024} MiB";
    // Read before the phones are told to stop, otherwise their own leaving would look like lost
    // connections.
    var connected = server._tcpServer.ConnectionCount;
    stop.Cancel();
    Task.WaitAll(phones.ToArray(), TimeSpan.FromSeconds(10));
    engine.Tick(1f / 60f);
    server._tcpServer.Stop();
    (sink as IDisposable)?.Dispose();
    // Comes after the sink has been disposed of, as the sink was given this file to write to.
    File.Delete(logFile);
    var (p50, p99) = Percentiles(rtts);
    frames.Sort();
    // Frames were sorted just above, so the index picks the 99th percentile: of 480 frames it is
    // number 475, counting from zero.
    return new Result(p50, p99, frames.Average(), frames[(int)(frames.Count * 0.99)], note + (connected < Phones ? $"; {connected} connected at the end" : ""));
}

string Address(int index) => $"127.0.{1 + index / 250}.{1 + index % 250}";

// Only creates and binds the socket, despite the name; the caller connects it after its start
// delay and disposes of it.
Socket Connect(int port, int index, bool deaf)
{
    var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    // A small receive buffer, set before connecting, fills quickly when nobody reads, so the
    // unread data piles up on the TV's side, where the backlog is measured.
    if (deaf) s.ReceiveBufferSize = 4096;
    s.Bind(new IPEndPoint(IPAddress.Parse(Address(index)), 0));
    return s;
}

// The 100th phone: asks for the game code again and again, reading everything or nothing.
Task StartAsker(int port, int index, bool deaf, CancellationToken stop) => Task.Run(async () =>
{
    using var s = Connect(port, index, deaf);
    await Task.Delay(index * 5);
    await s.ConnectAsync(IPAddress.Loopback, port);
    // The deaf phone gets a finished task in place of a reader, so the await at the end works for
    // both kinds.
    var reader = deaf ? Task.CompletedTask : Task.Run(async () =>
    {
        var buf = new byte[65536];
        try
        {
            while (await s.ReceiveAsync(buf, SocketFlags.None, stop) > 0)
            {
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
        }
    });
    var clock = Stopwatch.StartNew();
    var sent = 0;
    try
    {
        while (!stop.IsCancellationRequested)
        {
            await s.SendAsync(ask, SocketFlags.None, stop);
            sent++;
            // The due time comes from the total sent, so the rate holds on average: message 300 is
            // due at 1 s, and a late sender skips the delay until it has caught up.
            var due = TimeSpan.FromSeconds(sent / (double)AsksPerSecond) - clock.Elapsed;
            if (due > TimeSpan.Zero) await Task.Delay(due, stop);
        }
    }
    catch (Exception e) when (e is OperationCanceledException or SocketException)
    {
    }
    await reader;
});

// One measured phone: it sends button records at a steady rate, slips in a PING after every
// eighth, and adds each round trip to the shared list. It ends when the token is cancelled or the
// socket fails.
Task StartPhone(int port, int index, List<double> rtts, CancellationToken stop) => Task.Run(async () =>
{
    using var s = Connect(port, index, deaf: false);
    // The TV keeps a listening queue of 10: phones arrive a few milliseconds apart, as real ones do.
    await Task.Delay(index * 5);
    await s.ConnectAsync(IPAddress.Loopback, port);
    // Belongs to this phone alone, so different phones can use the same sequence numbers. It is
    // locked because sender and reader run at the same time.
    var pending = new Dictionary<string, long>();
    var reader = Task.Run(async () =>
    {
        var buf = new byte[65536];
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
                    var seq = text.Split(';')[1];
                    long sentAt;
                    // An answer with no pending probe, such as a repeated one, is skipped rather
                    // than timed.
                    lock (pending)
                        if (!pending.Remove(seq, out sentAt)) continue;
                    lock (rtts) rtts.Add(Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds);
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
    await Task.Delay(index * 3 % 33);
    try
    {
        while (!stop.IsCancellationRequested)
        {
            await s.SendAsync(record, SocketFlags.None);
            sentCount++;
            // At 30 records a second this makes 3.75 probes a second per phone, or about 370 for
            // all 99.
            if (sentCount % 8 == 0)
            {
                var seq = (++seqNo).ToString(CultureInfo.InvariantCulture);
                // Noted before sending, since the PONG may be read before SendAsync has returned
                // here.
                lock (pending) pending[seq] = Stopwatch.GetTimestamp();
                await s.SendAsync(Encoding.ASCII.GetBytes($"PING;{seq};0#\n"), SocketFlags.None);
            }
            var due = interval * sentCount - clock.Elapsed;
            if (due > TimeSpan.Zero) await Task.Delay(due, stop);
        }
    }
    catch (Exception e) when (e is OperationCanceledException or SocketException)
    {
    }
    // Keeps the socket open until the reader is done with it; it is disposed of when this method
    // ends.
    await reader;
});

// Measures the same clients against a plain echo with no game behind it, which shows how much of a
// round trip comes from the clients, the framing and the loopback itself. No engine runs, so the
// frame figures are NaN.
Result RunFloor()
{
    var listener = new TcpListener(IPAddress.Loopback, 0);
    // The queue has room for all 100 phones, so connecting does not hinge on how fast the loop
    // below accepts.
    listener.Start(200);
    var port = ((IPEndPoint)listener.LocalEndpoint).Port;
    using var stop = new CancellationTokenSource();
    _ = Task.Run(async () =>
    {
        while (!stop.IsCancellationRequested)
        {
            Socket c;
            try
            {
                c = await listener.AcceptSocketAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            c.NoDelay = true;
            _ = Task.Run(async () =>
            {
                var buf = new byte[4096];
                // Holds a line across receives, because a read can end in the middle of one.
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
                            // Skips lines with no '#' (index -1) or with nothing before it (index
                            // 0). The JSON records and asks contain none, so they are read and
                            // then ignored.
                            if (hash < 1) continue;
                            var f = text[..hash].Split(';');
                            // "PING;7;0#" splits into PING, 7 and 0 and is answered with
                            // "PONG;7;0;0#"; the phone matches it by the 7.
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
    var phones = Enumerable.Range(0, Phones - 1).Select(i => StartPhone(port, i, rtts, stop.Token)).ToList();
    phones.Add(StartAsker(port, Phones - 1, deaf: false, stop.Token));
    // Longer than the half second over which the phones start, so the samples kept after the clear
    // come from a full load.
    Thread.Sleep(1500);
    lock (rtts) rtts.Clear();
    Thread.Sleep(TimeSpan.FromSeconds(seconds));
    stop.Cancel();
    Task.WaitAll(phones.ToArray(), TimeSpan.FromSeconds(10));
    listener.Stop();
    var (p50, p99) = Percentiles(rtts);
    return new Result(p50, p99, double.NaN, double.NaN, "");
}

// Copies under the lock, as a phone that outlived the 10 s wait may still be adding, and sorts the
// copy. With 300 samples p50 is index 150 and p99 index 297; an empty list gives NaN for both.
static (double p50, double p99) Percentiles(List<double> rtts)
{
    double[] all;
    lock (rtts) all = rtts.ToArray();
    Array.Sort(all);
    return all.Length == 0 ? (double.NaN, double.NaN) : (all[all.Length / 2], all[(int)(all.Length * 0.99)]);
}

/// <summary>
/// One case in one repetition, with times in milliseconds. NaN marks a figure that was not
/// measured, and note is free text for the printed line.
/// </summary>
internal readonly record struct Result(double p50, double p99, double frameMean, double frameP99, string note);

/// <summary>
/// Discards each line, so the cases with the log off spend nothing on output.
/// </summary>
internal sealed class NullSink : ILogSink
{
    public void Write(string line)
    {
    }
}

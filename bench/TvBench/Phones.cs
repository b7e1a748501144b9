/*
 * Measures the PING round trip seen by many simulated phones, once against a TV run as a child
 * process and once against an in-process echo that serves as the floor. Both runs start one Phone
 * task per index, and the tasks share a Samples and a cancellation token. Samples keeps a round
 * trip only while its measuring flag is up: the child's output lines switch it in RunTv, fixed
 * waits in RunFloor. The phones are cancelled and waited for before the samples are summarised
 * into named figures.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace TvBench;

/// <summary>
/// Phones on loopback, each from its own address: 30 game-button records a second and a PING every
/// 100 ms, with the PONG round trip timed here.
/// </summary>
public static class Phones
{
    private const int RecordsPerSecond = 30;
    private static readonly TimeSpan PingEvery = TimeSpan.FromMilliseconds(100);
    /// <summary>
    /// Encoded once and shared by the phones, which only read it. The trailing newline is what ends
    /// a record on the wire.
    /// </summary>
    private static readonly byte[] Record = Encoding.UTF8.GetBytes("{\"playerID\":1,\"screenName\":\"GameScene\",\"buttonName\":\"Shoot\",\"isPointerUP\":true}\n");

    private sealed class Samples
    {
        private readonly List<(double sent, double rtt)> list = new();
        /// <summary>
        /// Written by the thread that runs the measurement and read by the phones' reader tasks,
        /// hence volatile.
        /// </summary>
        public volatile bool measuring;

        public void Add(double sent, double rtt)
        {
            // The test is made when the PONG arrives, so a PING sent before the window opens still
            // counts if it is answered inside it.
            if (!measuring) return;
            lock (list) list.Add((sent, rtt));
        }

        public void Summarise(Dictionary<string, double> into)
        {
            double[] all;
            // ToArray runs the query while the lock is held; left lazy, it would walk the list
            // after the lock is released.
            lock (list) all = list.Select(s => s.rtt).OrderBy(x => x).ToArray();
            into["ping samples"] = all.Length;
            // With no samples only the zero count is reported, and the percentile keys are absent.
            if (all.Length == 0) return;
            into["ping p50 ms"] = all[all.Length / 2];
            // The index is cut down to a whole number: 200 samples give index 198, the second
            // largest, and 100 give index 99, the largest.
            into["ping p99 ms"] = all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))];
        }
    }

    private static readonly TimeSpan PairingDelay = TimeSpan.FromSeconds(2);

    public static Dictionary<string, double> RunTv(string mode, int phones, double seconds)
    {
        using var tv = Child.Start("child-tv", mode, phones.ToString(), seconds.ToString());
        // Read alongside stdout, so a child that writes a lot of errors can't fill the pipe and
        // stall while this thread waits for its next line.
        var err = tv.StandardError.ReadToEndAsync();
        var samples = new Samples();
        using var stop = new CancellationTokenSource();
        Task[] running = Array.Empty<Task>();
        Dictionary<string, double>? figures = null;
        var tail = new List<string>();
        string? line;
        // Runs until the child closes its stdout; the lines steer the run as they come.
        while ((line = tv.StandardOutput.ReadLine()) is not null)
        {
            tail.Add(line);
            if (line.StartsWith("PORT ", StringComparison.Ordinal))
            {
                var port = int.Parse(line[5..]);
                // The phones pair two seconds after the TV listens: a person scanning the pairing code
                // takes longer, and the TV's start-up work (code, art, sockets warmed up) is done by then.
                Thread.Sleep(PairingDelay);
                // ToArray starts each phone here, once, and keeps the tasks for the wait at the
                // end.
                running = Enumerable.Range(0, phones).Select(i => Phone(port, i, samples, stop.Token)).ToArray();
            }
            else if (line == "MEASURE-START") samples.measuring = true;
            else if (line == "MEASURE-END") samples.measuring = false;
            else if (line.StartsWith("RESULT ", StringComparison.Ordinal)) figures = JsonSerializer.Deserialize<Dictionary<string, double>>(line[7..]);
        }
        stop.Cancel();
        Task.WaitAll(running, TimeSpan.FromSeconds(20));
        if (!tv.WaitForExit(30_000)) tv.Kill(true);
        // Without a RESULT line the caller gets an empty dictionary, and the child's last 15 lines
        // and its errors go to stderr.
        if (figures is null)
        {
            Console.Error.WriteLine($"TV {mode} with {phones} phones gave no result:\n{string.Join('\n', tail.TakeLast(15))}\n{err.Result}");
            return new();
        }
        samples.Summarise(figures);
        return figures;
    }

    /// <summary>The same phones against a bare echo of the framing that answers PING from its reading thread.</summary>
    public static Dictionary<string, double> RunFloor(int phones, double seconds)
    {
        // Port 0 lets the system pick a free port, which can be read back only after Start.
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
                _ = Task.Run(() => Echo(c, stop.Token));
            }
        });
        var samples = new Samples();
        var running = Enumerable.Range(0, phones).Select(i => Phone(port, i, samples, stop.Token)).ToArray();
        // The phones connect 5 ms apart, so the wait grows with them: with 100 phones the last
        // starts connecting at 495 ms and the window opens at 1500 ms.
        Thread.Sleep(1000 + phones * 5);
        samples.measuring = true;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        samples.measuring = false;
        // The same token ends the phones, the accept loop and the echoes.
        stop.Cancel();
        Task.WaitAll(running, TimeSpan.FromSeconds(20));
        listener.Stop();
        var figures = new Dictionary<string, double>();
        samples.Summarise(figures);
        return figures;
    }

    /// <summary>
    /// Gathers bytes up to a newline, as a line may be split over several receives. "PING;7;0#" is
    /// cut at the '#' into three fields and answered with "PONG;7;0;0#".
    /// </summary>
    private static async Task Echo(Socket c, CancellationToken stop)
    {
        var buf = new byte[4096];
        var line = new List<byte>();
        try
        {
            while (true)
            {
                var n = await c.ReceiveAsync(buf, SocketFlags.None, stop);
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
                    // Button records hold no '#', so they are read and dropped here without an
                    // answer.
                    if (hash < 1) continue;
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
    }

    private static Task Phone(int port, int index, Samples samples, CancellationToken stop) => Task.Run(async () =>
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        s.Bind(new IPEndPoint(IPAddress.Parse($"127.0.{1 + index / 250}.{1 + index % 250}"), 0));
        // The TV keeps a listening queue of 10: phones arrive a few milliseconds apart, as real ones do.
        try
        {
            await Task.Delay(index * 5, stop);
            await s.ConnectAsync(IPAddress.Loopback, port, stop);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
            return;
        }
        // Send times of unanswered PINGs by sequence number, shared by the sending loop and the
        // reader, so each access takes the lock.
        var pending = new Dictionary<string, long>();
        // Reads in its own task, so the sending loop's delays don't add to the measured times.
        var reader = Task.Run(async () =>
        {
            var buf = new byte[4096];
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
                        long sent;
                        // Removing the entry makes a PING count once; a PONG with an unknown or
                        // repeated number is ignored.
                        lock (pending)
                            if (!pending.Remove(seq, out sent)) continue;
                        var t = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
                        samples.Add(sent, t);
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
            }
        });
        var clock = Stopwatch.StartNew();
        var sent = 0;
        var seqNo = 0;
        // Spreads the first PINGs over the interval by the index's last digit: phone 3 starts at
        // 30 ms, as does phone 13.
        var nextPing = PingEvery * (index % 10 / 10.0);
        try
        {
            // The clock is already running, so this holds back the first record but leaves the
            // later due times where they were.
            await Task.Delay(index * 3 % 33, stop);
            while (!stop.IsCancellationRequested)
            {
                if (clock.Elapsed >= nextPing)
                {
                    // Steps from the due time and not from now, so a late pass doesn't lower the
                    // average rate.
                    nextPing += PingEvery;
                    var seq = (++seqNo).ToString();
                    // Stored before the send, or a quick PONG could arrive before its entry exists
                    // and be lost.
                    lock (pending) pending[seq] = Stopwatch.GetTimestamp();
                    await s.SendAsync(Encoding.ASCII.GetBytes($"PING;{seq};0#\n"), SocketFlags.None, stop);
                }
                // The due time comes from the count sent, so record 3 is due at 100 ms and
                // lateness doesn't build up.
                if (clock.Elapsed >= TimeSpan.FromSeconds(sent / (double)RecordsPerSecond))
                {
                    await s.SendAsync(Record, SocketFlags.None, stop);
                    sent++;
                }
                var nextRecord = TimeSpan.FromSeconds(sent / (double)RecordsPerSecond);
                // Sleeps until the earlier of the two due times; if that has passed, the loop goes
                // round at once to catch up.
                var due = (nextRecord < nextPing ? nextRecord : nextPing) - clock.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due, stop);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
        }
        // The socket is disposed when this method ends, so the reader must finish first.
        await reader;
    });
}

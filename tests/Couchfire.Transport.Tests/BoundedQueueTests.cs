/*
 * Exercises the limits on both directions of the transport: bytes waiting to be sent, and bytes
 * received but not yet drained. Two tests drive a SendQueue directly through a write delegate they
 * control; the others use real loopback sockets whose peers stop reading or write faster than
 * anyone drains. Passing the send bound closes the connection, while passing the inbound bound
 * only pauses reading until a drain makes room. The waits use real time, since the ManualClock
 * given to the transports is not advanced here.
 */
using System.Net.Sockets;
using System.Threading.Channels;
using Couchfire.Runtime;
using static Couchfire.Transport.Tests.Loopback;

namespace Couchfire.Transport.Tests;

public sealed class BoundedQueueTests
{
    [Fact]
    public async Task A_send_queue_keeps_order_and_reports_overflow_without_waiting_for_the_writer()
    {
        // The gate holds the write delegate back until the test opens it. Asynchronous
        // continuations keep SetResult from running the queue's writer inline on the test's
        // thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var written = Channel.CreateUnbounded<byte[]>();
        var queue = new SendQueue(async (data, token) =>
        {
            await gate.Task.WaitAsync(token);
            // A copy keeps the recorded bytes independent of the memory the queue passed in.
            written.Writer.TryWrite(data.ToArray());
        }, maxBacklog: 100);
        queue.Start();

        // The writer is stuck (a peer that does not read); enqueueing still returns at once.
        for (var i = 0; i < 10; i++) Assert.Equal(SendResult.Queued, queue.Enqueue(new[] { (byte)i, (byte)i, (byte)i, (byte)i, (byte)i }));
        // The backlog counts bytes, not frames: ten frames of five bytes make 50, including those
        // the stuck writer has already taken.
        Assert.Equal(50, queue.Backlog);
        for (var i = 10; i < 20; i++) Assert.Equal(SendResult.Queued, queue.Enqueue(new[] { (byte)i, (byte)i, (byte)i, (byte)i, (byte)i }));
        // Twenty frames fill the backlog to exactly 100, which is still accepted. One more byte
        // would make 101, so it is refused and the count stays at 100.
        Assert.Equal(SendResult.Overflow, queue.Enqueue(new byte[1]));
        Assert.Equal(100, queue.Backlog);

        gate.SetResult();
        // The loop below counts bytes rather than writes, so it does not matter whether the queue
        // hands frames over singly or joined.
        var got = new List<byte>();
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (got.Count < 100) got.AddRange(await written.Reader.ReadAsync(cancel.Token));
        Assert.Equal(Enumerable.Range(0, 20).SelectMany(i => Enumerable.Repeat((byte)i, 5)), got);
        // The bytes reach the channel before the write delegate returns, so the backlog may drop a
        // little later and is polled.
        Assert.True(SpinWait.SpinUntil(() => queue.Backlog == 0, 5000));

        queue.Close();
        Assert.Equal(SendResult.Closed, queue.Enqueue(new byte[1]));
        await queue.Completion.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task A_failed_write_is_reported_once_and_later_frames_are_dropped()
    {
        var failures = 0;
        // The delegate throws on the first write. That must reach the failed callback and still
        // let Completion end normally, or awaiting it would rethrow here.
        var queue = new SendQueue((_, _) => throw new IOException("gone"), failed: _ => Interlocked.Increment(ref failures));
        queue.Start();
        queue.Enqueue(new byte[3]);
        await queue.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        // After the failure Enqueue still answers Queued, yet the backlog stays at zero: the frame
        // is discarded without a second report.
        Assert.Equal(SendResult.Queued, queue.Enqueue(new byte[3]));
        Assert.Equal(1, failures);
        Assert.Equal(0, queue.Backlog);
    }

    [Fact]
    public async Task A_phone_that_never_reads_is_closed_past_its_backlog_while_the_other_phone_gets_everything()
    {
        using var server = Server(new ManualClock());
        // A tiny receive window, so the kernel buffers little for the phone that never reads.
        var deaf = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        // The small buffer is set before connecting because TCP settles window scaling in the
        // handshake.
        deaf.Connect(System.Net.IPAddress.Loopback, server.Port());
        using var healthy = Client(server.Port());
        var events = server.Until(e => e.Count(x => x.Kind == TransportEventKind.NewConnection) == 2);
        // The deaf phone connected first, so the first connection event is taken as its own.
        var deafConnection = events.First(x => x.Kind == TransportEventKind.NewConnection).Connection!;

        var received = 0L;
        var reader = Task.Run(() =>
        {
            var buffer = new byte[65536];
            try
            {
                while (true)
                {
                    var n = healthy.Receive(buffer);
                    if (n == 0) return;
                    Interlocked.Add(ref received, n);
                }
            }
            catch (SocketException)
            {
            }
        });

        // 999 characters plus the line feed that Broadcast adds make 1000 bytes on the wire, the
        // factor used in the sums below.
        var record = new string('r', 999);
        var sent = 0;
        // Bounded: the deaf phone must be gone long before 8 MiB have been offered to it.
        var broadcasts = Task.Run(() =>
        {
            for (var i = 0; i < 8192 && !deafConnection.IsClosed; i++)
            {
                // Paced by the healthy reader, as a frame loop would be: it is never the one left behind.
                SpinWait.SpinUntil(() => sent * 1000L - Interlocked.Read(ref received) < 64 * 1024, 10000);
                // Unless the wait timed out, the healthy phone is at most 65535 bytes behind here
                // and 66535 after this record, well below the 262144 at which a phone is dropped.
                server.Broadcast(record);
                sent++;
            }
        });
        await broadcasts.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(deafConnection.IsClosed);
        // Fewer than 8192 rounds means the loop ended because the connection closed, not because
        // it ran out.
        Assert.True(sent < 8192);

        events = server.Until(e => e.Any(x => x.Kind == TransportEventKind.Close), events);
        var errs = events.Where(x => x.Kind == TransportEventKind.Error).ToList();
        Assert.True(errs.Count == 1, string.Join(" | ", errs.Select(x => x.Message)));
        var error = errs[0];
        Assert.Same(deafConnection, error.Connection);
        Assert.Contains("more than 262144 bytes unread", error.Message);
        Assert.Same(deafConnection, Assert.Single(events, x => x.Kind == TransportEventKind.Close).Connection);
        Assert.Equal(1, server.ConnectionCount);

        // The reader got every record that was broadcast, the deaf one's bound notwithstanding.
        server.Broadcast("end");
        // After 300 records, for example, the total is 300 * 1000 + 4, the last four bytes being
        // "end" and its line feed. Adding 0L makes the product 64-bit.
        Assert.True(SpinWait.SpinUntil(() => Interlocked.Read(ref received) == (sent + 0L) * 1000 + 4, 20000),
            $"got {Interlocked.Read(ref received)} of {(sent + 0L) * 1000 + 4} bytes");
        deaf.Dispose();
        // The shutdown ends the blocking Receive, so the reader task can finish.
        healthy.Shutdown(SocketShutdown.Both);
        await reader.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task A_flooding_phone_stops_being_read_until_the_main_loop_drains_and_loses_nothing()
    {
        using var server = new TcpServerTransport(new TcpServerSettings
        {
            Port = 0,
            LocalAddress = "127.0.0.1",
            MaxInboundPerConnection = 16 * 1024,
            MaxInboundTotal = 32 * 1024,
        }, new ManualClock());
        server.Start();
        using var phone = Client(server.Port());
        server.Until(e => e.Any(x => x.Kind == TransportEventKind.NewConnection));

        // With their line feeds the messages come to 128890 bytes, almost eight times the
        // per-connection bound of 16384.
        const int Count = 20000;
        // Sending needs its own task, because Send can block once the server stops reading and the
        // kernel buffers fill up.
        var writer = Task.Run(() =>
        {
            var batch = new System.Text.StringBuilder();
            for (var i = 0; i < Count; i++)
            {
                batch.Append("m").Append(i).Append('\n');
                if (batch.Length > 4000)
                {
                    phone.Send(Bytes(batch.ToString()));
                    batch.Clear();
                }
            }
            phone.Send(Bytes(batch.ToString()));
        });

        // Nobody drains: the reader stops once past the bound, whatever the phone still has to write.
        var chunk = 8192 + 8192 / 3 * 64;
        Assert.True(SpinWait.SpinUntil(() => server.QueuedInboundBytes > 16 * 1024, 10000), "the phone's messages never reached the bound");
        // Reading pauses only after the bound is passed, so some overshoot is allowed: 8192 / 3 is
        // 2730 in integers, times 64 is 174720, plus 8192 gives 182912.
        Assert.InRange(server.QueuedInboundBytes, 16 * 1024 + 1, 16 * 1024 + chunk);

        var got = new List<string>();
        var end = DateTime.UtcNow.AddSeconds(60);
        // Draining makes room and lets the reader go on, so repeated drains bring in the rest. The
        // 60 seconds only keep a failure from hanging.
        while (got.Count < Count && DateTime.UtcNow < end)
        {
            foreach (var e in server.Drain())
                if (e.Kind == TransportEventKind.Message) got.Add(e.Text());
            Assert.InRange(server.QueuedInboundBytes, 0, 16 * 1024 + chunk);
            // The next frame comes once the reader has queued more (or has nothing left to read).
            SpinWait.SpinUntil(() => server.QueuedEvents > 0 || writer.IsCompleted, 1000);
        }
        await writer.WaitAsync(TimeSpan.FromSeconds(10));
        // Comparing the whole sequence catches a lost, repeated or reordered message alike.
        Assert.Equal(Enumerable.Range(0, Count).Select(i => "m" + i), got);
    }

    [Fact]
    public void A_server_that_never_reads_is_dropped_by_the_client_role_past_the_bound_without_blocking_its_caller()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Set on the listening socket before it starts, so that the accepted socket inherits the
        // small buffer.
        listener.Server.ReceiveBufferSize = 4096;
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        using var client = new TcpClientTransport(new TcpClientSettings { Host = "127.0.0.1", Port = port, MaxSendBacklog = 64 * 1024 }, new ManualClock());
        client.Connect();
        using var deaf = listener.AcceptSocket();
        var events = Until(client.Drain, e => e.Any(x => x.Kind == TransportEventKind.Open));
        var frame = new byte[1000];
        Array.Fill(frame, (byte)'z');
        frame[^1] = (byte)'\n';
        // Bounded: far more than the kernel and the queue together hold.
        for (var i = 0; i < 20_000 && client.IsConnected; i++) client.SendBytes(frame);
        // The loop ran on the test's own thread, so getting here shows that SendBytes did not
        // block for good. All 20000 frames would be 20 MB against a backlog of 64 KiB.
        Assert.False(client.IsConnected);
        events = Until(client.Drain, e => e.Any(x => x.Kind == TransportEventKind.Close), events);
        Assert.Contains(events, x => x.Kind == TransportEventKind.Error && x.Message!.Contains("more than 65536 bytes unread", StringComparison.Ordinal));
        Assert.Single(events, x => x.Kind == TransportEventKind.Close);
    }
}

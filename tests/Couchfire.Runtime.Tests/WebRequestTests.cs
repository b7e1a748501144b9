using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Couchfire.Runtime.Tests;

/// <summary>An HTTP call asked for on the frame loop: none of its work runs on the thread that asked.</summary>
public sealed class WebRequestTests
{
    /// <summary>The system's clock, noting the threads that set up the call's time-outs.</summary>
    private sealed class ThreadNotingClock : TimeProvider
    {
        public readonly List<int> Threads = new();

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            lock (Threads) Threads.Add(Environment.CurrentManagedThreadId);
            return System.CreateTimer(callback, state, dueTime, period);
        }
    }

    [Fact]
    public async Task A_post_is_set_up_and_sent_on_the_pool_not_on_the_thread_that_asked_and_its_reply_arrives()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = Task.Run(async () =>
        {
            using var peer = await listener.AcceptTcpClientAsync();
            var stream = peer.GetStream();
            var got = new StringBuilder();
            var buf = new byte[4096];
            // Headers and the small body, then one reply.
            while (!got.ToString().Contains("\"k\":\"v\"", StringComparison.Ordinal))
            {
                var n = await stream.ReadAsync(buf);
                if (n == 0) return;
                got.Append(Encoding.ASCII.GetString(buf, 0, n));
            }
            var reply = "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 11\r\nConnection: close\r\n\r\n{\"ok\":\"1\"}\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(reply));
        });

        var clock = new ThreadNotingClock();
        WebRequest? request = null;
        var asking = 0;
        // A thread of its own stands for the frame loop (a pool thread could be handed the call's work afterwards).
        var loop = new Thread(() =>
        {
            asking = Environment.CurrentManagedThreadId;
            request = WebRequest.Post($"http://127.0.0.1:{port}/tv.php", Encoding.ASCII.GetBytes("{\"k\":\"v\"}"),
                timeouts: new WebTimeouts(TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(20), clock));
        });
        loop.Start();
        loop.Join();

        for (var i = 0; i < 2000 && !request!.isDone; i++) await Task.Delay(10);
        Assert.True(request!.isDone);
        Assert.Equal(WebResult.Success, request.result);
        Assert.Equal("{\"ok\":\"1\"}\n", request.text);
        await server.WaitAsync(TimeSpan.FromSeconds(20));
        int[] threads;
        lock (clock.Threads) threads = clock.Threads.ToArray();
        // The whole call's time-out and the connection's.
        Assert.True(threads.Length >= 2, $"{threads.Length} time-outs set up");
        Assert.DoesNotContain(asking, threads);
    }
}

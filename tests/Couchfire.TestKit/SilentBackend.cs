/*
 * Takes connections and holds them open without reading or writing, so a client gets a connection
 * but no reply. The constructor starts the accept loop, which runs until Dispose cancels it and
 * closes the held sockets.
 */
using System.Net;
using System.Net.Sockets;

namespace Couchfire.TestKit;

/// <summary>A backend on loopback that accepts every connection and never answers; counts what it accepted.</summary>
public sealed class SilentBackend : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> held = new();
    private readonly CancellationTokenSource stop = new();
    private int accepted;

    public SilentBackend()
    {
        listener.Start(512);
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Not awaited: the constructor goes on as soon as the loop first waits for a connection.
        _ = Accept();
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}";
    public int Accepted => Volatile.Read(ref accepted);

    private async Task Accept()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var s = await listener.AcceptSocketAsync(stop.Token);
                Interlocked.Increment(ref accepted);
                // Keeping the reference stops the socket from being finalized, which would close
                // the connection under the client.
                lock (held) held.Add(s);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held)
            foreach (var s in held) s.Dispose();
    }
}

using System.Net;
using System.Net.Sockets;

namespace Couchfire.Transport;

/// <summary>
/// One phone's WebSocket connection. Frames to it wait in a bounded queue that a writer of its own
/// empties, so no caller ever blocks on a slow phone.
/// </summary>
public sealed class WebSocketConnection
{
    private static long nextId;
    private readonly Queue<byte[]> outbound = new();
    private readonly int maxQueued;
    private bool writing;

    internal WebSocketConnection(Socket socket, string remoteAddress, int maxMessage, int maxQueued, int generation)
    {
        Socket = socket;
        RemoteAddress = remoteAddress;
        Decoder = new WebSocketFrameDecoder(maxMessage);
        this.maxQueued = maxQueued;
        Generation = generation;
        Id = Interlocked.Increment(ref nextId);
    }

    public long Id { get; }
    /// <summary>The peer's address, dotted decimal for IPv4.</summary>
    public string RemoteAddress { get; }
    public WebSocketState State { get; internal set; } = WebSocketState.Connecting;
    public bool IsOpen => State == WebSocketState.Open;

    public string LocalAddress
    {
        get
        {
            try
            {
                return Socket.LocalEndPoint is IPEndPoint ep ? LocalAddresses.Text(ep.Address) : "";
            }
            catch (ObjectDisposedException)
            {
                return "";
            }
        }
    }

    /// <summary>Frames queued and not yet written.</summary>
    public int QueuedFrames
    {
        get
        {
            lock (outbound) return outbound.Count;
        }
    }

    internal Socket Socket { get; }
    internal WebSocketFrameDecoder Decoder { get; }
    internal int Generation { get; }
    internal ITimer? HandshakeTimer { get; set; }
    internal ITimer? IdleTimer { get; set; }
    internal bool Active { get; set; } = true;
    internal readonly object StateGate = new();

    /// <summary>Queues a frame; false when the connection is gone or its queue is full.</summary>
    internal bool Enqueue(byte[] frame, Action<WebSocketConnection, SocketException?> failed)
    {
        bool start;
        lock (outbound)
        {
            if (State is WebSocketState.Closed or WebSocketState.Aborted) return false;
            if (outbound.Count >= maxQueued) return false;
            outbound.Enqueue(frame);
            start = !writing;
            writing = true;
        }
        if (start) _ = WriteLoop(failed);
        return true;
    }

    private async Task WriteLoop(Action<WebSocketConnection, SocketException?> failed)
    {
        await Task.Yield();
        while (true)
        {
            byte[] frame;
            lock (outbound)
            {
                if (outbound.Count == 0)
                {
                    writing = false;
                    // A connection ended while frames were queued closes once they are out.
                    if (State is WebSocketState.Closed or WebSocketState.Aborted) DisposeSocket();
                    return;
                }
                frame = outbound.Count == 1 ? outbound.Dequeue() : Batch();
            }
            try
            {
                var sent = 0;
                while (sent < frame.Length)
                    sent += await Socket.SendAsync(frame.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                lock (outbound)
                {
                    writing = false;
                    outbound.Clear();
                }
                if (State == WebSocketState.Open) failed(this, e as SocketException);
                return;
            }
        }
    }

    // Several small frames leave in one write.
    private byte[] Batch()
    {
        var total = 0;
        foreach (var f in outbound) total += f.Length;
        var all = new byte[total];
        var at = 0;
        while (outbound.TryDequeue(out var f))
        {
            f.CopyTo(all, at);
            at += f.Length;
        }
        return all;
    }

    /// <summary>Stops the timers and closes the socket; frames already queued go out first, within a bound.</summary>
    internal void CloseSocket()
    {
        HandshakeTimer?.Dispose();
        IdleTimer?.Dispose();
        lock (outbound)
        {
            if (writing)
            {
                // The writer closes it when done; a phone that does not read is cut off anyway.
                _ = Task.Delay(FlushBound).ContinueWith(_ => DisposeSocket(), TaskScheduler.Default);
                return;
            }
        }
        DisposeSocket();
    }

    private static readonly TimeSpan FlushBound = TimeSpan.FromSeconds(2);
    private int disposed;

    private void DisposeSocket()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        try
        {
            Socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        Socket.Dispose();
    }

    public override string ToString() => $"ws#{Id} {RemoteAddress} {State}";
}

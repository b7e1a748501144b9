using System.Net;
using System.Net.Sockets;

namespace Couchfire.Transport;

/// <summary>
/// One phone's WebSocket connection. Frames to it wait in a bounded send queue that a writer of its
/// own empties, so no caller ever blocks on a slow phone.
/// </summary>
public sealed class WebSocketConnection
{
    private static long nextId;
    private static readonly TimeSpan FlushGrace = TimeSpan.FromSeconds(2);

    internal WebSocketConnection(Socket socket, string remoteAddress, int maxMessage, int maxBacklog, int generation, Action<WebSocketConnection, Exception> sendFailed)
    {
        Socket = socket;
        RemoteAddress = remoteAddress;
        Decoder = new WebSocketFrameDecoder(maxMessage);
        Generation = generation;
        Id = Interlocked.Increment(ref nextId);
        Outbound = new SendQueue(WriteAll, maxBacklog, e => sendFailed(this, e));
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

    /// <summary>Bytes waiting to be sent to this phone.</summary>
    public long SendBacklog => Outbound.Backlog;

    internal Socket Socket { get; }
    internal WebSocketFrameDecoder Decoder { get; }
    internal SendQueue Outbound { get; }
    internal int Generation { get; }
    internal ITimer? HandshakeTimer { get; set; }
    internal ITimer? IdleTimer { get; set; }
    internal bool Active { get; set; } = true;
    /// <summary>This connection's messages queued for the main loop (kept by the event queue).</summary>
    internal InboundAccount Inbound { get; } = new();
    internal readonly object StateGate = new();

    private async ValueTask WriteAll(ReadOnlyMemory<byte> data, CancellationToken token)
    {
        while (!data.IsEmpty)
        {
            var n = await Socket.SendAsync(data, SocketFlags.None, token).ConfigureAwait(false);
            data = data[n..];
        }
    }

    /// <summary>Stops the timers and closes the socket; frames already queued go out first, within a short grace.</summary>
    internal void CloseSocket(bool abort = false)
    {
        HandshakeTimer?.Dispose();
        IdleTimer?.Dispose();
        if (abort)
        {
            Outbound.Close();
            try
            {
                Socket.LingerState = new LingerOption(true, 0);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
            Socket.Dispose();
            return;
        }
        Outbound.Complete(DisposeSocket, FlushGrace);
    }

    private void DisposeSocket()
    {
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

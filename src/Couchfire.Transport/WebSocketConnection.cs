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

    internal WebSocketConnection(Socket socket, string remoteAddress, int maxMessage, int maxBacklog, int generation, Action<WebSocketConnection, Exception> sendFailed)
    {
        Socket = socket;
        RemoteAddress = remoteAddress;
        Decoder = new WebSocketFrameDecoder(maxMessage);
        Generation = generation;
        Id = Interlocked.Increment(ref nextId);
        Outbound = new SendQueue((data, token) => SocketEnd.WriteAll(socket, data, token), maxBacklog, e => sendFailed(this, e));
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
    /// <summary>The peer ended its stream; the socket waits for the main loop to have handled its close.</summary>
    internal bool HalfClosed { get; set; }
    /// <summary>This connection's messages queued for the main loop (kept by the event queue).</summary>
    internal InboundAccount Inbound { get; } = new();
    internal readonly object StateGate = new();

    /// <summary>Stops the timers and closes the socket (see <see cref="SocketEnd.Close"/>).</summary>
    internal void CloseSocket(bool abort = false)
    {
        HandshakeTimer?.Dispose();
        IdleTimer?.Dispose();
        SocketEnd.Close(Socket, Outbound, abort);
    }

    public override string ToString() => $"ws#{Id} {RemoteAddress} {State}";
}

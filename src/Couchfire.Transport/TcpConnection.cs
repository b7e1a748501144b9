using System.Net.Sockets;
using Couchfire.Protocol;

namespace Couchfire.Transport;

/// <summary>One phone's connection as the transport holds it.</summary>
public sealed class TcpConnection
{
    private static long nextId;
    private int active = 1;
    private int closed;

    internal TcpConnection(Socket socket, string remoteAddress, int maxPending, int maxBacklog, Action<TcpConnection, Exception> sendFailed)
    {
        Socket = socket;
        RemoteAddress = remoteAddress;
        Framer = new LineFramer(maxPending);
        Id = Interlocked.Increment(ref nextId);
        Outbound = new SendQueue((data, token) => SocketEnd.WriteAll(socket, data, token), maxBacklog, e => sendFailed(this, e));
    }

    public long Id { get; }
    /// <summary>The peer's address, dotted decimal for IPv4; empty once it can no longer be read.</summary>
    public string RemoteAddress { get; internal set; }
    public bool Connected => !Closed && Socket.Connected;

    /// <summary>True once the peer has sent at least one byte (a port probe sends none).</summary>
    public bool SentAnything => Volatile.Read(ref sentAnything) != 0;
    private int sentAnything;
    internal void MarkSentAnything() => Volatile.Write(ref sentAnything, 1);

    /// <summary>True once the transport has closed this connection.</summary>
    public bool IsClosed => Closed;

    /// <summary>Bytes waiting to be sent to this peer.</summary>
    public long SendBacklog => Outbound.Backlog;

    /// <summary>This side's address of the connection.</summary>
    public string LocalAddress
    {
        get
        {
            try
            {
                return Socket.LocalEndPoint is System.Net.IPEndPoint ep ? LocalAddresses.Text(ep.Address) : "";
            }
            catch (ObjectDisposedException)
            {
                return "";
            }
        }
    }
    internal Socket Socket { get; }
    internal LineFramer Framer { get; }
    internal SendQueue Outbound { get; }
    internal ITimer? KeepAlive { get; set; }
    internal int Generation { get; init; }

    /// <summary>The peer ended its stream; the socket waits for the main loop to have handled its close.</summary>
    internal bool HalfClosed { get; set; }

    /// <summary>This connection's messages queued for the main loop (kept by the event queue).</summary>
    internal InboundAccount Inbound { get; } = new();

    /// <summary>Bytes (with a small charge per message) of this phone's messages waiting for the main loop.</summary>
    public int QueuedInboundBytes => Volatile.Read(ref Inbound.Queued);

    internal bool Active
    {
        get => Volatile.Read(ref active) != 0;
        set => Volatile.Write(ref active, value ? 1 : 0);
    }

    /// <summary>Reads and clears the active mark in one step.</summary>
    internal bool TakeActive() => Interlocked.Exchange(ref active, 0) != 0;

    internal bool Closed
    {
        get => Volatile.Read(ref closed) != 0;
        set => Volatile.Write(ref closed, value ? 1 : 0);
    }

    /// <summary>Marks the connection closed; true for the one caller that did it.</summary>
    internal bool MarkClosed() => Interlocked.Exchange(ref closed, 1) == 0;

    /// <summary>Stops the connection's timer and closes its socket (see <see cref="SocketEnd.Close"/>).</summary>
    internal void CloseSocket(bool abort = false)
    {
        Closed = true;
        KeepAlive?.Dispose();
        SocketEnd.Close(Socket, Outbound, abort);
    }

    public override string ToString() => $"#{Id} {RemoteAddress}";
}

using System.Net.Sockets;
using Couchfire.Protocol;

namespace Couchfire.Transport;

/// <summary>One phone's connection as the transport holds it.</summary>
public sealed class TcpConnection
{
    private static long nextId;

    internal TcpConnection(Socket socket, string remoteAddress, int maxPending)
    {
        Socket = socket;
        RemoteAddress = remoteAddress;
        Framer = new LineFramer(maxPending);
        Id = Interlocked.Increment(ref nextId);
    }

    public long Id { get; }
    /// <summary>The peer's address, dotted decimal for IPv4; empty once it can no longer be read.</summary>
    public string RemoteAddress { get; internal set; }
    public bool Connected => !Closed && Socket.Connected;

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
    internal ITimer? KeepAlive { get; set; }
    internal bool Active { get; set; } = true;
    internal bool Closed { get; set; }
    internal int Generation { get; init; }
    internal readonly object SendGate = new();

    /// <summary>A read failure that is just the peer going away, not worth an error report.</summary>
    internal static bool IsPlainLoss(SocketError e) =>
        e is SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.TimedOut or SocketError.HostUnreachable;

    /// <summary>Stops the connection's timer and closes its socket, ignoring a peer that is already gone.</summary>
    internal void CloseSocket()
    {
        Closed = true;
        KeepAlive?.Dispose();
        try
        {
            Socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        Socket.Dispose();
    }

    public override string ToString() => $"#{Id} {RemoteAddress}";
}

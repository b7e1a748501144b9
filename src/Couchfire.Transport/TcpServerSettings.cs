namespace Couchfire.Transport;

/// <summary>Settings of the TV's controller server.</summary>
public sealed class TcpServerSettings
{
    public int Port { get; set; } = 60002;
    /// <summary>Empty: the default IPv4 address and, where there is one, the default IPv6 address too; "ipv4", "ipv6", a literal or a host name.</summary>
    public string LocalAddress { get; set; } = "";
    public int MaxConnections { get; set; } = 100;
    /// <summary>Connections one remote address may hold at once, so that one device cannot take every slot; zero or less: no share of its own.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 8;
    public TimeSpan KeepAlivePeriod { get; set; } = TimeSpan.FromSeconds(40);
    public int Backlog { get; set; } = 10;
    /// <summary>Bytes a connection may send without a line feed before it is closed.</summary>
    public int MaxPendingBytes { get; set; } = Protocol.LineFramer.DefaultMaxPending;
    /// <summary>Unsent bytes a phone may owe before it is dropped as lost (one that stopped reading).</summary>
    public int MaxSendBacklog { get; set; } = SendQueue.DefaultMaxBacklog;
    /// <summary>Bytes of one phone's messages that may wait for the main loop before its reading pauses.</summary>
    public int MaxInboundPerConnection { get; set; } = 64 * 1024;
    /// <summary>The same over all phones together.</summary>
    public int MaxInboundTotal { get; set; } = 1024 * 1024;
    /// <summary>Messages of one phone handed to the main loop per drain (per frame); the rest wait, in order, for the next.</summary>
    public int MaxMessagesPerDrain { get; set; } = 16;
    /// <summary>The socket's own send buffer per phone; small, since the records are.</summary>
    public int SocketSendBuffer { get; set; } = 64 * 1024;
}

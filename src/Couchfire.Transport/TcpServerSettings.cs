namespace Couchfire.Transport;

/// <summary>Settings of the TV's controller server.</summary>
public sealed class TcpServerSettings
{
    public int Port { get; set; } = 60002;
    /// <summary>Empty: the default IPv4 address and, where there is one, the default IPv6 address too; "ipv4", "ipv6", a literal or a host name.</summary>
    public string LocalAddress { get; set; } = "";
    public int MaxConnections { get; set; } = 100;
    public TimeSpan KeepAlivePeriod { get; set; } = TimeSpan.FromSeconds(40);
    public int Backlog { get; set; } = 10;
    /// <summary>Bytes a connection may send without a line feed before it is closed.</summary>
    public int MaxPendingBytes { get; set; } = Protocol.LineFramer.DefaultMaxPending;
}

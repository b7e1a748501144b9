namespace Couchfire.Transport;

/// <summary>Settings of the WebSocket controller endpoint.</summary>
public sealed class WebSocketSettings
{
    public int Port { get; set; } = 60003;
    /// <summary>The path segment a request must name ("/ws/", "/ws" and "ws" all name "ws").</summary>
    public string ServicePath { get; set; } = "ws";
    /// <summary>Empty: the default IPv4 address and, where there is one, the default IPv6 address; "ipv4", "ipv6", a literal or a host name.</summary>
    public string LocalAddress { get; set; } = "";
    /// <summary>When not empty, "ws://host:port/path/", which replaces the port, path and address at the next start.</summary>
    public string ConfiguredAddress { get; set; } = "";
    /// <summary>Connections at once, handshakes under way included.</summary>
    public int MaxConnections { get; set; } = 100;
    /// <summary>Connections one remote address may hold at once, handshakes included; zero or less: no share of its own.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 8;
    /// <summary>A connection is closed two of these after its last inbound data; zero or less: never.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(40);
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(3);
    /// <summary>Largest frame payload and largest message; a connection announcing more is closed.</summary>
    public int MaxMessageBytes { get; set; } = 64 * 1024;
    /// <summary>Largest opening request head; a longer one is refused.</summary>
    public int MaxHeadBytes { get; set; } = 8 * 1024;
    /// <summary>Bytes waiting to be written to one connection; a phone that lets more pile up is dropped.</summary>
    public int MaxSendBacklog { get; set; } = SendQueue.DefaultMaxBacklog;
    /// <summary>Bytes of one phone's messages that may wait for the main loop before its reading pauses.</summary>
    public int MaxInboundPerConnection { get; set; } = 64 * 1024;
    /// <summary>The same over all phones together.</summary>
    public int MaxInboundTotal { get; set; } = 1024 * 1024;
    /// <summary>Messages of one phone handed to the main loop per drain (per frame); the rest wait, in order, for the next.</summary>
    public int MaxMessagesPerDrain { get; set; } = 16;
    public int Backlog { get; set; } = 10;
    public string ServerName { get; set; } = "Couchfire";
}

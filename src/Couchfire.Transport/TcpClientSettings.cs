namespace Couchfire.Transport;

/// <summary>Settings of the client role: connecting out to a server that speaks the controller protocol.</summary>
public sealed class TcpClientSettings
{
    public string Host { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 20000;
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(5);
    public TimeSpan KeepAlivePeriod { get; set; } = TimeSpan.FromSeconds(15);
    /// <summary>Off: the allowance is never used up, so a silent server is never dropped.</summary>
    public bool Watchdog { get; set; } = true;
    public string LocalAddress { get; set; } = "";
    public int MaxPendingBytes { get; set; } = Protocol.LineFramer.DefaultMaxPending;
    /// <summary>Unsent bytes the server may owe before the connection is dropped.</summary>
    public int MaxSendBacklog { get; set; } = SendQueue.DefaultMaxBacklog;
    /// <summary>Bytes of messages that may wait for the main loop before reading pauses.</summary>
    public int MaxInboundBytes { get; set; } = 64 * 1024;
}

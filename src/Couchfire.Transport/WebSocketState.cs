namespace Couchfire.Transport;

/// <summary>Where a WebSocket connection is in its life.</summary>
public enum WebSocketState
{
    /// <summary>Accepted, waiting for the opening handshake.</summary>
    Connecting,
    Open,
    /// <summary>Ended in an orderly way: the peer closed, sent a close frame, or went idle.</summary>
    Closed,
    /// <summary>Ended by a fault: refused handshake, time-out, protocol violation.</summary>
    Aborted,
}

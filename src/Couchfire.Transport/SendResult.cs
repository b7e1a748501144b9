namespace Couchfire.Transport;

/// <summary>What became of a frame handed to a <see cref="SendQueue"/>.</summary>
public enum SendResult
{
    Queued,
    /// <summary>The peer's unsent backlog would pass the bound: drop the peer.</summary>
    Overflow,
    /// <summary>The queue was closed; the frame is dropped.</summary>
    Closed,
}

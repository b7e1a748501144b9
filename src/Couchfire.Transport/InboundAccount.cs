namespace Couchfire.Transport;

/// <summary>
/// One connection's share of the main loop's queue: the bytes of its messages waiting there, and what
/// the current drain has handed out of them. Touched only under the queue's lock.
/// </summary>
internal sealed class InboundAccount
{
    /// <summary>Bytes (with a small charge per message) of this connection's messages waiting for the main loop.</summary>
    public int Queued;

    /// <summary>The drain the two fields below belong to.</summary>
    public int Drain;

    /// <summary>Messages handed out in that drain.</summary>
    public int Handed;

    /// <summary>In that drain this connection reached its share: the rest of its events wait, in order, for the next one.</summary>
    public bool Deferred;
}

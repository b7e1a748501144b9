namespace Couchfire.Transport;

/// <summary>What the event queue needs of an event: whose it is, and what a message costs.</summary>
internal interface IQueuedEvent
{
    InboundAccount? Account { get; }

    /// <summary>Bytes of an inbound message; -1 for any other event.</summary>
    int MessageBytes { get; }
}

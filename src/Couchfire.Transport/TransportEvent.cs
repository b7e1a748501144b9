namespace Couchfire.Transport;

/// <summary>Something a transport saw on its threads, for the main loop to handle.</summary>
public readonly record struct TransportEvent(TransportEventKind Kind, TcpConnection? Connection, byte[]? Data = null, int Code = 0, string? Message = null) : IQueuedEvent
{
    InboundAccount? IQueuedEvent.Account => Connection?.Inbound;

    int IQueuedEvent.MessageBytes => Kind == TransportEventKind.Message ? Data?.Length ?? 0 : -1;
}

namespace Couchfire.Transport;

/// <summary>Something a transport saw on its threads, for the main loop to handle.</summary>
public readonly record struct TransportEvent(TransportEventKind Kind, TcpConnection? Connection, byte[]? Data = null, int Code = 0, string? Message = null);

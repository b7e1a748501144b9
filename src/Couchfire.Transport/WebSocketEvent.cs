namespace Couchfire.Transport;

/// <summary>Something the WebSocket endpoint saw on its threads, for the main loop to handle.</summary>
public readonly record struct WebSocketEvent(TransportEventKind Kind, WebSocketConnection? Connection, byte[]? Data = null, int Code = 0, string? Message = null);

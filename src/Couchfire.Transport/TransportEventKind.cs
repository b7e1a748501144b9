namespace Couchfire.Transport;

public enum TransportEventKind
{
    ServerOpen,
    ServerError,
    ServerClose,
    NewConnection,
    Message,
    Error,
    Close,
    /// <summary>Client role: the connection to the server is open.</summary>
    Open,
}

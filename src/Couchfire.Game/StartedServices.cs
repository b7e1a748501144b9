namespace Couchfire.Game;

/// <summary>
/// What the executable's services turned out to be once started: the backend's address (null: none),
/// the controller page's port (0: none), and a standing line about the backend for the pairing panel.
/// </summary>
public sealed record StartedServices(string? BackendUrl, int WebPort, string BackendNotice = "");

namespace Couchfire.Game.Backend;

/// <summary>Where the backend start-up stands, as the pairing panel tells it.</summary>
public enum PairingChain
{
    Idle,
    Running,
    Registered,
    Unreachable,
    /// <summary>The backend keeps this device id for another TV.</summary>
    Refused,
}

namespace Couchfire.Protocol;

/// <summary>Further words of the protocol, outside the screen and button table.</summary>
public static class ProtocolWords
{
    public const string PlayerID = "PlayerID";
    public const string GameID = "GameID";
    public const string DifferentIP = "differentIP";
    public const string SendPlayerProfile = "sendPlayerProfile";
    public const string SendGameID = "sendGameID";
    public const string Ready = "Ready";
    public const string BoostUp = "BoostUp";
    public const string BoostDown = "BoostDown";
    /// <summary>Game-area button names of the game scene: fire one shot, pause or resume.</summary>
    public const string Shoot = "Shoot";
    public const string Pause = "Pause";
    /// <summary>TV to phone: a line for the player to read (its text in screenValue); the screen does not change.</summary>
    public const string Notice = "Notice";
}

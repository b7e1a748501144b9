namespace Couchfire.Game;

/// <summary>What the command line may change of the scenes' defaults.</summary>
public sealed class GameSettings
{
    /// <summary>Start with the landing page's pairing panel open.</summary>
    public bool OpenPairing { get; init; }
    /// <summary>Put the log switch on the landing page, so the game writes no diagnostic lines.</summary>
    public bool DisableLog { get; init; }
}

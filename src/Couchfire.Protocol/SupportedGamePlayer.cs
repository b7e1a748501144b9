namespace Couchfire.Protocol;

/// <summary>How many phones a game needs.</summary>
public enum SupportedGamePlayer
{
    Single = 0,
    Two = 1,
    Multiplayer = 2,
}

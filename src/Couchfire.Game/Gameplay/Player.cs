using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>
/// The player's craft as the phones drive it: the hold buttons press and release a direction.
/// Flight, shooting and pickups come with the shooter itself.
/// </summary>
public sealed class Player : Component
{
    public static Player? Instance;

    public bool isUpHeld;
    public bool isDownHeld;

    public override void Awake()
    {
        if (!IsLive(Instance)) Instance = this;
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void OnPointerDown(bool up)
    {
        if (up) isUpHeld = true;
        else isDownHeld = true;
        InterfaceSoundController.instance?.PlayClick();
    }

    public void OnPointerUp(bool up)
    {
        if (up) isUpHeld = false;
        else isDownHeld = false;
    }
}

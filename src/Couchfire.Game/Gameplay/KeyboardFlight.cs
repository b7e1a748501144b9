using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>The arrow keys of a keyboard or a TV remote hold the craft's directions, like the phone's hold buttons.</summary>
public sealed class KeyboardFlight : Component
{
    public override void Update()
    {
        if (!IsLive(Player.Instance)) return;
        var craft = Player.Instance!;
        if (Input.GetKeyDown(KeyCode.UpArrow)) craft.OnPointerDown(true);
        if (Input.GetKeyDown(KeyCode.DownArrow)) craft.OnPointerDown(false);
        // Letting go of one key while the other is still held turns the craft to the one held.
        if (Input.GetKeyUp(KeyCode.UpArrow))
        {
            if (Input.GetKey(KeyCode.DownArrow)) craft.OnPointerDown(false);
            else craft.OnPointerUp(true);
        }
        if (Input.GetKeyUp(KeyCode.DownArrow))
        {
            if (Input.GetKey(KeyCode.UpArrow)) craft.OnPointerDown(true);
            else craft.OnPointerUp(false);
        }
    }
}

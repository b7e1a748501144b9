using Couchfire.Runtime;
using Raylib_cs;

namespace Couchfire.Desktop.Window;

/// <summary>Feeds the runtime's press queue from the window: the keyboard's press queue and the mouse's button events.</summary>
public sealed class DesktopPresses : IDisposable
{
    private readonly X11Buttons? buttons = X11Buttons.TryOpen();

    /// <summary>False: no button events on this machine, so the host reports the button's state instead.</summary>
    public bool HasPointerEvents => buttons is not null;

    /// <summary>The pointer's place in the window at the last press of this poll, read from the display itself.</summary>
    public System.Numerics.Vector2? PressAt => buttons?.PressAt;

    public void Poll(PressQueue queue)
    {
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var code = Map((KeyboardKey)k);
            if (code != KeyCode.None) queue.Key(code);
        }
        buttons?.Poll(queue);
    }

    private static KeyCode Map(KeyboardKey key) => key switch
    {
        KeyboardKey.Enter or KeyboardKey.KpEnter => KeyCode.Return,
        KeyboardKey.Escape or KeyboardKey.Back => KeyCode.Escape,
        KeyboardKey.Space => KeyCode.Space,
        KeyboardKey.Up => KeyCode.UpArrow,
        KeyboardKey.Down => KeyCode.DownArrow,
        KeyboardKey.Left => KeyCode.LeftArrow,
        KeyboardKey.Right => KeyCode.RightArrow,
        _ => KeyCode.None,
    };

    public void Dispose() => buttons?.Dispose();
}

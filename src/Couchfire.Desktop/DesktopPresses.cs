using Couchfire.Runtime;
using Raylib_cs;

namespace Couchfire.Desktop;

/// <summary>Feeds the runtime's press queue from the window: the keyboard's press queue and the mouse's button events.</summary>
public sealed class DesktopPresses : IDisposable
{
    private readonly X11Buttons? buttons = X11Buttons.TryOpen();

    /// <summary>False: no button events on this machine, so the host reports the button's state instead.</summary>
    public bool HasPointerEvents => buttons is not null;

    /// <summary>Reads the presses since the last frame; <paramref name="toCanvas"/> turns a window point into a canvas point.</summary>
    public void Poll(PressQueue queue, Func<System.Numerics.Vector2, System.Numerics.Vector2> toCanvas)
    {
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var code = Map((KeyboardKey)k);
            if (code != KeyCode.None) queue.Key(code);
        }
        buttons?.Poll(queue, toCanvas);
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

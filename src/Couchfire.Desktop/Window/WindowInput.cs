using System.Numerics;
using Couchfire.Desktop.Drawing;
using Couchfire.Runtime;
using Raylib_cs;

namespace Couchfire.Desktop.Window;

/// <summary>The window's keyboard, gamepad and pointer, read into the engine's input once a frame; and its minimised state, which counts as losing focus.</summary>
internal sealed class WindowInput : IDisposable
{
    private readonly Engine engine;
    private DesktopPresses? presses;
    private bool minimised;

    public WindowInput(Engine engine) => this.engine = engine;

    /// <summary>Reads this frame's input; <paramref name="viewport"/> is where the canvas lay in the last frame. True when the window was minimised or restored.</summary>
    public bool Poll(Rectangle viewport)
    {
        var input = engine.Input;
        input.SetHeld(KeyCode.Return, Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter));
        input.SetHeld(KeyCode.Escape, Raylib.IsKeyDown(KeyboardKey.Escape) || Raylib.IsKeyDown(KeyboardKey.Back));
        input.SetHeld(KeyCode.Space, Raylib.IsKeyDown(KeyboardKey.Space));
        // A gamepad's D-pad is the remote's arrows.
        var gamepad = Raylib.IsGamepadAvailable(0);
        bool Pad(GamepadButton b) => gamepad && Raylib.IsGamepadButtonDown(0, b);
        input.SetHeld(KeyCode.UpArrow, Raylib.IsKeyDown(KeyboardKey.Up) || Pad(GamepadButton.LeftFaceUp));
        input.SetHeld(KeyCode.DownArrow, Raylib.IsKeyDown(KeyboardKey.Down) || Pad(GamepadButton.LeftFaceDown));
        input.SetHeld(KeyCode.LeftArrow, Raylib.IsKeyDown(KeyboardKey.Left) || Pad(GamepadButton.LeftFaceLeft));
        input.SetHeld(KeyCode.RightArrow, Raylib.IsKeyDown(KeyboardKey.Right) || Pad(GamepadButton.LeftFaceRight));
        var pad = Pad(GamepadButton.RightFaceDown);
        input.SetHeld(KeyCode.JoystickButton0, pad);
        input.SetHeld(KeyCode.Joystick1Button0, pad);
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleFullscreen();
        // Typed characters, for text fields.
        input.SetHeld(KeyCode.Backspace, Raylib.IsKeyDown(KeyboardKey.Backspace));
        for (var ch = Raylib.GetCharPressed(); ch > 0; ch = Raylib.GetCharPressed()) input.Type(char.ConvertFromUtf32(ch));

        var m = Raylib.GetMousePosition();
        if (viewport.Width > 0) input.PointerPosition = ToCanvas(m, viewport);
        presses ??= new DesktopPresses();
        presses.Poll(input.Presses);
        if (presses.PressAt is { } at && viewport.Width > 0) input.PointerPosition = ToCanvas(at, viewport);
        input.PointerInside = Raylib.IsCursorOnScreen();
        if (!presses.HasPointerEvents) input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);

        // Only minimising counts as losing focus: clicking into another window (a phone controller on
        // the same desk) must not end the game.
        var nowMinimised = Raylib.IsWindowMinimized();
        if (nowMinimised == minimised) return false;
        minimised = nowMinimised;
        engine.QueueFocus(!nowMinimised);
        return true;
    }

    private static Vector2 ToCanvas(Vector2 window, Rectangle viewport) =>
        new((window.X - viewport.X) / viewport.Width * CanvasView.CanvasW, (window.Y - viewport.Y) / viewport.Height * CanvasView.CanvasH);

    public void Dispose()
    {
        presses?.Dispose();
        presses = null;
    }
}

using System.Numerics;

namespace Couchfire.Runtime;

/// <summary>Keyboard, remote and gamepad keys of the running engine.</summary>
public static class Input
{
    public static bool GetKeyDown(KeyCode key) => Engine.Require().Input.GetKeyDown(key);
    /// <summary>The characters typed since the previous frame.</summary>
    public static string inputString => Engine.Require().Input.TypedText;
    public static bool GetKey(KeyCode key) => Engine.Require().Input.GetKey(key);
    public static bool GetKeyUp(KeyCode key) => Engine.Require().Input.GetKeyUp(key);
    public static Vector2 pointerPosition => Engine.Require().Input.PointerPosition;
}

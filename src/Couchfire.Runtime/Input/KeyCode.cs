namespace Couchfire.Runtime;

/// <summary>Keys and buttons, numbered as the platform's key table numbers them.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    A = 97,
    D = 100,
    S = 115,
    W = 119,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    F11 = 292,
    Mouse0 = 323,
    JoystickButton0 = 330,
    Joystick1Button0 = 350,
}

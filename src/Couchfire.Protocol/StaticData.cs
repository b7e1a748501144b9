/*
 * Holds the words that screens and buttons are compared and sent by, so changing a value changes
 * the protocol, while renaming a constant does not. ControllerJson collects these fields by
 * reflection, so a string constant added here joins its shared vocabulary without further code.
 */
namespace Couchfire.Protocol;

/// <summary>The screen and button vocabulary of the remote control, as it travels.</summary>
public static class StaticData
{
    public const string Home = "Home";
    public const string Category = "Categories";
    public const string SelectionScreen = "Selection";
    public const string Story = "Story";
    public const string ShopScreen = "Shop";
    public const string LevelScreen = "Level";
    /// <summary>
    /// StatusLine.KeysFor matches this and other screen words as literals, so a changed value must
    /// be changed there too.
    /// </summary>
    public const string GameArea = "GameScene";
    public const string GamePause = "GamePause";
    public const string GameOver = "GameOver";
    public const string LevelFinish = "LevelFinish";
    public const string SpinWheel = "Wheel";
    public const string SpinWheelFinish = "WheelFinish";
    public const string LevelUp = "LevelUp";
    public const string Tutorial = "Tutorial";
    public const string DisconnectAll = "Disconnect";
    public const string CloseBtn = "close";
    public const string SelectBtn = "Select";
    public const string UpBtn = "Up";
    public const string DownBtn = "Down";
    public const string NextBtn = "Next";
    public const string PreviousBtn = "Previous";
    public const string TapBtn = "Tap";
    public const string LongTap = "LongTap";
    /// <summary>
    /// Same text as ProtocolWords.Pause; the vocabulary's Distinct keeps one entry for both.
    /// </summary>
    public const string PauseBtn = "Pause";
    public const string JumpBtn = "Jump";
    public const string TopBtn = "Top";
    public const string BottomBtn = "Bottom";
    public const string LeftBtn = "Left";
    public const string RightBtn = "Right";
    public const string ShootBtn = "Shoot";
    public const string JoystickBtn = "Joystick";
}

namespace Couchfire.Runtime;

/// <summary>Display settings the game may change.</summary>
public static class Screen
{
    /// <summary>Width of the screen the game draws on, in pixels; the host scales it to the window, letterboxed.</summary>
    public const int width = 1920;
    /// <summary>Height of the screen the game draws on, in pixels.</summary>
    public const int height = 1080;

    /// <summary>The window's own size in pixels (the screen's size where there is no window).</summary>
    public static (int width, int height) windowSize => Engine.Current?.WindowSize ?? (width, height);

    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public static int sleepTimeout
    {
        get => Engine.Require().Device.keepAwake ? NeverSleep : SystemSetting;
        set => Engine.Require().Device.keepAwake = value == NeverSleep;
    }
}

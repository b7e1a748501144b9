namespace Couchfire.Runtime;

/// <summary>Display settings the game may change.</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public static int sleepTimeout
    {
        get => Engine.Require().Device.keepAwake ? NeverSleep : SystemSetting;
        set => Engine.Require().Device.keepAwake = value == NeverSleep;
    }
}

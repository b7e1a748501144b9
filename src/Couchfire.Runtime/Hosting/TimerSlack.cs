using System.Runtime.InteropServices;

namespace Couchfire.Runtime;

/// <summary>
/// Linux lets a thread's sleeps end up to 50 microseconds late by default, and more under load, to
/// batch wake-ups. The frame loop asks for exact wake-ups, so it can sleep almost to a frame's start
/// instead of spinning through the last milliseconds.
/// </summary>
internal static class TimerSlack
{
    private const int PrSetTimerSlack = 29;

    [DllImport("libc", EntryPoint = "prctl", SetLastError = true)]
    private static extern int Prctl(int option, nuint arg2, nuint arg3, nuint arg4, nuint arg5);

    /// <summary>Sets the calling thread's timer slack to one nanosecond; false where that is not possible.</summary>
    public static bool TrySetFine()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return Prctl(PrSetTimerSlack, 1, 0, 0, 0) == 0;
        }
        catch (Exception)
        {
            return false;
        }
    }
}

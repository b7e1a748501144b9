using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Couchfire.Desktop;

/// <summary>
/// The Linux sound library prints its complaints straight to the console (about 35 lines on a
/// machine without a sound card). The game says it once in its own log instead, so those go nowhere.
/// </summary>
public static unsafe class AlsaMessages
{
    private static bool silenced;

    public static void Silence()
    {
        if (silenced || !OperatingSystem.IsLinux()) return;
        silenced = true;
        // The audio backend opens the same library later; a loaded library is shared, handler and all.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
    }

    // The library's handler takes more (variadic) arguments; ignoring them all is safe.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int err, nint format)
    {
    }
}

using System.Runtime.InteropServices;

namespace Couchfire.Desktop;

/// <summary>Finds out before opening a window whether there is a display to open it on.</summary>
public static unsafe class DisplayCheck
{
    public const string NoDisplay = "no display found: set DISPLAY, or run with --headless";

    /// <summary>Null when a window can open; otherwise the one line to tell the user.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return NoDisplay;
        // Without the X library the window library reports for itself.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return null;
        var handle = ((delegate* unmanaged<nint, nint>)open)(0);
        if (handle == 0) return $"no display found at {display}: set DISPLAY, or run with --headless";
        ((delegate* unmanaged<nint, int>)close)(handle);
        return null;
    }
}

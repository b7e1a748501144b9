/*
 * Binds the libX11 functions used to watch windows and read their pixels, and replaces the error
 * handler that would end the process. Events travel as raw bytes, so callers supply the buffer and
 * read fields by offset.
 */
using System.Runtime.InteropServices;

namespace TvBench;

/// <summary>The Xlib calls and constants the benchmark's display watchers share.</summary>
internal static unsafe class Xlib
{
    private const string Lib = "libX11.so.6";
    public const long SubstructureNotifyMask = 1L << 19;
    /// <summary>
    /// An event type, compared with the first int of an event; the mask above is a bit set for
    /// XSelectInput.
    /// </summary>
    public const int MapNotify = 19;
    public const int ZPixmap = 2;

    [DllImport(Lib)] public static extern IntPtr XOpenDisplay(string? name);
    [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr d);
    [DllImport(Lib)] public static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport(Lib)] public static extern int XSelectInput(IntPtr d, IntPtr w, long mask);
    [DllImport(Lib)] public static extern int XPending(IntPtr d);
    /// <summary>
    /// Blocks while no event is queued, so callers ask XPending first.
    /// </summary>
    [DllImport(Lib)] public static extern int XNextEvent(IntPtr d, byte* ev);
    [DllImport(Lib)] public static extern int XFlush(IntPtr d);
    [DllImport(Lib)] public static extern int XConnectionNumber(IntPtr d);
    [DllImport(Lib)] public static extern IntPtr XGetImage(IntPtr d, IntPtr w, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport(Lib)] public static extern int XFree(IntPtr p);
    [DllImport(Lib)] public static extern int XGetGeometry(IntPtr d, IntPtr w, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(Lib)] private static extern IntPtr XSetErrorHandler(IntPtr handler);

    private delegate int ErrorHandler(IntPtr d, IntPtr ev);
    // A window that goes away between two looks is no reason to end the benchmark (the default handler exits).
    private static readonly ErrorHandler Ignore = (_, _) => 0;
    /// <summary>
    /// The static delegate keeps the native pointer valid. It must stay declared above this field,
    /// since static initializers run in textual order.
    /// </summary>
    private static readonly IntPtr IgnorePtr = Marshal.GetFunctionPointerForDelegate(Ignore);

    public static void IgnoreErrors() => XSetErrorHandler(IgnorePtr);
}

using System.Runtime.InteropServices;
using Couchfire.Runtime;

namespace Couchfire.Desktop.Window;

/// <summary>
/// Left-button presses and releases as X reports them, one by one. The window library only keeps
/// the button's state, so a click that comes and goes between two frames would never show; the X
/// input extension's raw events do. Uses its own connection, read once per frame, never blocking.
/// </summary>
public sealed unsafe class X11Buttons : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;

    private readonly nint display;
    private readonly nuint root;
    private readonly int opcode;
    private readonly delegate* unmanaged<nint, int> pending;
    private readonly delegate* unmanaged<nint, nint, int> nextEvent;
    private readonly delegate* unmanaged<nint, nint, int> getEventData;
    private readonly delegate* unmanaged<nint, nint, void> freeEventData;
    private readonly delegate* unmanaged<nint, int> closeDisplay;
    private readonly delegate* unmanaged<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int> queryPointer;
    private readonly delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int> getProperty;
    private readonly delegate* unmanaged<void*, int> free;
    private readonly nuint pidAtom;
    private readonly Dictionary<nuint, bool> ours = new();
    private readonly nint eventBuffer = Marshal.AllocHGlobal(256);
    private bool disposed;

    private X11Buttons(nint display, nuint root, int opcode, nint x11)
    {
        this.display = display;
        this.root = root;
        this.opcode = opcode;
        pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        nextEvent = (delegate* unmanaged<nint, nint, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        getEventData = (delegate* unmanaged<nint, nint, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        freeEventData = (delegate* unmanaged<nint, nint, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        queryPointer = (delegate* unmanaged<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int>)NativeLibrary.GetExport(x11, "XQueryPointer");
        getProperty = (delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)NativeLibrary.GetExport(x11, "XGetWindowProperty");
        free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        var intern = (delegate* unmanaged<nint, nint, int, nuint>)NativeLibrary.GetExport(x11, "XInternAtom");
        var name = Marshal.StringToHGlobalAnsi("_NET_WM_PID");
        pidAtom = intern(display, name, 0);
        Marshal.FreeHGlobal(name);
    }

    /// <summary>Null where there is no X display or no input extension 2; the caller falls back to the button state.</summary>
    public static X11Buttons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi)) return null;
        try
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var query = (delegate* unmanaged<nint, nint, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var root = (delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            var version = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var select = (delegate* unmanaged<nint, nuint, XIEventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
            var display = open(0);
            if (display == 0) return null;
            // Windows of other programs come and go under the pointer; asking about one that has just
            // gone must not end the game (Xlib's default answer to any error).
            var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
            setHandler(&IgnoreError);
            int opcode, firstEvent, firstError;
            var name = Marshal.StringToHGlobalAnsi("XInputExtension");
            var has = query(display, name, &opcode, &firstEvent, &firstError);
            Marshal.FreeHGlobal(name);
            // 2.1 and later send raw events to the root window whoever holds a grab.
            int major = 2, minor = 2;
            if (has == 0 || version(display, &major, &minor) != 0)
            {
                close(display);
                return null;
            }
            var bits = stackalloc byte[4];
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            bits[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = AllMasterDevices, mask_len = 4, mask = bits };
            var rootWindow = root(display);
            select(display, rootWindow, &mask, 1);
            flush(display);
            return new X11Buttons(display, rootWindow, opcode, x11);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Hands the left button's events since the last call to the queue. A press counts only when the
    /// window under the pointer is this game's (asked of X itself: the raw events are the whole
    /// screen's, and the window library may not have heard yet that the pointer came in); a release always.
    /// </summary>
    /// <summary>Where the pointer was, in the game window's pixels, when the last press of a poll was taken; null when none was.</summary>
    public System.Numerics.Vector2? PressAt { get; private set; }

    public void Poll(PressQueue queue)
    {
        bool? over = null;
        PressAt = null;
        if (disposed) return;
        while (pending(display) > 0)
        {
            nextEvent(display, eventBuffer);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
            var ev = (byte*)eventBuffer;
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode) continue;
            if (getEventData(display, eventBuffer) == 0) continue;
            var type = *(int*)(ev + 36);
            var data = *(byte**)(ev + 48);
            // XIRawEvent: detail (the button) at 56.
            var button = data is null ? 0 : *(int*)(data + 56);
            freeEventData(display, eventBuffer);
            if (button != 1) continue;
            if (type == RawButtonPress && (over ??= PointerOverOurs()))
            {
                queue.Pointer(true);
                // The window library may not have seen the move that came just before the click.
                PressAt = lastPointer;
            }
            else if (type == RawButtonRelease) queue.Pointer(false);
        }
    }

    private System.Numerics.Vector2 lastPointer;

    /// <summary>True when the innermost window under the pointer belongs to this process.</summary>
    private bool PointerOverOurs()
    {
        var window = root;
        for (var depth = 0; depth < 16; depth++)
        {
            nuint rootReturn, child;
            int x, y, winX, winY;
            uint buttons;
            if (queryPointer(display, window, &rootReturn, &child, &x, &y, &winX, &winY, &buttons) == 0) break;
            lastPointer = new System.Numerics.Vector2(winX, winY);
            if (child == 0) break;
            window = child;
        }
        if (window == root) return false;
        if (ours.TryGetValue(window, out var known)) return known;
        if (ours.Count > 64) ours.Clear();
        return ours[window] = OwnerPid(window) == Environment.ProcessId;
    }

    private long OwnerPid(nuint window)
    {
        nuint type, items, after;
        int format;
        byte* data = null;
        // XA_CARDINAL is 6; a 32-bit property comes back as C longs.
        if (getProperty(display, window, pidAtom, 0, 1, 0, 6, &type, &format, &items, &after, &data) != 0 || data is null) return -1;
        var pid = items > 0 && format == 32 ? *(long*)data : -1;
        free(data);
        return pid;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int IgnoreError(nint display, nint error) => 0;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        closeDisplay(display);
        Marshal.FreeHGlobal(eventBuffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }
}

using System.Diagnostics;
using System.Runtime.InteropServices;
using static TvBench.Xlib;

namespace TvBench;

/// <summary>
/// Sees each picture the X server shows in a window, from outside the program that draws it: the
/// server's damage events say when the window's contents changed, and a small region is read back from
/// the server's copy, which is what a person sees. Without the damage extension it reads the region
/// back every half millisecond instead.
/// </summary>
public sealed unsafe class X11Damage : IDisposable
{
    private const string Damage = "libXdamage.so.1";
    private const int ReportRawRectangles = 0;

    [DllImport(Damage)] private static extern int XDamageQueryExtension(IntPtr d, out int eventBase, out int errorBase);
    [DllImport(Damage)] private static extern IntPtr XDamageCreate(IntPtr d, IntPtr drawable, int level);
    [DllImport("libc", SetLastError = true)] private static extern int poll(PollFd* fds, ulong n, int timeoutMs);

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    private IntPtr display;
    private readonly int damageEvent = -1;
    private IntPtr window;

    /// <summary>Whether pictures are seen through damage events (otherwise by reading back often).</summary>
    public bool UsesDamage => damageEvent >= 0;

    public X11Damage()
    {
        IgnoreErrors();
        // A display busy with other programs' windows may refuse a connection for a moment.
        for (var i = 0; i < 20 && display == IntPtr.Zero; i++)
        {
            display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
            if (display == IntPtr.Zero) Thread.Sleep(250);
        }
        if (display == IntPtr.Zero) throw new InvalidOperationException($"cannot open the display {Environment.GetEnvironmentVariable("DISPLAY")}");
        try
        {
            if (XDamageQueryExtension(display, out var ev, out _) != 0) damageEvent = ev;
        }
        catch (DllNotFoundException)
        {
            Console.Error.WriteLine("-- no libXdamage: pictures seen by reading back every 0.5 ms");
        }
        XSelectInput(display, XDefaultRootWindow(display), SubstructureNotifyMask);
        XFlush(display);
        Drain();
    }

    /// <summary>Forgets what the display reported so far.</summary>
    public void Drain()
    {
        var ev = stackalloc byte[192];
        while (XPending(display) > 0) XNextEvent(display, ev);
    }

    /// <summary>Waits for the next top-level window to be mapped and watches it from then on.</summary>
    public bool WaitMapped(TimeSpan timeout, Func<bool> alive)
    {
        var ev = stackalloc byte[192];
        var end = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end && alive())
        {
            while (XPending(display) > 0)
            {
                XNextEvent(display, ev);
                if (*(int*)ev != MapNotify) continue;
                window = *(IntPtr*)(ev + 40);
                if (UsesDamage) XDamageCreate(display, window, ReportRawRectangles);
                XFlush(display);
                return true;
            }
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>
    /// Waits up to <paramref name="timeoutMs"/> for the window to show a new picture; returns the
    /// <see cref="Stopwatch"/> timestamp at which it was seen, or -1. Pictures shown meanwhile are
    /// taken together: the newest counts.
    /// </summary>
    public long NextShown(int timeoutMs)
    {
        var end = Stopwatch.GetTimestamp() + timeoutMs * Stopwatch.Frequency / 1000;
        if (!UsesDamage)
        {
            Thread.Sleep(0);
            SpinUntil(Stopwatch.GetTimestamp() + Stopwatch.Frequency / 2000);
            return Stopwatch.GetTimestamp();
        }
        var ev = stackalloc byte[192];
        var fd = new PollFd { fd = XConnectionNumber(display), events = 1 };
        while (true)
        {
            var seen = false;
            while (XPending(display) > 0)
            {
                XNextEvent(display, ev);
                if (*(int*)ev == damageEvent) seen = true;
            }
            if (seen) return Stopwatch.GetTimestamp();
            var left = (end - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
            if (left <= 0) return -1;
            poll(&fd, 1, (int)Math.Min(left, 50));
        }
    }

    /// <summary>Waits finely until a <see cref="Stopwatch"/> timestamp: sleeps to a millisecond short of it, then spins.</summary>
    public static void SpinUntil(long at)
    {
        var ms = (at - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency - 1;
        if (ms > 0) Thread.Sleep((int)ms);
        while (Stopwatch.GetTimestamp() < at) Thread.SpinWait(20);
    }

    /// <summary>The window's pixels in a rectangle, as 0xRRGGBB row by row; empty if it cannot be read.</summary>
    public uint[] Read(int x, int y, int w, int h)
    {
        var img = XGetImage(display, window, x, y, (uint)w, (uint)h, ulong.MaxValue, ZPixmap);
        if (img == IntPtr.Zero) return [];
        // XImage: width, height, xoffset, format (ints), then the data pointer; bytes_per_line at 44, bits_per_pixel at 48.
        var data = *(byte**)((byte*)img + 16);
        var stride = *(int*)((byte*)img + 44);
        var bpp = *(int*)((byte*)img + 48);
        var pixels = new uint[w * h];
        if (bpp == 32)
            for (var j = 0; j < h; j++)
                for (var i = 0; i < w; i++)
                    pixels[j * w + i] = *(uint*)(data + j * stride + i * 4) & 0xFFFFFF;
        XFree((IntPtr)data);
        XFree(img);
        return pixels;
    }

    public void Dispose() => XCloseDisplay(display);
}

using System.Diagnostics;
using System.Runtime.InteropServices;
using static TvBench.Xlib;

namespace TvBench;

/// <summary>
/// Watches the display from outside the measured process: when a top-level window is mapped, and when
/// what it shows first has content (a row and a column across its middle with many colours). It reads
/// the X server's copy of the window, which is what a person sees.
/// </summary>
public sealed unsafe class X11Watch : IDisposable
{

    private readonly IntPtr display;

    public X11Watch()
    {
        IgnoreErrors();
        // By name: the runtime keeps its own copy of the environment, which native code does not see.
        display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the display");
        XSelectInput(display, XDefaultRootWindow(display), SubstructureNotifyMask);
        XFlush(display);
        Drain();
    }

    /// <summary>Forgets what the display reported so far: called just before the watched program starts.</summary>
    public void Drain()
    {
        var ev = stackalloc byte[192];
        while (XPending(display) > 0) XNextEvent(display, ev);
    }

    /// <summary>
    /// From <paramref name="t0"/> (a <see cref="Stopwatch"/> timestamp): seconds to the first window mapped,
    /// to its first picture that is not blank, and to its first picture with content; NaN for what did not come
    /// within <paramref name="timeout"/>.
    /// </summary>
    public (double mapped, double shown, double content) Watch(long t0, TimeSpan timeout, Func<bool> alive)
    {
        double mapped = double.NaN, shown = double.NaN, content = double.NaN;
        var window = IntPtr.Zero;
        var ev = stackalloc byte[192];
        var end = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end && alive())
        {
            while (window == IntPtr.Zero && XPending(display) > 0)
            {
                XNextEvent(display, ev);
                if (*(int*)ev != MapNotify) continue;
                window = *(IntPtr*)(ev + 40);
                mapped = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            }
            if (window == IntPtr.Zero)
            {
                Thread.Sleep(1);
                continue;
            }
            var colours = Colours(window);
            var now = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            if (colours.nonBlack && double.IsNaN(shown)) shown = now;
            if (colours.distinct >= ContentColours)
            {
                content = now;
                break;
            }
            Thread.Sleep(2);
        }
        Drain();
        return (mapped, shown, content);
    }

    /// <summary>A picture with this many colours along its middle row and column has been drawn, not just cleared.</summary>
    public const int ContentColours = 24;

    private (bool nonBlack, int distinct) Colours(IntPtr window)
    {
        if (XGetGeometry(display, window, out _, out _, out _, out var w, out var h, out _, out _) == 0 || w < 4 || h < 4) return (false, 0);
        var seen = new HashSet<uint>();
        var nonBlack = false;
        foreach (var (x, y, iw, ih) in new[] { (0, (int)h / 2, w, 1u), ((int)w / 2, 0, 1u, h), (0, (int)h / 3, w, 1u) })
        {
            var img = XGetImage(display, window, x, y, iw, ih, ulong.MaxValue, ZPixmap);
            if (img == IntPtr.Zero) return (false, 0);
            // XImage: width, height, xoffset, format (ints), then the data pointer; bytes_per_line at 44, bits_per_pixel at 48.
            var data = *(byte**)((byte*)img + 16);
            var stride = *(int*)((byte*)img + 44);
            var bpp = *(int*)((byte*)img + 48);
            if (bpp == 32)
                for (var j = 0; j < ih; j++)
                    for (var i = 0; i < iw; i++)
                    {
                        var px = *(uint*)(data + j * stride + i * 4) & 0xFFFFFF;
                        nonBlack |= px != 0;
                        seen.Add(px);
                    }
            XFree((IntPtr)data);
            XFree(img);
        }
        return (nonBlack, seen.Count);
    }

    public void Dispose() => XCloseDisplay(display);
}

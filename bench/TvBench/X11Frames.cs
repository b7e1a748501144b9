using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TvBench;

/// <summary>
/// The frames a window shows, seen from outside its process: the next top-level window mapped is
/// watched with the X server's damage extension, and the moment each new picture reaches the server
/// is kept (a <see cref="Stopwatch"/> timestamp, the same clock in every process on this machine).
/// </summary>
public sealed unsafe class X11Frames : IDisposable
{
    private const string X = "libX11.so.6";
    private const string Damage = "libXdamage.so.1";
    private const long SubstructureNotifyMask = 1L << 19;
    private const int MapNotify = 19;
    private const int ReportNonEmpty = 3;

    [DllImport(X)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(X)] private static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport(X)] private static extern int XSelectInput(IntPtr d, IntPtr w, long mask);
    [DllImport(X)] private static extern int XPending(IntPtr d);
    [DllImport(X)] private static extern int XNextEvent(IntPtr d, byte* ev);
    [DllImport(X)] private static extern int XFlush(IntPtr d);
    [DllImport(X)] private static extern int XConnectionNumber(IntPtr d);
    [DllImport("libc", SetLastError = true)] private static extern int poll(PollFd* fds, ulong nfds, int timeout);
    [DllImport(Damage)] private static extern int XDamageQueryExtension(IntPtr d, out int eventBase, out int errorBase);
    [DllImport(Damage)] private static extern IntPtr XDamageCreate(IntPtr d, IntPtr drawable, int level);
    [DllImport(Damage)] private static extern void XDamageSubtract(IntPtr d, IntPtr damage, IntPtr repair, IntPtr parts);

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    private readonly IntPtr display;
    private readonly int damageEvent;
    private readonly List<long> shown = new();
    private readonly Thread thread;
    private volatile bool stop;

    public X11Frames()
    {
        display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the display");
        if (XDamageQueryExtension(display, out damageEvent, out _) == 0) throw new InvalidOperationException("the display has no damage extension");
        XSelectInput(display, XDefaultRootWindow(display), SubstructureNotifyMask);
        XFlush(display);
        var ev = stackalloc byte[192];
        while (XPending(display) > 0) XNextEvent(display, ev);
        thread = new Thread(Watch) { IsBackground = true, Name = "x11 frames" };
        thread.Start();
    }

    private void Watch()
    {
        var ev = stackalloc byte[192];
        var damage = IntPtr.Zero;
        while (!stop)
        {
            if (XPending(display) == 0)
            {
                // Woken by the server's next bytes, at most 5 ms later to look at the stop flag.
                var fd = new PollFd { fd = XConnectionNumber(display), events = 1 };
                poll(&fd, 1, 5);
                continue;
            }
            XNextEvent(display, ev);
            var now = Stopwatch.GetTimestamp();
            var type = *(int*)ev;
            if (type == MapNotify && damage == IntPtr.Zero)
            {
                // XMapEvent: the mapped window after type, serial, send_event, display and event.
                damage = XDamageCreate(display, *(IntPtr*)(ev + 40), ReportNonEmpty);
                XFlush(display);
            }
            else if (type == damageEvent && damage != IntPtr.Zero)
            {
                XDamageSubtract(display, damage, IntPtr.Zero, IntPtr.Zero);
                XFlush(display);
                lock (shown) shown.Add(now);
            }
        }
    }

    /// <summary>The longest gap (ms) between two pictures shown, of those where the later one came in (<paramref name="from"/>, <paramref name="to"/>].</summary>
    public double LongestGap(long from, long to)
    {
        lock (shown)
        {
            var best = double.NaN;
            for (var i = 1; i < shown.Count; i++)
            {
                if (shown[i] <= from || shown[i] > to) continue;
                var ms = Stopwatch.GetElapsedTime(shown[i - 1], shown[i]).TotalMilliseconds;
                if (double.IsNaN(best) || ms > best) best = ms;
            }
            return best;
        }
    }

    /// <summary>Pictures shown so far, and the time of the last one.</summary>
    public (int count, long last) Shown
    {
        get
        {
            lock (shown) return (shown.Count, shown.Count > 0 ? shown[^1] : 0);
        }
    }

    public void Dispose()
    {
        stop = true;
        thread.Join(TimeSpan.FromSeconds(2));
        XCloseDisplay(display);
    }
}

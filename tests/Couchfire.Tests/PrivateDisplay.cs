using System.Diagnostics;

namespace Couchfire.Tests;

/// <summary>
/// A virtual display of a test's own (with a window manager if asked), so keys, clicks and window
/// states it sends never reach the windows of the tests that run beside it on the shared display.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process xvfb;
    private readonly Process? windowManager;

    public PrivateDisplay(bool windowManager = false)
    {
        // Xvfb picks a free number itself and writes it out: no race with other tests or runs.
        xvfb = Start("Xvfb", null, new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }, redirect: true);
        var number = xvfb.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
        {
            if (!xvfb.HasExited) xvfb.Kill();
            throw new InvalidOperationException("Xvfb did not start");
        }
        Name = ":" + number.Result.Trim();
        if (windowManager) this.windowManager = Start("openbox", Name);
    }

    /// <summary>The display's name, for DISPLAY.</summary>
    public string Name { get; }

    /// <summary>Runs a program on this display and returns what it printed.</summary>
    public string Run(string program, params string[] args)
    {
        using var p = Start(program, Name, args, redirect: true);
        var text = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            throw new TimeoutException($"{program} {string.Join(' ', args)} hung");
        }
        return text.Trim();
    }

    private static Process Start(string program, string? display, params string[] args) => Start(program, display, args, redirect: false);

    private static Process Start(string program, string? display, string[] args, bool redirect)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (display is not null) start.Environment["DISPLAY"] = display;
        foreach (var a in args) start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        if (!redirect)
        {
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }
        else p.BeginErrorReadLine();
        return p;
    }

    public void Dispose()
    {
        foreach (var p in new[] { windowManager, xvfb })
        {
            if (p is null) continue;
            // A polite stop first, so Xvfb removes its socket and lock file.
            if (!p.HasExited) _ = kill(p.Id, 15);
            if (!p.WaitForExit(5000)) p.Kill();
            p.Dispose();
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}

using System.Diagnostics;

namespace Couchfire.Tests;

/// <summary>Key presses and clicks far shorter than a frame, sent to the real window as a remote or a script would.</summary>
public sealed class QuickPressTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-press-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Every_press_and_click_shorter_than_a_frame_counts_once()
    {
        // Keys go to the focused window: on a display of its own, that is this game's.
        using var display = new PrivateDisplay();
        string Xdotool(params string[] args) => display.Run("xdotool", args);
        var port = FreePort();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display.Name;
        foreach (var a in new[] { GameProcess.GameDll, "--data-dir", dir, "--backend", "off", "--listen", "127.0.0.1", "--port", port.ToString(), "--exit-after", "40" })
            start.ArgumentList.Add(a);
        using var tv = Process.Start(start)!;
        var toggles = new List<string>();
        // The shutdown's own close, after the stop is taken, is not a press.
        var stopped = false;
        var printed = new System.Text.StringBuilder();
        tv.ErrorDataReceived += (_, e) =>
        {
            lock (toggles) printed.AppendLine(e.Data);
        };
        tv.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (toggles)
            {
                printed.AppendLine(e.Data);
                if (e.Data.Contains("SIGTERM, shutting down", StringComparison.Ordinal)) stopped = true;
                if (stopped) return;
                if (e.Data.EndsWith(" tcp connect", StringComparison.Ordinal)) toggles.Add("open");
                else if (e.Data.EndsWith(" OnDisconnect", StringComparison.Ordinal)) toggles.Add("close");
            }
        };
        tv.BeginOutputReadLine();
        tv.BeginErrorReadLine();
        string[] Seen()
        {
            lock (toggles) return toggles.ToArray();
        }
        bool WaitFor(int count)
        {
            var end = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < end && Seen().Length < count) Thread.Sleep(20);
            return Seen().Length >= count;
        }
        try
        {
            // Once the window is shown and has the keyboard, a key sent is queued for it, however
            // long its first frames take. No window manager here: give it the keyboard and put the pointer over it.
            var window = Xdotool("search", "--sync", "--onlyvisible", "--name", "^Couchfire$").Split('\n')[0];
            Xdotool("mousemove", "--window", window, "640", "360");
            Xdotool("windowfocus", "--sync", window);
            // Each key goes down and up within well under a millisecond: never seen held at a frame.
            for (var i = 1; i <= 5; i++)
            {
                Xdotool("key", "Return");
                Assert.True(WaitFor(i), $"press {i} was lost: {string.Join(",", Seen())}\n{printed}");
            }
            // Now on the pairing panel: click Back, then the controller panel's Pair button.
            Xdotool("mousemove", "--window", window, "1093", "603", "click", "1");
            Assert.True(WaitFor(6), $"the click on Back was lost: {string.Join(",", Seen())}");
            Xdotool("mousemove", "--window", window, "787", "563", "click", "1");
            Assert.True(WaitFor(7), $"the click on Pair was lost: {string.Join(",", Seen())}");
            // One more press, handled in a later frame than the click; then the stop, handled at a frame's
            // end after that: whatever any press or click did twice, in any frame, is in the log before the stop.
            Xdotool("key", "Return");
            Assert.True(WaitFor(8), $"press 8 was lost: {string.Join(",", Seen())}");
            Assert.Equal(0, kill(tv.Id, 15));
            Assert.True(tv.WaitForExit(20_000), "the game did not stop");
            tv.WaitForExit();
            lock (toggles) Assert.Contains("SIGTERM, shutting down", printed.ToString());
            Assert.Equal(new[] { "open", "close", "open", "close", "open", "close", "open", "close" }, Seen());
        }
        finally
        {
            if (!tv.HasExited) tv.Kill(true);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static int FreePort() => TestPorts.Free();
}

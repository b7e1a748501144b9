using System.Diagnostics;
using System.Text;

namespace Couchfire.Tests;

/// <summary>
/// The game's window run on a display of its own, clicked as a player with a mouse would once it
/// reaches each state, and shot when the game itself sees the state it was asked to end on.
/// </summary>
public static class ClickedWindow
{
    public static void Store(string dir, params (string key, int value)[] values)
    {
        var json = new StringBuilder("{\"ints\":{");
        json.Append(string.Join(",", values.Select(v => $"\"{v.key}\":{v.value}")));
        json.Append("},\"strings\":{}}");
        File.WriteAllText(Path.Combine(dir, "preferences.json"), json.ToString());
    }

    /// <summary>A click at a point of the 1920x1080 canvas, once the game printed <paramref name="after"/>.</summary>
    public readonly record struct Click(string after, int x, int y);

    /// <summary>What one run of the window printed, and how many clicks were sent.</summary>
    public sealed record Run(PngImage png, string log, int clicks)
    {
        /// <summary>True when <paramref name="line"/> was printed before the screenshot was saved.</summary>
        public bool BeforeShot(string line)
        {
            var i = log.IndexOf(line, StringComparison.Ordinal);
            var shot = log.IndexOf("Screenshot saved", StringComparison.Ordinal);
            return i >= 0 && shot >= 0 && i < shot;
        }
    }

    /// <summary>
    /// Runs the window on a display of its own (the clicks reach this window alone), clicks as it
    /// reaches each state, and ends on <paramref name="exit"/> (the game's own --exit-on or
    /// --exit-when-ready, on its clock): the shot is of that state however busy the machine is.
    /// </summary>
    public static Run Shoot(string dir, string name, string scene, string[] exit, params Click[] clicks)
    {
        using var display = new PrivateDisplay();
        var file = Path.Combine(ScreenshotTests.ShotsFolder, name + ".png");
        File.Delete(file);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display.Name;
        // Ports of their own, so runs side by side with other window tests never meet.
        foreach (var a in new[] { GameProcess.GameDll, "--data-dir", dir, "--backend", "off", "--scene", scene, "--seed", "7",
                     "--web-port", FreePort().ToString(), "--ws-port", FreePort().ToString(), "--port", FreePort().ToString(),
                     "--screenshot", file, "--exit-after", "60" }.Concat(exit))
            start.ArgumentList.Add(a);
        var log = new StringBuilder();
        var changed = new SemaphoreSlim(0);
        using var tv = Process.Start(start)!;
        tv.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (log) log.AppendLine(e.Data);
            changed.Release();
        };
        tv.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null || e.Data.StartsWith("ALSA", StringComparison.Ordinal)) return;
            lock (log) log.AppendLine("stderr: " + e.Data);
        };
        tv.BeginOutputReadLine();
        tv.BeginErrorReadLine();
        string Log()
        {
            lock (log) return log.ToString();
        }
        var clicked = 0;
        try
        {
            string? window = null;
            foreach (var c in clicks)
            {
                var waited = Stopwatch.StartNew();
                while (!Log().Contains(c.after, StringComparison.Ordinal) && !tv.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60)) changed.Wait(200);
                Assert.True(Log().Contains(c.after, StringComparison.Ordinal), $"no '{c.after}' to click after (exited: {tv.HasExited})\n{Log()}");
                window ??= display.Run("xdotool", "search", "--sync", "--onlyvisible", "--pid", tv.Id.ToString()).Split('\n')[0];
                // The default window is 1280x720: two thirds of the canvas. The pointer comes from
                // elsewhere: a window that opened under a resting pointer only learns where it is from a move.
                display.Run("xdotool", "mousemove", "--window", window, (c.x * 2 / 3 - 40).ToString(), (c.y * 2 / 3 - 30).ToString(),
                    "mousemove", "--window", window, (c.x * 2 / 3).ToString(), (c.y * 2 / 3).ToString(), "click", "1");
                clicked++;
            }
            Assert.True(tv.WaitForExit(TimeSpan.FromSeconds(90)), "the game did not end");
            tv.WaitForExit();
        }
        finally
        {
            if (!tv.HasExited) tv.Kill(true);
        }
        Assert.True(tv.ExitCode == 0, $"exit {tv.ExitCode}\n{Log()}");
        Assert.True(File.Exists(file), "no screenshot\n" + Log());
        return new Run(PngImage.Load(file), Log(), clicked);
    }

    public static readonly string[] WhenReady = { "--exit-when-ready" };

    public static string[] On(string line, double delay = 0) =>
        delay > 0 ? new[] { "--exit-on", line, "--exit-delay", delay.ToString(System.Globalization.CultureInfo.InvariantCulture) } : new[] { "--exit-on", line };

    private static int FreePort() => TestPorts.Free();

    /// <summary>Counts pixels of a colour family in a box of the 1280x720 shot.</summary>
    public static int Count(PngImage png, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var (r, g, b) = png.Pixel(x, y);
            if (match(r, g, b)) n++;
        }
        return n;
    }
}

using System.Diagnostics;

namespace Couchfire.Tests;

/// <summary>
/// A phone lost mid-game in the real window: a reference phone plays into a game and leaves, and
/// the landing page says what became of the run. Looked at by a person; the checks make sure the
/// shot is of that moment.
/// </summary>
public sealed class LossScreenshotTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-lossshot-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static int FreePort() => TestPorts.Free();

    [Fact]
    public void The_landing_page_says_the_run_was_kept_after_a_phone_left_mid_game()
    {
        using var display = new PrivateDisplay();
        var file = Path.Combine(ScreenshotTests.ShotsFolder, "landing-phone-left.png");
        File.Delete(file);
        var log = new System.Text.StringBuilder();
        var listening = new ManualResetEventSlim();
        // Ports below the range client sockets are given: none is taken between the pick and the bind.
        var port = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        Process StartTv()
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.Environment["DISPLAY"] = display.Name;
            foreach (var a in new[] { GameProcess.GameDll, "--data-dir", dir, "--backend", "off", "--open-pairing", "--listen", "127.0.0.1", "--port", port,
                         "--ws-port", FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture), "--web-port", FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture),
                         "--autopilot", "--screenshot", file, "--exit-on", "Landing page: ", "--exit-after", "120" })
                start.ArgumentList.Add(a);
            var p = Process.Start(start)!;
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (log) log.AppendLine(e.Data);
                if (e.Data.Contains("OnTCPSOpen", StringComparison.Ordinal)) listening.Set();
            };
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null) lock (log) log.AppendLine("stderr: " + e.Data);
            };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return p;
        }
        using var tv = StartTv();
        var waited = Stopwatch.StartNew();
        while (!listening.Wait(TimeSpan.FromMilliseconds(100)) && !tv.HasExited && waited.Elapsed < TimeSpan.FromSeconds(90)) { }
        lock (log) Assert.True(listening.IsSet, $"the TV did not listen (exited: {tv.HasExited})\n" + log);
        // Home: Start; the map: Select; the store: Select; the tutorial; a few seconds of play; then the phone goes.
        // Each press waits for the screen it is for, however slowly the busy machine gets there.
        var phone = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Couchfire.Phone.dll"), "--host", "127.0.0.1", "--port", port,
                     "--bot", "Ready,Ready,screen:Home,Select,screen:Selection,Select,screen:Shop,Select,screen:GameScene,wait:3s", "--delay", "400", "--timeout", "90" })
            phone.ArgumentList.Add(a);
        using var bot = Process.Start(phone)!;
        try
        {
            Assert.True(tv.WaitForExit(TimeSpan.FromSeconds(120)), "the TV did not end\n" + log);
            tv.WaitForExit();
        }
        finally
        {
            if (!bot.HasExited) bot.Kill();
            if (!tv.HasExited) tv.Kill(true);
        }
        string text;
        lock (log) text = log.ToString();
        Assert.True(tv.ExitCode == 0, $"exit {tv.ExitCode}\n{text}");
        Assert.True(File.Exists(file), "no screenshot\n" + text);
        Assert.Matches(@"Landing page: Player 1's phone left during the game\. Score [0-9]+ kept", text);
        Assert.True(text.IndexOf("Run kept: score", StringComparison.Ordinal) < text.IndexOf("Screenshot saved", StringComparison.Ordinal), text);

        // The banner's orange words along the bottom, below the panel.
        var png = PngImage.Load(file);
        var orange = 0;
        for (var y = png.Height * 1010 / 1080; y < png.Height * 1070 / 1080; y++)
        for (var x = png.Width / 4; x < png.Width * 3 / 4; x++)
        {
            var (r, g, b) = png.Pixel(x, y);
            if (r > 220 && g is > 140 and < 200 && b < 110) orange++;
        }
        Assert.True(orange > 300, $"only {orange} orange pixels where the note should be");
    }
}

/*
 * Runs the game as a separate process with its pairing panel open, has it end when a chosen text
 * turns up in its log, and checks the screenshot and log it leaves. The two-player tests go
 * through TwoPlayer, which starts the TV, waits until it listens, then adds phone bots one at a
 * time; LitSeats counts orange pixels to tell which seats the picture shows as taken. The
 * remaining tests need no phones and use GameProcess.Run, looking at the logged text, the data
 * folder or a red dot. Every run keeps its data under the test's own temporary folder.
 */
using System.Diagnostics;

namespace Couchfire.Tests;

/// <summary>
/// The pairing panel in its states, with real reference phones on loopback: before and after each
/// phone and a Ready, the server failing on a taken port, the backend's progress note. Looked at
/// by a person; the checks here make sure each shot is of the state it is named after.
/// </summary>
public sealed class PairingScreenshotTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no test finds a database, secret or log left by
    /// another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-pairshot-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static int FreePort() => TestPorts.Free();

    /// <summary>
    /// Both streams are read even without onLine, because a child whose redirected pipe fills up
    /// blocks on its next write. onLine is called on pool threads, possibly for both streams at
    /// once, so what it touches needs its own locking.
    /// </summary>
    private static Process Start(string dll, IEnumerable<string> args, Action<string>? onLine = null, string? display = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display is not null) start.Environment["DISPLAY"] = display;
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null) onLine?.Invoke(e.Data);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) onLine?.Invoke("stderr: " + e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static string[] Ports() => new[]
    {
        "--ws-port", FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture),
        "--web-port", FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Runs a two-player TV on the pairing panel, lets <paramref name="phones"/> bots join one after
    /// the other, and shoots once the TV logged <paramref name="shotOn"/> (the last phone's join or press).
    /// </summary>
    private (PngImage png, string log) TwoPlayer(string name, string shotOn, params string[] phones)
    {
        // A display of its own: no other test's window on it, so the panels run side by side.
        using var display = new PrivateDisplay();
        var file = Path.Combine(ScreenshotTests.ShotsFolder, name + ".png");
        // A shot left by an earlier run would otherwise satisfy the File.Exists check below.
        File.Delete(file);
        var port = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var log = new System.Text.StringBuilder();
        var listening = new ManualResetEventSlim();
        var joined = 0;
        // The data folder is named after the shot, so two runs in one test don't share state. The
        // TV is given 60 as its own limit; the 90 seconds waited for below are longer, so it can
        // end by itself first.
        using var tv = Start(GameProcess.GameDll, new[] { "--data-dir", Path.Combine(dir, name), "--backend", "off", "--players", "two", "--open-pairing",
            "--listen", "127.0.0.1", "--port", port, "--screenshot", file, "--exit-on", shotOn, "--exit-after", "60" }.Concat(Ports()), line =>
        {
            lock (log) log.AppendLine(line);
            if (line.Contains("OnTCPSOpen", StringComparison.Ordinal)) listening.Set();
            if (line.Contains("New Connection", StringComparison.Ordinal)) Interlocked.Increment(ref joined);
        }, display.Name);
        string Log()
        {
            lock (log) return log.ToString();
        }
        var bots = new List<Process>();
        try
        {
            var started = Stopwatch.StartNew();
            // Ends on the listening line, on an early exit of the TV or after 60 seconds, so a
            // crash fails the test at once. The assertion then sorts out which it was.
            while (!listening.Wait(TimeSpan.FromMilliseconds(100)) && !tv.HasExited && started.Elapsed < TimeSpan.FromSeconds(60)) { }
            Assert.True(listening.IsSet, $"the TV did not listen (exited: {tv.HasExited})\n" + Log());
            for (var i = 0; i < phones.Length; i++)
            {
                bots.Add(Start(Path.Combine(AppContext.BaseDirectory, "Couchfire.Phone.dll"),
                    new[] { "--host", "127.0.0.1", "--port", port, "--bind", $"127.0.0.{i + 2}", "--bot", phones[i] + ",wait:25s", "--delay", "300" }));
                var want = i + 1;
                // The next phone starts only after this one's connection is logged; started
                // together, they could take the seats in either order.
                var end = DateTime.UtcNow.AddSeconds(30);
                while (Volatile.Read(ref joined) < want && DateTime.UtcNow < end) Thread.Sleep(20);
                Assert.True(Volatile.Read(ref joined) >= want, $"phone {want} did not join\n{Log()}");
            }
            Assert.True(tv.WaitForExit(TimeSpan.FromSeconds(90)), "the TV did not end");
            // The wait with a time limit can return before the last lines are delivered. This one
            // also waits for the redirected streams to end, so the log returned is whole.
            tv.WaitForExit();
        }
        finally
        {
            foreach (var b in bots)
            {
                // The scripts end in a 25 second wait, so a bot may outlive the TV.
                if (!b.HasExited) b.Kill();
                b.Dispose();
            }
            // Reached with the TV still running only when a check above failed; true ends its
            // child processes too.
            if (!tv.HasExited) tv.Kill(true);
        }
        Assert.True(tv.ExitCode == 0, $"exit {tv.ExitCode}\n{Log()}");
        Assert.True(File.Exists(file), "no screenshot\n" + Log());
        return (PngImage.Load(file), Log());
    }

    /// <summary>Pixels of the seat badges' lit orange in the seats' area of a 1280x720 shot.</summary>
    private static int LitSeats(PngImage png, int seat)
    {
        // Seats at canvas x 1045 and 1175, y 545: two thirds of that on the shot.
        var cx = seat == 1 ? 697 : 783;
        // The box is 50 by 50 pixels, 2500 in all, and 545 * 2 / 3 = 363 lies within its rows 340
        // to 389. The tests take fewer than 50 orange pixels as unlit and more than 300 as lit; a
        // count in between fails either check.
        var n = 0;
        for (var y = 340; y < 390; y++)
        for (var x = cx - 25; x < cx + 25; x++)
        {
            var (r, g, b) = png.Pixel(x, y);
            // (230, 110, 40) counts; white fails on green and blue, a dark background on red.
            if (r > 200 && g is > 70 and < 150 && b < 90) n++;
        }
        return n;
    }

    [Fact]
    public void Two_player_panel_before_any_phone()
    {
        var (png, _) = TwoPlayer("pairing-two-none", "OnTCPSOpen");
        Assert.True(LitSeats(png, 1) < 50 && LitSeats(png, 2) < 50, $"seats lit: {LitSeats(png, 1)}, {LitSeats(png, 2)}");
    }

    [Fact]
    public void Two_player_panel_after_the_first_phone()
    {
        var (png, _) = TwoPlayer("pairing-two-first", "New Connection: 1, ip: 127.0.0.2", "wait");
        Assert.True(LitSeats(png, 1) > 300, $"seat 1 not lit ({LitSeats(png, 1)})");
        Assert.True(LitSeats(png, 2) < 50, $"seat 2 lit ({LitSeats(png, 2)})");
    }

    [Fact]
    public void Two_player_panel_with_both_phones_and_after_a_ready()
    {
        var (both, _) = TwoPlayer("pairing-two-both", "New Connection: 2, ip: 127.0.0.3", "wait", "wait");
        Assert.True(LitSeats(both, 1) > 300 && LitSeats(both, 2) > 300, $"seats: {LitSeats(both, 1)}, {LitSeats(both, 2)}");
        // The second phone presses Ready here, and the shot waits for the logged button name
        // instead of the join, so the picture is from after the press.
        var (ready, log) = TwoPlayer("pairing-two-ready", "\"buttonName\":\"Ready\"", "wait", "Ready");
        Assert.Contains("Ready", log);
        Assert.True(LitSeats(ready, 1) > 300 && LitSeats(ready, 2) > 300);
    }

    [Fact]
    public void The_panel_when_the_port_is_taken()
    {
        using var display = new PrivateDisplay();
        using var other = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick, and the number is known only once the listener has started.
        // It stays open until the test ends, so the game finds the port taken.
        other.Start();
        var port = ((System.Net.IPEndPoint)other.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var file = Path.Combine(ScreenshotTests.ShotsFolder, "pairing-port-taken.png");
        File.Delete(file);
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(90), new Dictionary<string, string?> { ["DISPLAY"] = display.Name },
            new[] { "--data-dir", dir, "--backend", "off", "--open-pairing", "--listen", "127.0.0.1", "--port", port, "--screenshot", file,
                "--exit-on", "Pairing panel: Cannot accept phones", "--exit-after", "60" }.Concat(Ports()).ToArray());
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains($"Pairing panel: Cannot accept phones: port {port} is in use by another program.", stdout);
        // The red dot beside the reason.
        var png = PngImage.Load(file);
        var red = 0;
        for (var y = 0; y < png.Height; y++)
        for (var x = 600; x < 720; x++)
        {
            var (r, g, b) = png.Pixel(x, y);
            if (r > 220 && g < 120 && b < 110) red++;
        }
        Assert.True(red > 100, $"no red state dot ({red})");
    }

    [Fact]
    public void The_backend_progress_note_while_the_tv_registers()
    {
        using var display = new PrivateDisplay();
        var file = Path.Combine(ScreenshotTests.ShotsFolder, "pairing-progress.png");
        File.Delete(file);
        // While the device is being registered: the chain's progress note is up.
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(90), new Dictionary<string, string?> { ["DISPLAY"] = display.Name },
            new[] { "--data-dir", dir, "--open-pairing", "--listen", "127.0.0.1", "--port", FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--screenshot", file, "--exit-on", "InsertQR: ", "--exit-after", "60" }.Concat(Ports()).ToArray());
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        // Only that a shot was saved is checked; the note itself is left to the person looking.
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void A_broken_backend_file_is_kept_aside_and_the_panel_says_the_pairing_data_was_reset()
    {
        using var display = new PrivateDisplay();
        var db = Path.Combine(dir, "backend.db");
        // Written before the game starts, so its first open of the database meets plain text and
        // fails with the SQLite error 26 quoted in the log line expected below.
        File.WriteAllText(db, "this is not a database");
        var file = Path.Combine(ScreenshotTests.ShotsFolder, "pairing-backend-reset.png");
        File.Delete(file);
        var port = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Until the TV's address is registered in the new database.
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(90), new Dictionary<string, string?> { ["DISPLAY"] = display.Name },
            new[] { "--data-dir", dir, "--open-pairing", "--listen", "127.0.0.1", "--port", port, "--screenshot", file,
                "--exit-on", "setServerIP Response: ", "--exit-after", "60" }.Concat(Ports()).ToArray());
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        // SQLite's -wal and -shm side files would match the pattern too, so they are left out of
        // the count. Single returns the one match, whose path the log must name.
        var aside = Assert.Single(Directory.GetFiles(dir, "backend.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal("this is not a database", File.ReadAllText(aside));
        Assert.Contains($"Embedded backend: {db} could not be read (SQLite Error 26: 'file is not a database'.); kept as {aside}, started with a new one", stdout);
        Assert.DoesNotContain("Embedded backend could not start", stdout);
        // The new file is a database, and the TV registered in it.
        Assert.StartsWith("SQLite format 3", File.ReadAllText(db));
        Assert.Contains("setServerIP Response: {\"status\":\"ok\",\"message\":\"address registered\"}", stdout);
        Assert.True(File.Exists(file));

        // The device secret: made once, for this user only, never printed.
        var secretFile = Path.Combine(dir, "device-secret");
        var secret = File.ReadAllText(secretFile);
        Assert.Matches("^[0-9a-f]{64}$", secret);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secretFile));
        Assert.DoesNotContain(secret, stdout);
        Assert.DoesNotContain(secret, File.ReadAllText(Path.Combine(dir, "couchfire.log")));

        // Next start: the file is sound, nothing set aside, the same secret.
        var (again, stdout2, stderr2) = GameProcess.Run(TimeSpan.FromSeconds(90), "--data-dir", dir, "--headless", "--open-pairing",
            "--listen", "127.0.0.1", "--port", port, "--exit-on", "setServerIP Response: ", "--exit-after", "60");
        Assert.True(again == 0, $"exit {again}\n{stdout2}\n{stderr2}");
        Assert.DoesNotContain("could not be read", stdout2);
        Assert.Contains("setServerIP Response: {\"status\":\"ok\",\"message\":\"address registered\"}", stdout2);
        Assert.Equal(secret, File.ReadAllText(secretFile));
        // Still one file after the second start in the same folder: the sound database was not set
        // aside.
        Assert.Single(Directory.GetFiles(dir, "backend.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
    }
}

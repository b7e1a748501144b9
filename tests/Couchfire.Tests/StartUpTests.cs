/*
 * Runs the real game as a child process through GameProcess.Run and judges each start by its exit
 * code, its output and the files it leaves in the data directory. Each test gets a fresh temporary
 * directory, handed to the game as --data-dir and deleted in Dispose. The refusals check that a
 * bad start ends before the log or the backend leaves a trace; the headless runs check that no
 * display is needed and in which order the servers come up.
 */
namespace Couchfire.Tests;

/// <summary>How the game starts, or refuses to, on a machine that lacks something.</summary>
public sealed class StartUpTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-start-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static string UnusedDisplay()
    {
        // Checks the lock file as well as the socket, since either one can mean the number is
        // taken. Counting starts at 977, so the answer is ":977" unless one of its two files
        // exists, then ":978" and so on.
        for (var n = 977; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return ":" + n;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_display_the_window_says_so_in_one_line_and_exits_with_1(bool unreachable)
    {
        // On other systems the test returns here and counts as passed without having checked
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        var display = unreachable ? UnusedDisplay() : null;
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            "--data-dir", dir, "--exit-after", "2");
        Assert.Equal(1, code);
        var expected = unreachable
            ? $"Couchfire: no display found at {display}: set DISPLAY, or run with --headless"
            : "Couchfire: no display found: set DISPLAY, or run with --headless";
        // Trim drops only the surrounding whitespace, so a second line of error text would fail
        // the comparison.
        Assert.Equal(expected, stderr.Trim());
        // Refused before anything started: no log, no backend, no sound library.
        Assert.Equal("", stdout.Trim());
        Assert.False(File.Exists(Path.Combine(dir, "couchfire.log")));
    }

    [Fact]
    public void Headless_needs_no_display()
    {
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["DISPLAY"] = null },
            "--data-dir", dir, "--headless", "--backend", "off", "--exit-after", "0.5");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.DoesNotContain("display", stderr, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void An_unknown_scene_is_refused_before_the_backend_starts()
    {
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(60), "--data-dir", dir, "--headless", "--scene", "Foo");
        Assert.Equal(2, code);
        Assert.StartsWith("Couchfire: --scene: no scene named 'Foo'", stderr);
        Assert.DoesNotContain("Embedded backend", stdout);
        Assert.False(File.Exists(Path.Combine(dir, "backend.db")));
    }

    [Fact]
    public void Headless_with_the_pairing_panel_open_listens_in_its_first_frame_before_the_backend_and_the_page_start()
    {
        var port = TestPorts.Free().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(90),
            "--data-dir", dir, "--headless", "--open-pairing", "--listen", "127.0.0.1", "--port", port,
            "--ws-port", TestPorts.Free().ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--web-port", TestPorts.Free().ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--exit-on", "TVBaseURL:", "--exit-after", "60");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var lines = stdout.Split('\n');
        int At(string text)
        {
            // Takes the first matching line and fails with the whole output when there is none, so
            // the order checks below never compare a -1.
            var i = Array.FindIndex(lines, l => l.Contains(text, StringComparison.Ordinal));
            Assert.True(i >= 0, $"no line with '{text}'\n{stdout}");
            return i;
        }
        // The server's socket is open in the first frame; what a phone needs later starts after it.
        var listening = At("tcp connect");
        var first = At("First frame shown");
        Assert.True(listening < first, stdout);
        Assert.True(first < At("Embedded backend at"), stdout);
        Assert.True(first < At("Controller page on port"), stdout);
        // Compared only with the backend's line: whether it comes before or after the first frame
        // is left open.
        Assert.True(At("OnTCPSOpen") < At("Embedded backend at"), stdout);
    }
}

namespace Couchfire.Tests;

/// <summary>How the game starts, or refuses to, on a machine that lacks something.</summary>
public sealed class StartUpTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-start-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static string UnusedDisplay()
    {
        for (var n = 977; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return ":" + n;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_display_the_window_says_so_in_one_line_and_exits_with_1(bool unreachable)
    {
        if (!OperatingSystem.IsLinux()) return;
        var display = unreachable ? UnusedDisplay() : null;
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            "--data-dir", dir, "--exit-after", "2");
        Assert.Equal(1, code);
        var expected = unreachable
            ? $"Couchfire: no display found at {display}: set DISPLAY, or run with --headless"
            : "Couchfire: no display found: set DISPLAY, or run with --headless";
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
}

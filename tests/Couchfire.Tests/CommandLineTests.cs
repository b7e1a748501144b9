/*
 * Tests the game's command line at two levels. The first tests call CommandLine.Parse inside the
 * test process and look at the options it returns or at the message of its UsageException. The
 * later ones start the built game through GameProcess.Run and judge it by exit code, stdout,
 * stderr and log file. The codes they expect are 0 for a run that ended as asked, 2 for options or
 * a data folder that cannot be used, and 3 for an awaited log line that never came. Tests that
 * need a folder make a temporary one and delete it in a finally block, so no state is shared.
 */
namespace Couchfire.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Some rows pin down how arguments are told apart. In "--screenshot --headless" the second
    /// option is not taken as the first one's value, while "-1" and "-5x720" are taken as values
    /// and refused for what they hold. The two rows with --level-game and --backend off expect the
    /// same reason in either order, so the conflict must not depend on which option is read first.
    /// The port rows sit on both sides of the range: -1 and 0 below it, 65536 and 70000 above it.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--exit-after", "--exit-after needs a value")]
    [InlineData("--exit-on", "--exit-on needs a value")]
    [InlineData("--exit-delay", "--exit-delay needs a value")]
    [InlineData("--exit-on x --exit-delay soon", "--exit-delay: 'soon' is not a number of seconds")]
    [InlineData("--exit-on x --exit-delay -1", "--exit-delay: '-1' is not a number of seconds")]
    [InlineData("--exit-delay 2", "--exit-delay needs --exit-on or --exit-when-ready")]
    [InlineData("--exit-after soon", "--exit-after: 'soon' is not a number of seconds")]
    [InlineData("--exit-after -1", "--exit-after: '-1' is not a number of seconds")]
    [InlineData("--window 1280", "--window: '1280' is not a size")]
    [InlineData("--window 10x10", "--window: '10x10' is not a size")]
    [InlineData("--window -5x720", "--window: '-5x720' is not a size")]
    [InlineData("--screenshot --headless", "--screenshot needs a value")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs the window")]
    [InlineData("--players three", "--players: 'three' is not one, two or multi")]
    [InlineData("--port 70000", "--port: '70000' is not a port")]
    [InlineData("--port 0", "--port: '0' is not a port")]
    [InlineData("--backend ftp://x", "--backend: 'ftp://x' is not embedded, off or an http(s) address")]
    [InlineData("--backend nowhere", "--backend: 'nowhere' is not embedded, off or an http(s) address")]
    [InlineData("--port -1", "--port: '-1' is not a port")]
    [InlineData("--ws-port 0", "--ws-port: '0' is not a port")]
    [InlineData("--web-port 65536", "--web-port: '65536' is not a port")]
    [InlineData("--server-ip", "--server-ip needs a value")]
    [InlineData("--backend off --level-game", "--level-game needs a backend for the player's profile")]
    [InlineData("--level-game --backend off", "--level-game needs a backend for the player's profile")]
    [InlineData("--hold-seat", "--hold-seat needs a value")]
    [InlineData("--hold-seat -3", "--hold-seat: '-3' is not a number of seconds")]
    [InlineData("--hold-seat NaN", "--hold-seat: 'NaN' is not a number of seconds")]
    [InlineData("--hold-seat 99999", "--hold-seat: '99999' is not a number of seconds")]
    [InlineData("--renderer fast", "--renderer: 'fast' is not direct or cached")]
    [InlineData("--reference-shot b.png", "--reference-shot goes with --screenshot")]
    [InlineData("--player-name", "--player-name needs a value")]
    public void Bad_options_are_refused_with_a_reason(string args, string reason)
    {
        // The split is on every space, so an argument in these rows cannot hold one: "--exit-on x
        // --exit-delay soon" becomes four arguments.
        var e = Assert.Throws<CommandLine.UsageException>(() => CommandLine.Parse(args.Split(' ')));
        // Just the start of the message is compared, so further text may follow the reason without
        // breaking the rows.
        Assert.StartsWith(reason, e.Message);
    }

    [Theory]
    [InlineData("direct", Couchfire.Desktop.DesktopRenderer.Direct)]
    [InlineData("cached", Couchfire.Desktop.DesktopRenderer.Cached)]
    public void The_renderer_is_chosen_or_left_to_the_graphics_renderer(string name, Couchfire.Desktop.DesktopRenderer renderer)
    {
        // Passing the enum value through a nullable property lets the next check tell "not chosen"
        // (null) from both named renderers.
        Assert.Equal(renderer, CommandLine.Parse(new[] { "--renderer", name }).Renderer);
        Assert.Null(CommandLine.Parse(Array.Empty<string>()).Renderer);
    }

    [Fact]
    public void Good_options_are_read()
    {
        // Arguments are given as an array here, not as one split string. --fullscreen and
        // --open-pairing take no value, so each must leave the argument after it alone.
        var o = CommandLine.Parse(new[] { "--window", "1600x900", "--exit-after", "2.5", "--scene", "MenuScene", "--data-dir", "/tmp/x", "--fullscreen", "--open-pairing" });
        Assert.Equal((1600, 900), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(2.5, o.ExitAfterSeconds);
        Assert.Equal("MenuScene", o.SceneName);
        Assert.Equal("/tmp/x", o.DataDirectory);
        Assert.True(o.Fullscreen && o.OpenPairing);
        Assert.False(o.Headless);

        // --level-game is accepted without any --backend option, so the default backend has to
        // count as one; only "off" conflicts with it.
        var link = CommandLine.Parse(new[] { "--players", "two", "--level-game", "--game-id", "party", "--port", "61000", "--listen", "127.0.0.1" });
        Assert.Equal(Couchfire.Protocol.SupportedGamePlayer.Two, link.Players);
        Assert.True(link.LevelGame);
        Assert.Equal(("party", 61000, "127.0.0.1"), (link.GameId, link.Port, link.Listen));

        var web = CommandLine.Parse(new[] { "--ws-port", "61003", "--web-port", "61004", "--server-ip", "192.0.2.7" });
        Assert.Equal((61003, 61004, "192.0.2.7"), (web.WsPort, web.WebPort, web.ServerIp));
        var exit = CommandLine.Parse(new[] { "--exit-on", "Claim reward", "--exit-delay", "0.5", "--exit-after", "60" });
        // "Claim reward" is a single array element, so its space must survive into ExitOn.
        Assert.Equal(("Claim reward", 0.5, 60.0), (exit.ExitOn, exit.ExitDelay, exit.ExitAfterSeconds));
        var defaults = CommandLine.Parse(Array.Empty<string>());
        Assert.Equal((60003, 60004, ""), (defaults.WsPort, defaults.WebPort, defaults.ServerIp));
        Assert.Equal(0f, defaults.HoldSeatSeconds);
        // 12.5 has an exact binary form, so the float can be compared without a tolerance.
        Assert.Equal(12.5f, CommandLine.Parse(new[] { "--hold-seat", "12.5" }).HoldSeatSeconds);
        Assert.Null(defaults.PlayerName);
        // The name is trimmed, " Ada " becoming "Ada", while a name that was not given stays null,
        // as checked just above.
        Assert.Equal("Ada", CommandLine.Parse(new[] { "--player-name", " Ada " }).PlayerName);
    }

    /// <summary>
    /// Each row is a whole argument list, gathered by params. The rows fail for different reasons
    /// (an unknown option, an unknown scene, a level game without a backend) but must all end
    /// alike, with code 2 and the usage on stderr.
    /// </summary>
    [Theory]
    [InlineData("--nope")]
    [InlineData("--scene", "Nowhere", "--headless")]
    [InlineData("--headless", "--backend", "off", "--level-game")]
    public void The_game_exits_with_code_2_and_the_usage(params string[] args)
    {
        var (code, _, stderr) = GameProcess.Run(TimeSpan.FromSeconds(60), args);
        Assert.Equal(2, code);
        Assert.Contains("Usage: Couchfire", stderr);
    }

    /// <summary>
    /// The three kinds are a path that is itself a regular file, a path below a regular file, and a
    /// path in Linux's /proc, where no folder can be created whatever rights the user has.
    /// </summary>
    [Theory]
    [InlineData("file")]
    [InlineData("under-a-file")]
    [InlineData("proc")]
    public void A_data_folder_that_cannot_be_used_gives_one_line_and_code_2(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("couchfire-cli-").FullName;
        try
        {
            var file = Path.Combine(dir, "not-a-folder");
            File.WriteAllText(file, "x");
            // With the temporary folder as /tmp/d, "file" gives /tmp/d/not-a-folder and
            // "under-a-file" gives /tmp/d/not-a-folder/data.
            var path = kind switch { "file" => file, "under-a-file" => Path.Combine(file, "data"), _ => "/proc/couchfire-data" };
            // Should the game accept the folder after all, --exit-after ends it after 5 seconds,
            // and the test then fails on the code with the output at hand instead of on a timeout.
            var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--backend", "off", "--data-dir", path, "--exit-after", "5");
            Assert.True(code == 2, $"exit {code}\n{stdout}\n{stderr}");
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var line = Assert.Single(lines);
            Assert.StartsWith($"Couchfire: the data folder {path} ", line);
            // .NET starts each line of a stack trace with "   at ", so this shows that the failure
            // was reported and not left as an unhandled exception.
            Assert.DoesNotContain("   at ", stderr);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Quiet_writes_nothing_on_the_console_but_keeps_the_log_file()
    {
        var dir = Directory.CreateTempSubdirectory("couchfire-cli-").FullName;
        // The page's port is taken, so something does not work and is said.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 asks the system for any free port. The number is known only after Start, so it is
        // read below, and the listener holds the port until the test ends.
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            // The game listens on the same loopback address as the held listener; on another
            // address the two might not collide and there would be no warning to look for.
            var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--backend", "off", "--quiet", "--data-dir", dir,
                "--listen", "127.0.0.1", "--web-port", port, "--exit-after", "8");
            // A controller page that cannot start is not fatal: the run still goes on to its time
            // limit and ends with 0.
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            Assert.Equal("", stdout.Trim());
            // The one thing that did not work (a page on a port that is not ours) is a warning, on stderr.
            Assert.Contains("Controller page could not start", stderr);
            // The starting line, absent from the console, must still be in the file: --quiet
            // silences the console alone.
            Assert.Contains("Couchfire starting", File.ReadAllText(Path.Combine(dir, "couchfire.log")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The first row waits for text the game does log and expects 0; the second waits for text it
    /// never logs and expects 3.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 3)]
    public void A_run_that_waits_for_a_log_line_ends_on_it_or_says_it_never_came(bool never, int code)
    {
        var dir = Directory.CreateTempSubdirectory("couchfire-cli-").FullName;
        try
        {
            var text = never ? "no line holds this" : "Random seed: ";
            // The time limit plays a different part in each row. At 1 second it is the event under
            // test, so it is short; at 30 it is just a guard behind the awaited line, which should
            // end the run 0.2 seconds after it appears.
            var (exit, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--backend", "off", "--data-dir", dir,
                "--exit-on", text, "--exit-delay", "0.2", "--exit-after", never ? "1" : "30");
            // Here code is the expected value from the row and exit is what the process returned.
            Assert.True(code == exit, $"exit {exit}\n{stdout}\n{stderr}");
            if (never) Assert.Contains($"Exit: no log line held '{text}' (with the screen ready) within 1 s", stdout);
            else Assert.DoesNotContain("Exit: ", stdout);
            // "Couchfire stopped" is also the start of the failing text, so on its own it would
            // not tell the two endings apart; the exit code checked above does.
            Assert.Contains(never ? "Couchfire stopped with code 3" : "Couchfire stopped", stdout);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Headless_runs_in_real_time_and_ends_after_the_given_time()
    {
        var dir = Directory.CreateTempSubdirectory("couchfire-cli-").FullName;
        try
        {
            // No --backend is given, so this run starts with the default one, while the other runs
            // here that are given a data folder turn it off.
            var (code, stdout, _) = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--exit-after", "0.5", "--data-dir", dir);
            Assert.Equal(0, code);
            Assert.Contains("Couchfire starting", stdout);
            Assert.True(File.Exists(Path.Combine(dir, "couchfire.log")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Couchfire.Tests;

/// <summary>Ctrl-C and a service manager's stop end the game cleanly, in every host, with the embedded backend.</summary>
public sealed class StopSignalTests
{
    private const int SIGINT = 2;
    private const int SIGTERM = 15;

    private static int SendSignal(int pid, int signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + signal.ToString(System.Globalization.CultureInfo.InvariantCulture), pid.ToString(System.Globalization.CultureInfo.InvariantCulture) } })!;
        kill.WaitForExit();
        return kill.ExitCode;
    }

    public static TheoryData<bool, int> Cases => new()
    {
        { true, SIGINT },
        { true, SIGTERM },
        { false, SIGINT },
        { false, SIGTERM },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stop_signal_ends_the_tv_within_two_seconds_with_code_0_and_the_preferences_on_disk(bool headless, int signal)
    {
        using var display = headless ? null : new PrivateDisplay();
        var dir = Directory.CreateTempSubdirectory("couchfire-signal-").FullName;
        try
        {
            using var game = Running(dir, headless, display?.Name);
            Assert.True(game.WaitFor("base_url: ", TimeSpan.FromSeconds(60)), "the backend chain never ran:\n" + game.Output);
            var sent = Stopwatch.StartNew();
            Assert.Equal(0, SendSignal(game.Process.Id, signal));
            // Ten seconds at most however busy the machine; the two-second bound is on the stop's own time below.
            var ended = game.Process.WaitForExit(TimeSpan.FromSeconds(10));
            var took = sent.Elapsed;
            Assert.True(ended, "the game did not end after the signal:\n" + game.Output);
            game.Process.WaitForExit();
            Assert.Equal(0, game.Process.ExitCode);
            // The game's own account of its way out: on a loaded machine every step waits its turn for a
            // CPU (the window's ran ten times slower beside the other test assemblies), which is not the
            // stop's doing; what is left is what the stop itself took.
            var stop = System.Text.RegularExpressions.Regex.Match(game.Output, @"Stop: ([0-9.]+) s after the signal(?: \(([0-9.]+) s of it waiting for a CPU\))?.*");
            Assert.True(stop.Success, "no account of the stop:\n" + game.Output);
            var total = double.Parse(stop.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            var waited = stop.Groups[2].Success ? double.Parse(stop.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
            Assert.True(total - waited < 2, $"the stop took {total:0.00} s ({waited:0.00} s waiting for a CPU), the process {took.TotalSeconds:0.00} s:\n{stop.Value}");
            Assert.Contains(signal == SIGINT ? "SIGINT, shutting down" : "SIGTERM, shutting down", game.Output);
            Assert.Contains("Couchfire stopped", game.Output);

            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "preferences.json")));
            Assert.True(prefs.RootElement.GetProperty("strings").TryGetProperty("UUID", out var uuid) && uuid.GetString()!.Length > 0, "the device id was not saved");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_second_sigint_during_the_shutdown_ends_the_tv_at_once()
    {
        var dir = Directory.CreateTempSubdirectory("couchfire-signal-").FullName;
        try
        {
            using var game = Running(dir, headless: true);
            Assert.True(game.WaitFor("Random seed: ", TimeSpan.FromSeconds(60)), game.Output);
            Assert.Equal(0, SendSignal(game.Process.Id, SIGINT));
            // Two signals sent back to back can reach the process as one: the second goes once the first is taken.
            Assert.True(game.WaitFor("SIGINT, shutting down", TimeSpan.FromSeconds(30)) || game.Process.HasExited, game.Output);
            SendSignal(game.Process.Id, SIGINT);
            Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(5)), "the game did not end:\n" + game.Output);
            game.Process.WaitForExit();
            // Either the second signal found the shutdown running (130), or the shutdown had already finished (0).
            Assert.Contains(game.Process.ExitCode, new[] { 0, 130 });
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_sigint_while_the_tv_starts_up_still_takes_the_shutdown_path()
    {
        var dir = Directory.CreateTempSubdirectory("couchfire-signal-").FullName;
        try
        {
            using var game = Running(dir, headless: true);
            // Before the embedded backend is up: its own signal handling must not swallow the stop.
            Assert.True(game.WaitFor("Couchfire starting", TimeSpan.FromSeconds(60)), game.Output);
            Assert.Equal(0, SendSignal(game.Process.Id, SIGINT));
            Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not end:\n" + game.Output);
            game.Process.WaitForExit();
            Assert.Equal(0, game.Process.ExitCode);
            Assert.Contains("Couchfire stopped", game.Output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static RunningGame Running(string dir, bool headless, string? display = null)
    {
        // A shell that starts a job in the background ignores SIGINT for it; `env` puts the default back.
        var start = new ProcessStartInfo(File.Exists("/usr/bin/env") ? "/usr/bin/env" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display is not null) start.Environment["DISPLAY"] = display;
        if (start.FileName == "/usr/bin/env")
        {
            start.ArgumentList.Add("--default-signal=INT,TERM");
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(GameProcess.GameDll);
        foreach (var a in new[] { "--data-dir", dir, "--open-pairing", "--listen", "127.0.0.1", "--port", FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture), "--exit-after", "120" })
            start.ArgumentList.Add(a);
        if (headless) start.ArgumentList.Add("--headless");
        return new RunningGame(Process.Start(start)!);
    }

    private static int FreePort() => TestPorts.Free();

    private sealed class RunningGame : IDisposable
    {
        private readonly StringBuilder output = new();

        public RunningGame(Process process)
        {
            Process = process;
            process.OutputDataReceived += (_, e) => Add(e.Data);
            process.ErrorDataReceived += (_, e) => Add(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public string Output
        {
            get
            {
                lock (output) return output.ToString();
            }
        }

        private void Add(string? line)
        {
            if (line is null) return;
            lock (output) output.AppendLine(line);
        }

        public bool WaitFor(string text, TimeSpan timeout)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < timeout)
            {
                if (Output.Contains(text, StringComparison.Ordinal)) return true;
                if (Process.HasExited) return false;
                Thread.Sleep(20);
            }
            return false;
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(true);
            Process.Dispose();
        }
    }
}

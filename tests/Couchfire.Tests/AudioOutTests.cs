using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Couchfire.Tests;

/// <summary>What the game plays, written to a WAV file and measured with sox.</summary>
public sealed class AudioOutTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-wav-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>Runs sox on a stretch of the file and returns its statistics by name.</summary>
    public static Dictionary<string, double> Stat(string wav, double from, double length, params string[] effects)
    {
        var start = new ProcessStartInfo("sox") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { wav, "-n", "trim", from.ToString("0.000", CultureInfo.InvariantCulture), length.ToString("0.000", CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
        foreach (var e in effects) start.ArgumentList.Add(e);
        start.ArgumentList.Add("stat");
        using var p = Process.Start(start)!;
        var text = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "sox did not finish");
        var stats = new Dictionary<string, double>();
        foreach (Match m in Regex.Matches(text, @"^(.+?):\s+(-?[0-9.]+)\s*$", RegexOptions.Multiline))
            stats[Regex.Replace(m.Groups[1].Value.Trim(), @"\s+", " ")] = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.True(stats.Count > 3, "sox said: " + text);
        return stats;
    }

    [Fact]
    public void The_game_writes_what_it_plays_to_a_wav_file_headless()
    {
        var wav = Path.Combine(dir, "run.wav");
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(90),
            "--headless", "--scene", "GameScene", "--backend", "off", "--data-dir", dir, "--seed", "3",
            "--autopilot", "--audio-out", wav, "--exit-after", "4");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var all = Stat(wav, 0, 10);
        // The clock of the file is the game's: about the run's length (the scene's first paint comes first).
        Assert.InRange(all["Length (seconds)"], 2.0, 4.2);
        // The game music is audible from the first second, before any shot.
        Assert.True(Stat(wav, 0.1, 0.8)["RMS amplitude"] > 0.03, "no music at the start");
    }
}

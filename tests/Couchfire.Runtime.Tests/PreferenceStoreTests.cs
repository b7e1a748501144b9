using System.Diagnostics;
using System.Text.Json;
using Couchfire.Runtime;

namespace Couchfire.Runtime.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-prefs-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_read_their_defaults()
    {
        var world = new TestWorld(dir);
        PlayerPrefs.SetInt("Diamonds", 42);
        PlayerPrefs.SetString("UUID", "abc\"\\ü");
        world.Step();
        Assert.True(File.Exists(Path.Combine(dir, "preferences.json")));

        var again = new TestWorld(dir);
        Assert.Equal(42, PlayerPrefs.GetInt("Diamonds"));
        Assert.Equal("abc\"\\ü", PlayerPrefs.GetString("UUID"));
        Assert.Equal(7, PlayerPrefs.GetInt("Stars", 7));
        Assert.Equal("none", PlayerPrefs.GetString("Missing", "none"));
        Assert.False(PlayerPrefs.HasKey("Stars"));
        again.Step();
    }

    [Fact]
    public void Changes_are_saved_at_the_end_of_the_frame_and_on_quit()
    {
        var world = new TestWorld(dir);
        var path = Path.Combine(dir, "preferences.json");
        world.Step();
        PlayerPrefs.SetInt("Score", 1);
        Assert.False(File.Exists(path) && File.ReadAllText(path).Contains("Score"));
        world.Step();
        Assert.Contains("\"Score\": 1", File.ReadAllText(path));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"Diamonds\":\"many\"}}")]
    [InlineData("")]
    public void A_corrupt_file_is_set_aside_with_a_log_line_and_defaults_are_used(string content)
    {
        var path = Path.Combine(dir, "preferences.json");
        File.WriteAllText(path, content);
        var world = new TestWorld(dir);
        Assert.Equal(0, PlayerPrefs.GetInt("Diamonds"));
        Assert.Contains(world.Log.Lines, l => l.StartsWith("Preferences:") && l.Contains("kept as"));
        var aside = Directory.GetFiles(dir, "preferences.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));

        PlayerPrefs.SetInt("Diamonds", 3);
        world.Step();
        Assert.Equal(3, new TestWorld(dir).Engine.Prefs.GetInt("Diamonds"));
    }

    [Fact]
    public void A_process_killed_in_the_middle_of_saving_never_leaves_a_half_written_file()
    {
        var path = Path.Combine(dir, "preferences.json");
        var tool = Path.Combine(AppContext.BaseDirectory, "PrefsStress.dll");
        var lastSeen = -1;
        for (var round = 0; round < 5; round++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(tool);
            start.ArgumentList.Add(path);
            using var p = Process.Start(start)!;
            // Let it finish a varying number of saves, then kill it wherever it is.
            var wanted = 20 + round * 37;
            for (var i = 0; i < wanted; i++)
            {
                var line = p.StandardOutput.ReadLine();
                Assert.NotNull(line);
                lastSeen = int.Parse(line!);
            }
            p.Kill();
            p.WaitForExit();

            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var counter = doc.RootElement.GetProperty("ints").GetProperty("counter").GetInt32();
            Assert.True(counter >= lastSeen, $"saved {lastSeen} but file holds {counter}");
            Assert.Equal(counter, int.Parse(doc.RootElement.GetProperty("strings").GetProperty("padding").GetString()![2000..]));
        }
    }
}

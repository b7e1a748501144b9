/*
 * Checks how preferences reach preferences.json and how they are read back. Each test builds a
 * TestWorld over a temporary folder, changes values through the static PlayerPrefs calls, and
 * moves the game clock with Step or RunFor. Writes run in the background, so a test calls
 * WaitForWrites before it looks at the file, except where quitting or saving must itself have
 * finished the write. A second TestWorld over the same folder plays the part of a restart. Two
 * tests run PrefsStress.dll as a separate process, because only a real kill shows what is on disk
 * without an orderly exit.
 */
using System.Diagnostics;
using System.Text.Json;
using Couchfire.Runtime;

namespace Couchfire.Runtime.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so each case starts
    /// with an empty folder of its own.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-prefs-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_read_their_defaults()
    {
        var world = new TestWorld(dir);
        PlayerPrefs.SetInt("Diamonds", 42);
        // The quote, the backslash and the non-ASCII letter must survive both JSON escaping and
        // the file's encoding.
        PlayerPrefs.SetString("UUID", "abc\"\\ü");
        // 1.1 seconds of game time passes the one-second delay, so the write has been started;
        // WaitForWrites then blocks until it is on disk.
        world.RunFor(1.1);
        world.Engine.Prefs.WaitForWrites();
        Assert.True(File.Exists(Path.Combine(dir, "preferences.json")));

        var again = new TestWorld(dir);
        Assert.Equal(42, PlayerPrefs.GetInt("Diamonds"));
        Assert.Equal("abc\"\\ü", PlayerPrefs.GetString("UUID"));
        Assert.Equal(7, PlayerPrefs.GetInt("Stars", 7));
        Assert.Equal("none", PlayerPrefs.GetString("Missing", "none"));
        // Reading "Stars" with the default 7 above must not have stored it.
        Assert.False(PlayerPrefs.HasKey("Stars"));
        again.Step();
    }

    [Fact]
    public void A_burst_of_changes_costs_one_write_none_waits_more_than_a_second_and_quit_writes_at_once()
    {
        var world = new TestWorld(dir);
        var prefs = world.Engine.Prefs;
        var path = Path.Combine(dir, "preferences.json");
        world.Step();
        // A change every frame for most of a second: nothing is written yet.
        for (var i = 1; i <= 55; i++)
        {
            PlayerPrefs.SetInt("Score", i);
            world.Step();
        }
        // Waiting first makes the zero below mean something: a write already started would be
        // finished and counted by now.
        prefs.WaitForWrites();
        Assert.Equal(0, prefs.Writes);
        Assert.False(File.Exists(path));
        // The first change is a second old: one write holds the whole burst.
        world.Step(6);
        prefs.WaitForWrites();
        // The delay runs from the first unsaved change. If each change restarted it, nothing would
        // be written yet, since the last one is only a few frames old. At sixty frames a second,
        // 55 frames are about 0.92 s and 61 are about 1.02 s.
        Assert.Equal(1, prefs.Writes);
        Assert.Contains("\"Score\": 55", File.ReadAllText(path));
        // Three seconds with no change must not cause another write.
        world.RunFor(3);
        prefs.WaitForWrites();
        Assert.Equal(1, prefs.Writes);

        // A lone change waits at most a second; quit writes what is left at once.
        PlayerPrefs.SetInt("Score", 56);
        world.RunFor(1.05);
        prefs.WaitForWrites();
        Assert.Contains("\"Score\": 56", File.ReadAllText(path));
        PlayerPrefs.SetInt("Score", 57);
        Application.Quit();
        // The step carries out the quit. The file is read right after it without WaitForWrites, so
        // the write must be complete when the step returns.
        world.Step();
        Assert.Contains("\"Score\": 57", File.ReadAllText(path));
    }

    [Fact]
    public void Save_from_the_game_writes_at_once_in_the_background_and_quit_waits_for_it()
    {
        var world = new TestWorld(dir);
        var prefs = world.Engine.Prefs;
        var path = Path.Combine(dir, "preferences.json");
        world.Step();
        PlayerPrefs.SetInt("Gold", 80);
        PlayerPrefs.Save();
        // No frame and no second needed; the write is under way on its own.
        prefs.WaitForWrites();
        Assert.Equal(1, prefs.Writes);
        Assert.Contains("\"Gold\": 80", File.ReadAllText(path));
        // This second save may still be under way when the quit comes, and the test does not wait
        // for it; the step below has to.
        PlayerPrefs.SetInt("Gold", 60);
        PlayerPrefs.Save();
        Application.Quit();
        world.Step();
        Assert.Contains("\"Gold\": 60", File.ReadAllText(path));
    }

    [Fact]
    public void A_scene_load_writes_the_changes_before_it()
    {
        var world = new TestWorld(dir, ("A", () => { }), ("B", () => { }));
        world.Step();
        PlayerPrefs.SetInt("Stars", 9);
        SceneManager.LoadScene("B");
        // One frame is far less than the one-second delay, so only the scene load can account for
        // the write.
        world.Step();
        world.Engine.Prefs.WaitForWrites();
        Assert.Contains("\"Stars\": 9", File.ReadAllText(Path.Combine(dir, "preferences.json")));
    }

    [Fact]
    public void A_game_killed_more_than_a_second_after_its_last_change_loses_nothing()
    {
        var path = Path.Combine(dir, "preferences.json");
        // Redirecting the output requires UseShellExecute to be false.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PrefsStress.dll"));
        start.ArgumentList.Add(path);
        start.ArgumentList.Add("engine");
        using var p = Process.Start(start)!;
        // ReadLine blocks until the child prints, and gives null if the child has ended, so an
        // early exit fails here instead of hanging.
        for (var i = 1; i <= 10; i++) Assert.Equal(i.ToString(), p.StandardOutput.ReadLine());
        // No save and no quit: the game's own flush, on its clock a second after the last change
        // (timed in the test above), puts the last value on disk; the kill comes once it is there.
        var waited = Stopwatch.StartNew();
        while (Counter(path) != 10 && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(20);
        // If the 30 seconds ran out, the test still comes here and the assertions below report
        // what the file holds.
        p.Kill();
        p.WaitForExit();
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(10, doc.RootElement.GetProperty("ints").GetProperty("counter").GetInt32());
    }

    /// <summary>The stored counter, or null while there is no whole file holding one.</summary>
    private static int? Counter(string path)
    {
        // The poll may meet a file that does not exist yet, is locked, or is empty. Those give
        // IOException or JsonException, and the null returned makes the caller try again.
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            return doc.RootElement.TryGetProperty("ints", out var ints) && ints.TryGetProperty("counter", out var c) ? c.GetInt32() : null;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("{\"ints\":[1]}")]
    public void A_corrupt_file_is_set_aside_with_a_log_line_and_defaults_are_used(string content)
    {
        var path = Path.Combine(dir, "preferences.json");
        // The content has to be there before the world is built, because preferences are loaded
        // during construction.
        File.WriteAllText(path, content);
        var world = new TestWorld(dir);
        Assert.Equal(0, PlayerPrefs.GetInt("Diamonds"));
        Assert.Contains(world.Log.Lines, l => l.StartsWith("Preferences:") && l.Contains("kept as"));
        var aside = Directory.GetFiles(dir, "preferences.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));

        PlayerPrefs.SetInt("Diamonds", 3);
        // The next line loads the file with no WaitForWrites between, so it relies on this Save
        // having put the value on disk.
        world.Engine.Prefs.Save();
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
            // The rounds read 20, 57, 94, 131 and 168 lines, so the kill falls at different points
            // of the saving.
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
            // The child may have saved again after the last line read here, so the file may be
            // ahead of lastSeen but not behind it.
            Assert.True(counter >= lastSeen, $"saved {lastSeen} but file holds {counter}");
            // The text after the first 2000 characters of padding repeats the counter. Equality
            // shows that both sections come from the same save.
            Assert.Equal(counter, int.Parse(doc.RootElement.GetProperty("strings").GetProperty("padding").GetString()![2000..]));
        }
    }

    /// <summary>
    /// A bad entry costs only itself: 99999999999 does not fit an int, so Diamonds reads 0 while
    /// Stars keeps 4. A repeated key takes its last value, 5. Text that breaks off yields nothing,
    /// even the Diamonds entry before the break.
    /// </summary>
    public static TheoryData<string, int, int> Malformed => new()
    {
        // file, Diamonds read, Stars read (defaults 0)
        { "{\"ints\":{\"Diamonds\":1,\"Stars\":4,\"Diamonds\":5}}", 5, 4 },
        { "{\"ints\":{\"Diamonds\":\"many\",\"Stars\":4}}", 0, 4 },
        { "{\"ints\":{\"Diamonds\":1.5,\"Stars\":4}}", 0, 4 },
        { "{\"ints\":{\"Diamonds\":99999999999,\"Stars\":4}}", 0, 4 },
        { "{\"ints\":{\"Diamonds\":null,\"Stars\":4}}", 0, 4 },
        { "{\"ints\":{\"Stars\":4},\"strings\":{\"UUID\":7}}", 0, 4 },
        { "{\"ints\":{\"Stars\":4},\"strings\":{\"UUID\":\"\\ud800\"}}", 0, 4 },
        { "{\"ints\":{\"Stars\":4},\"strings\":[\"x\"]}", 0, 4 },
        { "{\"ints\":{\"Stars\":4},\"strings\":{\"Stars\":\"four\"}}", 0, 4 },
        { "{\"ints\":{\"Diamonds\":1", 0, 0 },
        { "\u0000\u0001garbage", 0, 0 },
        { "null", 0, 0 },
        { "{\"ints\":" + new string('[', 100) + "}", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_file_is_read_as_far_as_it_is_sound_kept_aside_and_logged(string content, int diamonds, int stars)
    {
        var path = Path.Combine(dir, "preferences.json");
        File.WriteAllText(path, content);
        var world = new TestWorld(dir);
        Assert.Equal((diamonds, stars), (PlayerPrefs.GetInt("Diamonds"), PlayerPrefs.GetInt("Stars")));
        Assert.Equal("", PlayerPrefs.GetString("UUID"));
        // One log line per file, whichever fault it has.
        Assert.Single(world.Log.Lines, l => l.StartsWith("Preferences: ", StringComparison.Ordinal) && l.Contains("kept as", StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "preferences.json.corrupt-*"))));
        world.Step(3);
    }

    [Fact]
    public void A_valid_file_with_a_byte_order_mark_is_read_and_not_set_aside()
    {
        var path = Path.Combine(dir, "preferences.json");
        File.WriteAllText(path, "{\"ints\":{\"Diamonds\":7},\"strings\":{\"UUID\":\"id\"}}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Guards the setup: without the mark in the file the test would prove nothing.
        Assert.Equal(0xEF, File.ReadAllBytes(path)[0]);
        var world = new TestWorld(dir);
        Assert.Equal((7, "id"), (PlayerPrefs.GetInt("Diamonds"), PlayerPrefs.GetString("UUID")));
        Assert.Empty(Directory.GetFiles(dir, "preferences.json.corrupt-*"));
        Assert.DoesNotContain(world.Log.Lines, l => l.StartsWith("Preferences: ", StringComparison.Ordinal));
    }
}

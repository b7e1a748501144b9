/*
 * Starts a GameWorld on a data directory that already holds a damaged leaderboard or preferences
 * file, and checks that the game still runs. Each test writes the file before it builds the world,
 * which is pointed at the directory through dataDir. It then looks for three results: the sound
 * part is in use, one log line tells of the problem, and the damaged text sits unchanged in a file
 * with a corrupt suffix.
 */
using Couchfire.Game.Progress;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace Couchfire.Game.Tests;

/// <summary>Broken stored files never stop the game: read as far as sound, kept aside, logged.</summary>
public sealed class StoredFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so each row gets its own directory and can
    /// expect exactly one kept file. Dispose removes it with its contents.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-files-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Entries are judged one by one: a null user, a score given as text or as a fraction, and half
    /// a surrogate pair each cost only that entry. A bad date does not, so ed stays. A file cut
    /// short gives nothing, so gus is lost, and entries under another key do not count.
    /// </summary>
    public static TheoryData<string, string[]> BrokenLeaderboards => new()
    {
        // file, users still on the board
        { "{\"couchfire.best\":null}", new string[0] },
        { "{\"couchfire.best\":[null,{\"user\":\"ann\",\"score\":12,\"reportedUtc\":\"2026-01-01T00:00:00Z\"}]}", new[] { "ann" } },
        { "{\"couchfire.best\":[{\"user\":null,\"score\":3},{\"user\":\"bo\",\"score\":\"9\"},{\"user\":\"cy\",\"score\":4}]}", new[] { "cy" } },
        { "{\"couchfire.best\":[{\"user\":\"dee\",\"score\":1.5},{\"user\":\"\\ud800\",\"score\":2},{\"user\":\"ed\",\"score\":2,\"reportedUtc\":\"yesterday\"}]}", new[] { "ed" } },
        { "{\"couchfire.best\":{\"user\":\"x\"},\"other\":[{\"user\":\"fi\",\"score\":1}]}", new string[0] },
        { "[{\"user\":\"x\",\"score\":1}]", new string[0] },
        { "{\"couchfire.best\":[{\"user\":\"gus\",\"score\":5}", new string[0] },
        { "\u0000\u00ff", new string[0] },
    };

    [Theory]
    [MemberData(nameof(BrokenLeaderboards))]
    public void A_broken_leaderboard_file_opens_the_board_with_what_is_sound_and_is_kept_aside(string content, string[] users)
    {
        var path = Path.Combine(dir, "leaderboard.json");
        File.WriteAllText(path, content);
        var world = new GameWorld(startScene: 1, dataDir: dir);
        world.Step(2);
        PlayerPrefs.SetInt("bestScore", 77);
        var menu = MenuController.Instance!;
        // One move down and a select open the leaderboard from the home menu.
        menu.onDown();
        menu.onSelect();
        var screen = GameObject.FindObjectsOfType<LeaderboardScreen>()[0];
        Assert.True(screen.panel!.activeSelf);
        foreach (var user in users) Assert.Contains(user, screen.shownText);
        var scores = Social.Service.Scores("couchfire.best");
        Assert.All(scores, s => Assert.False(string.IsNullOrEmpty(s.user)));
        // This device's own player, with the stored best of 77, joins the users read from the
        // file. Both sides are sorted, so rank plays no part.
        Assert.Equal(users.Append(LocalLeaderboard.DeviceUserName()).Order(), scores.Select(s => s.user).Order());
        // The line is in the game's log, and the unreadable file is kept for a person to look at.
        Assert.Single(world.Log.Lines, l => l.StartsWith("Leaderboard: ", StringComparison.Ordinal) && l.Contains("kept as", StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "leaderboard.json.corrupt-*"))));
        world.Step(2);
    }

    /// <summary>
    /// The rows cover a repeated key, values of the wrong type and a text that breaks off.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"Diamonds\":1,\"Diamonds\":5},\"strings\":{}}")]
    [InlineData("{\"ints\":{\"Diamonds\":\"lots\"},\"strings\":{\"UUID\":null}}")]
    [InlineData("{\"ints\":")]
    public void A_broken_preferences_file_starts_the_game_on_its_landing_page(string content)
    {
        File.WriteAllText(Path.Combine(dir, "preferences.json"), content);
        var world = new GameWorld(dataDir: dir);
        world.Step(5);
        Assert.Equal("LandingScene", world.Scene);
        Assert.Single(world.Log.Lines, l => l.StartsWith("Preferences: ", StringComparison.Ordinal) && l.Contains("kept as", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(dir, "preferences.json.corrupt-*"));
        // Pairing must still work afterwards, so the test goes on until the server is listening.
        world.StartPairing();
        Assert.True(world.Server._tcpServer!.Listening);
    }
}

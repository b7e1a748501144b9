/*
 * Checks the links opened for sharing and rating, and the way of the best score to the
 * leaderboard. Opened links are collected in the device's OpenedUrls. A score goes from the
 * "bestScore" preference through GameCenter.SaveBestScore to the leaderboard service, and the
 * LeaderboardScreen shows the result. Several outcomes are read from the log, whose lines must
 * match letter for letter, spelling included. The fault test builds its own Engine, so that it can
 * put in a leaderboard that throws.
 */
using Couchfire.Game.Progress;
using Couchfire.Game.RemoteLink;
using Couchfire.Game.Scenes;
using Couchfire.Runtime;

namespace Couchfire.Game.Tests;

public sealed class ShareRateLeaderboardTests
{
    [Fact]
    public void Sharing_opens_the_post_composer_with_every_value_escaped()
    {
        var world = new GameWorld(startScene: 1);
        world.Step();
        GameObject.FindObjectsOfType<Share>()[0].ShareToTwitter();
        // With no best score stored the text says 0. Spaces become plus signs, and the other
        // escapes use lower-case hex digits.
        Assert.Equal(
            "http://twitter.com/intent/tweet?text=My+best+score%3a+0.+Try+to+beat+it!+https%3a%2f%2fcouchfire.example%2fplay&url=https%3a%2f%2fcouchfire.example%2fplay&related=&lang=en",
            Assert.Single(world.Device.OpenedUrls));

        PlayerPrefs.SetInt("bestScore", 42);
        // These characters would break the query if left as they are: & starts a new parameter and
        // # a fragment. The ü becomes its two UTF-8 bytes, c3 and bc, and the empty third value
        // still keeps its key.
        Share.MakeSharing("a&b=c ü#", "https://x.test/?q=1", "", "en");
        // The first link is still in the list, so the newest is taken from the end.
        Assert.Equal("http://twitter.com/intent/tweet?text=a%26b%3dc+%c3%bc%23&url=https%3a%2f%2fx.test%2f%3fq%3d1&related=&lang=en", world.Device.OpenedUrls[^1]);
    }

    [Fact]
    public void Rate_opens_its_link()
    {
        var world = new GameWorld(startScene: 1);
        world.Step();
        GameObject.FindObjectsOfType<RateUs>()[0].OpenURL();
        Assert.Equal("https://couchfire.example/rate", Assert.Single(world.Device.OpenedUrls));
    }

    [Fact]
    public void The_best_score_goes_to_the_leaderboard_screen_which_the_phone_can_leave()
    {
        var dir = Directory.CreateTempSubdirectory("couchfire-lb-").FullName;
        try
        {
            var world = new GameWorld(startScene: 1, dataDir: dir);
            world.Step(2);
            // Sign-in must have succeeded first, since a report without a signed-in user is
            // refused.
            Assert.Contains("Game Center: authintification is success", world.Log.Lines);
            // Stored after the scene has started, so the 77 shown later proves that the score is
            // read when the button is pressed.
            PlayerPrefs.SetInt("bestScore", 77);
            var menu = MenuController.Instance!;
            menu.onDown();
            Assert.Equal("Leaderboard", menu.currentBtn!.gameObject.name);
            menu.onSelect();
            Assert.Contains("Game Center: leaderboard best score save compleated", world.Log.Lines);
            var screen = GameObject.FindObjectsOfType<LeaderboardScreen>()[0];
            Assert.True(screen.panel!.activeSelf);
            Assert.Contains("77", screen.shownText);
            // Opening the panel moves the focus to its Close button, so the same select input that
            // opened it also closes it.
            Assert.Equal("Close", menu.currentBtn!.gameObject.name);
            menu.onSelect();
            Assert.False(screen.panel.activeSelf);
            Assert.Equal("Home", menu.currentState);
            // Back on the button that opened it: "Close, Right, Select" shares, it does not start a game.
            Assert.Equal("Leaderboard", menu.currentBtn!.gameObject.name);
            menu.onNext();
            Assert.Equal("Share", menu.currentBtn!.gameObject.name);
            // Kept in the data folder.
            Assert.Contains("77", File.ReadAllText(Path.Combine(dir, "leaderboard.json")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Without_a_signed_in_user_a_report_logs_the_failure_and_changes_nothing()
    {
        var world = new GameWorld(startScene: 2);
        world.Step();
        var center = new GameObject("GC").AddComponent<GameCenter>();
        // Reported before its sign-in at start.
        PlayerPrefs.SetInt("bestScore", 5);
        // No frame is stepped between adding the component and this call; a step would let the
        // sign-in run first.
        center.SaveBestScore();
        Assert.Contains("Game Center: leaderboatd dont can save best score", world.Log.Lines);
        // The refused score of 5 must not turn up in the list either.
        Assert.Empty(Social.Service.Scores(center.leaderboardId));
    }

    /// <summary>
    /// These types share no base class but Exception, so a handler that catches only some of them
    /// fails at least one row.
    /// </summary>
    public static TheoryData<Exception> Faults => new()
    {
        new NotSupportedException("no leaderboard on this device"),
        new UnauthorizedAccessException("the data folder is read-only"),
        new System.Text.Json.JsonException("broken file"),
        new InvalidOperationException("not signed in"),
        new NullReferenceException(),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_report_that_fails_in_any_way_is_logged_and_does_not_reach_the_frame(Exception fault)
    {
        var log = new MemoryLogSink();
        // The one scene creates nothing, so the GameCenter added by hand below is the one that
        // signs in and reports.
        var engine = new Engine(new EngineOptions
        {
            Scenes = new SceneTable().Add("Empty", () => { }),
            Device = new HeadlessDevice(),
            Log = log,
            Leaderboard = new FailingLeaderboard(fault),
        });
        var host = new HeadlessHost(engine);
        engine.Start();
        host.Step();
        var center = new GameObject("GC").AddComponent<GameCenter>();
        // This frame lets the component sign in. Without it the report would be refused before it
        // reached ReportScore, and the fault would never be thrown.
        host.Step();
        center.SaveBestScore();
        Assert.Contains("Dont can save score in leaderboard", log.Lines);
        // One more frame must run without an exception, which shows that the engine carries on
        // after the failed report.
        host.Step();
    }

    /// <summary>Signs in, and fails every report with the given exception.</summary>
    private sealed class FailingLeaderboard(Exception fault) : ILeaderboardService
    {
        public bool authenticated => true;
        public string userName => "player";
        public void Authenticate(Action<bool> done) => done(true);
        /// <summary>
        /// Throws out of the call itself and never invokes done, so the caller cannot learn of the
        /// failure through its callback.
        /// </summary>
        public void ReportScore(long score, string leaderboardId, Action<bool> done) => throw fault;
        public IReadOnlyList<LeaderboardEntry> Scores(string leaderboardId) => [];
        public void ShowLeaderboardUI() => leaderboardRequested?.Invoke();
        public event Action? leaderboardRequested;
    }
}

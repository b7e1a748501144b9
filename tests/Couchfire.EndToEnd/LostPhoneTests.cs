/*
 * Loses phones while a game is running and checks what becomes of the run, the scene and the seat.
 * InGame pairs the phones over real sockets and brings the world to GameScene, Pickups gives the
 * run a score, and a test then disposes a phone or opens a silent socket. Without a hold time the
 * loss stores the run and leads to the landing page. With one, the game pauses until the same
 * address returns or the time is up. Game reads a static instance, so InGame has to run before it
 * is used.
 */
using System.Net;
using System.Net.Sockets;
using Couchfire.Game.Gameplay;
using Couchfire.Game.Progress;
using Couchfire.Game.RemoteLink;
using Couchfire.Protocol;
using Couchfire.Runtime;

namespace Couchfire.EndToEnd;

/// <summary>A phone lost mid-game, on real sockets: the run is kept, a silent stray ends nothing, a held seat comes back.</summary>
public sealed class LostPhoneTests
{
    /// <summary>A phone of either kind, so each case runs over TCP and over WebSocket.</summary>
    private sealed class Phone(TestPhone? tcp, WsPhone? ws) : IDisposable
    {
        /// <summary>
        /// The two kinds listen on different ports, so the port is chosen along with the phone
        /// type.
        /// </summary>
        public static Phone Connect(GameWorld tv, bool web, string address) =>
            web ? new Phone(null, WsPhone.Connect(tv.WsPort, address)) : new Phone(TestPhone.Connect(tv.Server._tcpServer!.Endpoints[0].Port, address), null);

        public void Press(string button, int player, string screen = "") { tcp?.Press(button, player, screen); ws?.Press(button, player, screen); }
        /// <summary>
        /// With no TCP phone the first call gives null and the WebSocket phone is asked. A false
        /// from a TCP phone is not null, so it stands as the answer.
        /// </summary>
        public bool Got(string name, string? value = null) => tcp?.Got(name, value) ?? ws!.Got(name, value);
        public void Dispose() { tcp?.Dispose(); ws?.Dispose(); }
    }

    /// <summary>Paired phones and a game running with no enemies, so only the test ends it.</summary>
    private static (GameWorld tv, List<Phone> phones) InGame(int players = 1, bool web = false, float holdSeat = 0f)
    {
        // The default hold of 0 sends a lost phone straight into the loss path; the tests of a
        // held seat pass a number of seconds.
        var tv = new GameWorld(GameWorld.Loopback(players == 2 ? SupportedGamePlayer.Two : SupportedGamePlayer.Single, holdSeat: holdSeat));
        tv.StartPairing();
        var phones = new List<Phone>();
        for (var i = 1; i <= players; i++)
        {
            phones.Add(Phone.Connect(tv, web, "127.0.0." + i));
            var count = i;
            Assert.True(tv.Pump(() => tv.Server.ConnectedIPs.Count == count));
        }
        foreach (var (p, i) in phones.Select((p, i) => (p, i + 1)))
        {
            p.Press("Ready", i);
            // Pressed twice because a one-phone game also needs two Readys before it starts.
            p.Press("Ready", i);
        }
        Assert.True(tv.Pump(() => MyController.Instance!.isGameStart && tv.Scene == "MenuScene"));
        tv.Step(5);
        SceneManager.LoadScene("GameScene");
        // The patterns are false on null, so this can be polled while the scene is still loading.
        Assert.True(tv.Pump(() => MenuController.Instance is { currentState: "GameScene" } && GameController.Instance is { alive: true }));
        // The spawners can be found only once the scene is up, so they are switched off last.
        foreach (var s in GameObject.FindObjectsOfType<GenerateObjects>()) s.enabled = false;
        return (tv, phones);
    }

    private static GameController Game => GameController.Instance!;

    private static void Pickups(int score, int diamonds, int stars)
    {
        // The score is set outright, while diamonds and stars go through their counters one at a
        // time.
        Game.score = score;
        for (var i = 0; i < diamonds; i++) Game.diamondScore!.IncreaseDiamonds();
        for (var i = 0; i < stars; i++) StarScore.instance!.IncreaseStars();
    }

    /// <summary>
    /// Needs exactly one landing page, so it can be read only after the world is back on that
    /// scene.
    /// </summary>
    private static GameObject LossNote => GameObject.FindObjectsOfType<LandingPage>().Single().lossNote!;

    /// <summary>
    /// The earlier best is below, above, zero and equal in turn. In the last case 262 meets 262 and
    /// is no new best, since the old one has to be beaten.
    /// </summary>
    [Theory]
    [InlineData(false, false, 100, "Player 1's phone left during the game. Score 262 kept: new best!")]
    [InlineData(false, true, 500, "Player 1's phone left during the game. Score 262 kept.")]
    [InlineData(true, false, 0, "Player 1's phone left during the game. Score 262 kept: new best!")]
    [InlineData(true, true, 262, "Player 1's phone left during the game. Score 262 kept.")]
    public void A_phone_lost_mid_game_keeps_the_run_and_the_landing_page_says_so(bool web, bool paused, int bestBefore, string note)
    {
        var (tv, phones) = InGame(web: web);
        PlayerPrefs.SetInt(PrefKeys.BestScore, bestBefore);
        PlayerPrefs.SetInt(PrefKeys.Diamond, 40);
        PlayerPrefs.SetInt(PrefKeys.Star, 7);
        Pickups(262, 3, 2);
        if (paused)
        {
            // Pausing first shows that a loss from the pause screen is stored too, and that time
            // runs at normal speed again afterwards.
            Game.onPauseBtn();
            Assert.Equal("GamePause", MenuController.Instance!.currentState);
        }

        phones[0].Dispose();
        Assert.True(tv.Pump(() => tv.Scene == "LandingScene"));
        var newBest = 262 > bestBefore;
        Assert.Equal(262, PlayerPrefs.GetInt(PrefKeys.Score));
        Assert.Equal(Math.Max(262, bestBefore), PlayerPrefs.GetInt(PrefKeys.BestScore));
        Assert.Equal(newBest ? 1 : 0, PlayerPrefs.GetInt(PrefKeys.NowBestScore));
        // The run's pickups are added to the stored totals: 40 and 3 make 43, and 7 and 2 make 9.
        Assert.Equal(43, PlayerPrefs.GetInt(PrefKeys.Diamond));
        Assert.Equal(9, PlayerPrefs.GetInt(PrefKeys.Star));
        var row = Assert.Single(Social.Service.Scores("couchfire.best"));
        // The leaderboard row holds the best score, not this run's: with 500 stored before, it
        // stays 500.
        Assert.Equal(Math.Max(262, bestBefore), row.score);
        // The loss path itself is as it was.
        Assert.False(tv.Wifi.isClientConnected);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(tv.Server.gameObject.activeSelf);

        tv.Step(2);
        Assert.True(LossNote.activeSelf);
        Assert.Equal(note, GameObject.FindObjectsOfType<LandingPage>().Single().lossNoteText!.text);
        // The note is still up after 5.5 seconds and gone after 6.5, so it has to hide in between.
        tv.RunFor(5.5);
        Assert.True(LossNote.activeSelf);
        tv.RunFor(1);
        Assert.False(LossNote.activeSelf);
    }

    [Fact]
    public void A_phone_lost_after_game_over_stores_nothing_twice()
    {
        var (tv, phones) = InGame();
        PlayerPrefs.SetInt(PrefKeys.Diamond, 10);
        Pickups(50, 2, 0);
        Game.GameOver();
        phones[0].Dispose();
        Assert.True(tv.Pump(() => tv.Scene == "LandingScene"));
        // Game over has already added the 2 diamonds to the 10. A second store by the loss path
        // would give 14.
        Assert.Equal(12, PlayerPrefs.GetInt(PrefKeys.Diamond));
        tv.Step(2);
        Assert.False(LossNote.activeSelf);
    }

    private static void ProbeAndClose(int port, string from)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        s.Connect(new IPEndPoint(IPAddress.Loopback, port));
        // Ends both directions without sending, so the TV sees a stream that closes after zero
        // bytes.
        s.Shutdown(SocketShutdown.Both);
    }

    /// <summary>
    /// The second address is the paired phone's own, so a matching address must not be enough to
    /// end its game.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.9")]
    [InlineData("127.0.0.1")]
    public void A_connection_that_never_sent_a_byte_does_not_end_the_game(string from)
    {
        var (tv, phones) = InGame();
        using var _ = phones[0];
        Pickups(30, 0, 0);
        ProbeAndClose(tv.Server._tcpServer!.Endpoints[0].Port, from);
        // Waits until the TV has dealt with the stray, then steps ten more frames so that a
        // wrongly ended game would show.
        Assert.True(tv.Pump(() => tv.Log.Lines.Any(l => l.StartsWith("Stray connection closed without a byte: " + from, StringComparison.Ordinal))));
        tv.Step(10);
        Assert.Equal("GameScene", tv.Scene);
        Assert.True(tv.Wifi.isClientConnected);
        Assert.True(Game.gameIsPlayNow);
        var player = Assert.Single(tv.Server.ConnectedIPs);
        Assert.Equal((1, "127.0.0.1"), (player.id, player.ip));
        Assert.False(phones[0].Got("Disconnect"));

        // A phone that spoke, lost the same way, still ends the pairing.
        phones[0].Dispose();
        Assert.True(tv.Pump(() => tv.Scene == "LandingScene"));
    }

    [Fact]
    public void A_silent_connection_that_was_the_last_one_runs_the_loss_path_as_before()
    {
        var tv = new GameWorld();
        var port = tv.StartPairing();
        // The same silent connection as above, but with no other phone beside it, so it counts as
        // a loss and not as a stray.
        ProbeAndClose(port, "127.0.0.1");
        Assert.True(tv.Pump(() => tv.Log.Lines.Contains("GameManager: Disconnect: False")));
        Assert.False(tv.Wifi.isClientConnected);
        Assert.Empty(tv.Server.ConnectedIPs);
        Assert.DoesNotContain(tv.Log.Lines, l => l.StartsWith("Stray connection", StringComparison.Ordinal));
    }

    private static string HoldText => Game.seatHoldText!.text;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_held_seat_is_taken_again_by_the_same_address_with_the_same_number(bool web)
    {
        var (tv, phones) = InGame(players: 2, web: web, holdSeat: 10f);
        using var first = phones[0];
        Pickups(120, 1, 0);
        phones[1].Dispose();
        Assert.True(tv.Pump(() => Game.isHoldingSeat));
        Assert.Equal("GamePause", MenuController.Instance!.currentState);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Game.seatHoldOverlay!.activeSelf);
        Assert.Equal("Waiting for player 2's phone\u2026 10", HoldText);
        Assert.True(tv.Pump(() => first.Got("GamePause")));
        // Resume is refused while the seat is held.
        Game.onPauseBtn();
        Assert.Equal(0f, Time.timeScale);
        // The countdown runs although the time scale is 0: 10 seconds less 3.05 leave 6.95, shown
        // as 7.
        tv.RunFor(3.05);
        Assert.Equal("Waiting for player 2's phone\u2026 7", HoldText);
        Assert.Equal("GameScene", tv.Scene);
        Assert.Equal(120, Game.score);

        using var back = Phone.Connect(tv, web, "127.0.0.2");
        Assert.True(tv.Pump(() => !Game.isHoldingSeat));
        Assert.True(tv.Pump(() => back.Got("PlayerID", "2127.0.0.2") && back.Got("GameScene", "GameScene")));
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Game.seatHoldOverlay.activeSelf);
        Assert.False(Game.pauseScreen!.activeSelf);
        Assert.Equal(new[] { (1, "127.0.0.1"), (2, "127.0.0.2") }, tv.Server.ConnectedIPs.Select(p => (p.id, p.ip)));
        Assert.True(tv.Wifi.isClientConnected);
        Assert.True(Game.gameIsPlayNow);
        Assert.Equal(120, Game.score);
        // The run goes on where it stopped: the score ticks again.
        tv.RunFor(3.1);
        Assert.Equal(121, Game.score);
    }

    [Fact]
    public void A_held_seat_that_was_paused_before_stays_paused_and_the_phones_get_the_screen_again()
    {
        var (tv, phones) = InGame(holdSeat: 5f);
        // The player paused before the loss, so the phone's return ends the hold but not the
        // pause: time stays at 0 and the pause screen stays up.
        Game.onPauseBtn();
        phones[0].Dispose();
        Assert.True(tv.Pump(() => Game.isHoldingSeat));
        using var back = Phone.Connect(tv, false, "127.0.0.1");
        Assert.True(tv.Pump(() => back.Got("GamePause", "")));
        Assert.False(Game.isHoldingSeat);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Game.pauseScreen!.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_held_seat_times_out_into_the_loss_path_with_the_run_kept(bool web)
    {
        var (tv, phones) = InGame(players: 2, web: web, holdSeat: 4f);
        using var first = phones[0];
        PlayerPrefs.SetInt(PrefKeys.BestScore, 10);
        Pickups(77, 0, 1);
        phones[0 + 1].Dispose();
        Assert.True(tv.Pump(() => Game.isHoldingSeat));
        // Another address does not take the seat.
        using var stranger = Phone.Connect(tv, web, "127.0.0.5");
        // The held seat keeps its record, so the first phone, the lost one and the stranger make
        // three.
        Assert.True(tv.Pump(() => tv.Server.ConnectedIPs.Count == 3));
        Assert.True(Game.isHoldingSeat);
        // 3.5 seconds are inside the hold of 4, and 0.6 more bring it to 4.1, past the end.
        tv.RunFor(3.5);
        Assert.Equal("GameScene", tv.Scene);
        Assert.True(tv.Wifi.isClientConnected);
        tv.RunFor(0.6);
        Assert.True(tv.Pump(() => tv.Scene == "LandingScene", 10));
        Assert.False(tv.Wifi.isClientConnected);
        Assert.Equal(77, PlayerPrefs.GetInt(PrefKeys.Score));
        Assert.Equal(77, PlayerPrefs.GetInt(PrefKeys.BestScore));
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.Star));
        // The phone that stayed is told as well, since the time-out ends the pairing for both
        // players.
        Assert.True(tv.Pump(() => first.Got("Disconnect")));
        tv.Step(2);
        Assert.Equal("Player 2's phone left during the game. Score 77 kept: new best!", GameObject.FindObjectsOfType<LandingPage>().Single().lossNoteText!.text);
    }
}

using Couchfire.Game.Gameplay;
using Couchfire.Game.Progress;
using Couchfire.Game.RemoteLink;
using Couchfire.Game.Scenes;
using Couchfire.Runtime;

namespace Couchfire.EndToEnd;

/// <summary>
/// A whole run with a real phone on loopback and a fixed seed: from the home menu into the game,
/// flying with holds, shooting an enemy, taking a pickup, a pause, the crash and the end screen.
/// The test looks at the TV to decide what the phone presses, as a player looks at the screen.
/// </summary>
public sealed class RunEndToEndTests
{
    private const int Seed = 20261223;

    private sealed class Pilot(GameWorld tv, TestPhone phone)
    {
        private int held; // +1 up, -1 down, 0 none
        private double nextShot;

        public Player Craft => Player.Instance!;
        public GameController Game => GameController.Instance!;

        /// <summary>Holds up or down through the phone until the craft is at about <paramref name="y"/>.</summary>
        public void SteerTo(float y)
        {
            var me = Craft.transform.position.Y;
            var want = MathF.Abs(y - me) < 0.25f ? 0 : y > me ? 1 : -1;
            if (want == held) return;
            if (held != 0) phone.Press(held > 0 ? "BoostUp" : "BoostDown", 1, "GameScene", pointer: false);
            if (want != 0) phone.Press(want > 0 ? "BoostUp" : "BoostDown", 1, "GameScene", pointer: true);
            held = want;
        }

        public void Release() => SteerTo(Craft.transform.position.Y);

        /// <summary>Fires a shot through the phone's game button, at most every 0.15 s of game time.</summary>
        public void Fire()
        {
            if (tv.Engine.ScaledTime < nextShot) return;
            nextShot = tv.Engine.ScaledTime + 0.15;
            phone.Press("Shoot", 1, "GameScene");
        }

        /// <summary>The height to fly at: away from an orb or enemy about to hit, else towards <paramref name="goal"/>.</summary>
        public float Safe(float goal)
        {
            var me = Craft.transform.position;
            foreach (var threat in GameObject.FindGameObjectsWithTag("Enemy"))
            {
                var p = threat.transform.position;
                var dx = p.X - me.X;
                var isOrb = threat.GetComponent<Bullet>() is not null;
                if (dx > -0.5f && dx < (isOrb ? 6f : 3.5f) && MathF.Abs(p.Y - me.Y) < 1.3f)
                    return Math.Clamp(p.Y > me.Y ? p.Y - 2.5f : p.Y + 2.5f, -4.3f, 3.3f);
            }
            return goal;
        }

        /// <summary>Steps the TV and lets the pilot act each frame until the goal holds.</summary>
        public bool Until(Func<bool> goal, Action act, double seconds = 90)
        {
            var end = tv.Engine.UnscaledTime + seconds;
            while (!goal())
            {
                if (tv.Engine.UnscaledTime > end || !IsPlaying) return goal();
                act();
                tv.Step();
                Thread.Sleep(1);
            }
            return true;
        }

        public bool IsPlaying => tv.Scene == "GameScene" && Component.IsLive(GameController.Instance);
    }

    private static void Press(GameWorld tv, TestPhone phone, string button, string screen)
    {
        var mark = $"\"buttonName\":\"{button}\"";
        int Count() => tv.Log.Lines.Count(l => l.StartsWith("Received:", StringComparison.Ordinal) && l.Contains(mark, StringComparison.Ordinal));
        var before = Count();
        phone.Press(button, 1, screen);
        Assert.True(tv.Pump(() => Count() > before), $"the TV did not receive {button}");
    }

    [Fact]
    public void A_whole_run_played_from_a_phone()
    {
        var settings = GameWorld.Loopback();
        var tv = new GameWorld(new Couchfire.Game.GameSettings
        {
            ListenAddress = settings.ListenAddress,
            Port = 0,
            GameId = settings.GameId,
            Clock = settings.Clock,
            Seed = Seed,
        });
        var port = tv.StartPairing();
        using var phone = TestPhone.Connect(port);
        Assert.True(tv.Pump(() => tv.Scene == "MenuScene" && MenuController.Instance is { currentBtn: not null }, 3000));

        // Home: start; map selection: the first map; store: the worn skin; the tutorial runs into the game.
        Press(tv, phone, "Select", "Home");
        Assert.True(tv.Pump(() => tv.Scene == "MapSelection" && MenuController.Instance is { currentState: "Selection", currentBtn: not null }, 3000));
        Press(tv, phone, "Select", "Selection");
        Assert.True(tv.Pump(() => tv.Scene == "ShopScene" && MenuController.Instance is { currentState: "Shop", currentBtn: not null }, 3000));
        Press(tv, phone, "Select", "Shop");
        Assert.True(tv.Pump(() => tv.Scene == "TutorialScene", 3000));
        Assert.True(tv.Pump(() => tv.Scene == "GameScene" && Player.Instance is { alive: true } && GameController.Instance is { alive: true }, 3000));
        Assert.True(tv.Pump(() => phone.Got("GameScene", "GameScene")));
        Assert.Equal(0, BGSelector.instance!.textureHolder.selectedTextureIndex);

        var pilot = new Pilot(tv, phone);
        var craft = pilot.Craft;
        var game = pilot.Game;

        // Holds: up, then down, through the phone's hold buttons.
        var y0 = craft.transform.position.Y;
        phone.Press("BoostUp", 1, "GameScene", pointer: true);
        Assert.True(tv.Pump(() => craft.transform.position.Y > y0 + 1f));
        phone.Press("BoostUp", 1, "GameScene", pointer: false);
        Assert.True(tv.Pump(() => !craft.isPressed));
        phone.Press("BoostDown", 1, "GameScene", pointer: true);
        Assert.True(tv.Pump(() => craft.transform.position.Y < y0 - 1f));
        phone.Press("BoostDown", 1, "GameScene", pointer: false);
        Assert.True(tv.Pump(() => !craft.isPressed));

        // An enemy shot down: eleven points at once.
        var scoreJumps = 0;
        var last = game.score;
        void Watch()
        {
            if (game.score - last >= 11) scoreJumps++;
            last = game.score;
        }
        Assert.True(pilot.Until(() => scoreJumps > 0, () =>
        {
            Watch();
            var target = GameObject.FindObjectsOfType<Enemy>().Where(e => e.lifePower > 0 && e.transform.position.X > craft.transform.position.X + 3)
                .OrderBy(e => e.transform.position.X).FirstOrDefault();
            pilot.SteerTo(pilot.Safe(target?.transform.position.Y ?? craft.transform.position.Y));
            if (target is not null && MathF.Abs(target.transform.position.Y - craft.transform.position.Y) < 0.6f) pilot.Fire();
        }), $"no enemy was shot (score {game.score}, destroyed {craft.death})");

        // A pickup collected.
        var diamonds = game.diamondScore!;
        var stars = StarScore.instance!;
        Assert.True(pilot.Until(() => diamonds.scoreDiamond + stars.scoreStar > 0, () =>
        {
            var pickup = GameObject.FindObjectsOfType<CoinController>().Where(c => c.transform.position.X > craft.transform.position.X)
                .OrderBy(c => c.transform.position.X).FirstOrDefault();
            pilot.SteerTo(pilot.Safe(pickup?.transform.position.Y ?? 0f));
            // Clear the way: anything in line is shot.
            if (GameObject.FindObjectsOfType<Enemy>().Any(e => e.lifePower > 0 && MathF.Abs(e.transform.position.Y - craft.transform.position.Y) < 0.7f)) pilot.Fire();
        }), $"no pickup was collected (destroyed {craft.death})");
        pilot.Release();

        // Pause and resume from the phone: the game-area pause button, then Select on Resume.
        phone.Clear();
        Press(tv, phone, "Pause", "GameScene");
        Assert.True(tv.Pump(() => phone.Got("GamePause")));
        Assert.Equal(0f, Time.timeScale);
        var pausedScore = game.score;
        tv.Pump(() => false, 120);
        Assert.Equal(pausedScore, game.score);
        Press(tv, phone, "Select", "GamePause");
        Assert.True(tv.Pump(() => phone.Got("GameScene", "GameScene")));
        Assert.Equal(1f, Time.timeScale);
        var order = phone.Records.Select(r => r.screenName).Where(n => n is "GamePause" or "GameScene").ToArray();
        Assert.Equal(new[] { "GamePause", "GameScene" }, order);

        // The crash: fly into the next enemy without shooting.
        double crashedAt = 0;
        Assert.True(pilot.Until(() => craft.death, () =>
        {
            var target = GameObject.FindObjectsOfType<Enemy>().Where(e => e.lifePower > 0 && e.transform.position.X > craft.transform.position.X)
                .OrderBy(e => e.transform.position.X).FirstOrDefault();
            pilot.SteerTo(target?.transform.position.Y ?? craft.transform.position.Y);
        }), "the craft was never hit");
        crashedAt = tv.Engine.ScaledTime;
        var final = game.score;
        Assert.False(game.gameIsPlayNow);

        Assert.Equal(final, PlayerPrefs.GetInt("score"));
        Assert.Equal(final, PlayerPrefs.GetInt("bestScore"));
        Assert.Equal(1, PlayerPrefs.GetInt("nowBestScore"));
        Assert.Equal(diamonds.scoreDiamond, PlayerPrefs.GetInt("Diamond"));
        Assert.Equal(stars.scoreStar, PlayerPrefs.GetInt("Star"));
        Assert.True(final >= 11);

        // The end scene follows one second later.
        while (tv.Engine.ScaledTime < crashedAt + 0.95) tv.Step();
        Assert.Equal("GameScene", tv.Scene);
        while (tv.Engine.ScaledTime < crashedAt + 1.05) tv.Step();
        Assert.Equal("EndScene", tv.Scene);
        Assert.True(tv.Pump(() => phone.Got("Wheel")));
    }
}

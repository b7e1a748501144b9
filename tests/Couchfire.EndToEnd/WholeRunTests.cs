using System.Text.Json;
using Couchfire.Game.Art;
using Couchfire.Game.Gameplay;
using Couchfire.Game.LuckyWheel;
using Couchfire.Game.Progress;
using Couchfire.Game.RemoteLink;
using Couchfire.Protocol;
using Couchfire.Runtime;

namespace Couchfire.EndToEnd;

/// <summary>One whole run from the home menu back to it, driven by a phone on loopback, on a data folder with stored progress.</summary>
public sealed class WholeRunTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-run-").FullName;

    public void Dispose()
    {
        GameWorld.WaitForWritesUnder(dir);
        Directory.Delete(dir, true);
    }

    private static MenuController Menu => MenuController.Instance!;
    private static string Focused => Menu.currentBtn?.gameObject.name ?? "";

    /// <summary>
    /// The integers of the preference file on disk, once the store has written this step's changes
    /// (it gathers them for up to a second of the game's time and writes in the background).
    /// </summary>
    private Dictionary<string, int> Stored(GameWorld tv)
    {
        tv.RunFor(tv.Engine.Prefs.MaxDelaySeconds + 0.1);
        tv.Engine.Prefs.WaitForWrites();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "preferences.json")));
        return doc.RootElement.GetProperty("ints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    private static void Press(GameWorld tv, TestPhone phone, string button, string screen, bool pointer = false)
    {
        var mark = $"\"buttonName\":\"{button}\"";
        int Count() => tv.Log.Lines.Count(l => l.StartsWith("Received:", StringComparison.Ordinal) && l.Contains(mark, StringComparison.Ordinal));
        var before = Count();
        phone.Press(button, 1, screen, pointer);
        Assert.True(tv.Pump(() => Count() > before));
    }

    /// <summary>The screen names the phone was sent, in order, without the pairing's records.</summary>
    private static string[] Screens(TestPhone phone) =>
        phone.Records.Select(r => r.screenName).Where(n => n is not ("PlayerID" or "GameID" or "")).ToArray();

    [Fact]
    public void Home_to_home_with_a_map_and_a_skin_bought_a_game_a_spin_and_a_claim()
    {
        File.WriteAllText(Path.Combine(dir, "preferences.json"), """{"ints":{"Diamond":75,"Star":42,"bestScore":0},"strings":{}}""");
        var settings = GameWorld.Loopback();
        var tv = new GameWorld(new Couchfire.Game.GameSettings
        {
            ListenAddress = settings.ListenAddress,
            Port = 0,
            GameId = settings.GameId,
            Clock = settings.Clock,
            Seed = 20261223,
        }, dataDir: dir);
        var port = tv.StartPairing();
        using var phone = TestPhone.Connect(port);
        Assert.True(tv.Pump(() => tv.Wifi.isClientConnected));
        phone.Press("Ready", 1);
        phone.Press("Ready", 1);
        Assert.True(tv.Pump(() => tv.Scene == "MenuScene" && phone.Got("Home") && Focused == "Start"));
        Assert.Equal("0", GameObject.Find("BestScore")!.transform.Find("Value")!.gameObject.GetComponent<Text>()!.text);
        phone.Clear();

        // Home: start; the map selection follows 3.5 s later and writes every map key.
        Press(tv, phone, "Select", "Home");
        Assert.True(tv.Pump(() => tv.Scene == "MapSelection" && Focused == "Warzone1", 600));
        tv.Step();
        var keys = Stored(tv);
        Assert.Equal((0, 1, 1, 75), (keys["warzone_1"], keys["warzone_2"], keys["warzone_3"], keys["Diamond"]));

        // Buy the second map (60 diamonds): unlocked for good, chosen, and the store a second later.
        Press(tv, phone, "Next", "Selection");
        Assert.Equal("Warzone2", Focused);
        Press(tv, phone, "Select", "Selection");
        Assert.Equal(1, BGSelector.instance!.textureHolder.selectedTextureIndex);
        Assert.True(tv.Pump(() => tv.Scene == "ShopScene" && Focused == "SelectBuy", 300));
        tv.Step();
        keys = Stored(tv);
        Assert.Equal((0, 15), (keys["warzone_2"], keys["Diamond"]));
        Assert.Equal(new[] { 1, 0, 0, 0, 0, 0 }, Enumerable.Range(0, 6).Select(i => keys["_playerAvaliable" + i]).ToArray());

        // The store: Next twice shows the third skin (60 stars: too dear), the focus staying on the buy
        // button; a refused buy says why; Previous once shows the second (30), and it is bought.
        Press(tv, phone, "Next", "Shop");
        Press(tv, phone, "Next", "Shop");
        var store = GameObject.FindObjectsOfType<StoreController>()[0];
        Assert.Equal(2, store.currentSkinSelected);
        Assert.Equal("SelectBuy", Focused);
        Press(tv, phone, "Select", "Shop");
        tv.Step();
        Assert.Equal("ShopScene", tv.Scene);
        Assert.Equal(42, Stored(tv)["Star"]);
        Assert.True(tv.Pump(() => phone.Got("Notice", "Need 60 stars: you have 42")));
        Press(tv, phone, "Previous", "Shop");
        Assert.Equal(1, store.currentSkinSelected);
        Assert.Equal("SelectBuy", Focused);
        Press(tv, phone, "Select", "Shop");
        Assert.True(tv.Pump(() => tv.Scene == "TutorialScene"));
        tv.Step();
        keys = Stored(tv);
        Assert.Equal((12, 1, 1, 15), (keys["Star"], keys["_playerAvaliable1"], keys["_currentSelectedSkin"], keys["Diamond"]));

        // The tutorial ignores the phone and hands over after five seconds.
        Press(tv, phone, "Select", "Tutorial");
        Assert.True(tv.Pump(() => tv.Scene == "GameScene", 400));
        Assert.True(tv.Pump(() => Player.Instance?.skinToShowNow is not null));
        // The craft wears the skin, the backdrop is the map.
        var worn = Player.Instance!.skinToShowNow!.GetComponentInChildren<SpriteRenderer>()!;
        Assert.Same(SkinArt.Craft(1), worn.sprite);
        Assert.Same(BGSelector.instance.textureHolder.textures[1], LoopingBackground.instance!.bgRenderer!.material.mainTexture);

        // Fly up and down until an enemy ends the run (bounded: two minutes of game time).
        var up = true;
        var flown = 0.0;
        while (tv.Scene == "GameScene" && flown < 120)
        {
            phone.Press(up ? "BoostUp" : "BoostDown", 1, "GameScene", pointer: true);
            tv.Pump(() => false, 40);
            phone.Press(up ? "BoostUp" : "BoostDown", 1, "GameScene", pointer: false);
            tv.Pump(() => false, 20);
            up = !up;
            flown += 1;
        }
        Assert.True(tv.Pump(() => tv.Scene == "EndScene", 400), $"the run did not end: {tv.Scene} after {flown} s\n" + string.Join("\n", tv.Log.Lines.TakeLast(30)));
        tv.Step();
        keys = Stored(tv);
        var score = keys["score"];
        Assert.True(score >= 1);
        Assert.Equal((score, 1), (keys["bestScore"], keys["nowBestScore"]));
        var diamonds = keys["Diamond"];
        var stars = keys["Star"];
        Assert.True(diamonds >= 15 && stars >= 12);

        // The wheel: spin, the popup, claim, and three seconds later the end screen.
        Assert.True(tv.Pump(() => Focused == "Spin"));
        var wheel = WheelController.ins!;
        Press(tv, phone, "Select", "Wheel");
        Assert.True(wheel.isStarted);
        Assert.True(tv.Pump(() => Focused == "Claim", 700));
        var prize = wheel.PiecesOfWheel[wheel.rewardIndex];
        Press(tv, phone, "Select", "WheelFinish");
        tv.Step();
        keys = Stored(tv);
        var diamondPrize = prize.name == "diamond" ? prize.rewardAmount : 0;
        var starPrize = prize.name == "diamond" ? 0 : prize.rewardAmount;
        Assert.Equal((diamonds + diamondPrize, stars + starPrize), (keys["Diamond"], keys["Star"]));
        Assert.True(tv.Pump(() => phone.Got("GameOver"), 400));
        Assert.Equal("PlayAgain", Focused);
        var end = GameObject.FindObjectsOfType<EndController>()[0];
        Assert.Equal(score.ToString(), end.textCurrentScore!.text);
        Assert.Equal(((diamonds + diamondPrize).ToString(), (stars + starPrize).ToString()), (end.l_Diamond!.text, end.l_Star!.text));
        Assert.True(end.newBestMark!.activeSelf);

        // Play again leads to the map selection; from there home, where the best score and the leaderboard show the run.
        Press(tv, phone, "Select", "GameOver");
        Assert.True(tv.Pump(() => tv.Scene == "MapSelection" && Focused == "Warzone1"));
        Assert.False(GameObject.FindObjectsOfType<BackgroundObject>()[0].warzoneOptions[1].transform.GetChild(0).gameObject.activeSelf);
        Press(tv, phone, "Up", "Selection");
        Assert.Equal("Home", Focused);
        Press(tv, phone, "Select", "Selection");
        Assert.True(tv.Pump(() => tv.Scene == "MenuScene" && phone.Got("Home")));
        tv.Step();
        Assert.Equal(score.ToString(), GameObject.Find("BestScore")!.transform.Find("Value")!.gameObject.GetComponent<Text>()!.text);
        Press(tv, phone, "Down", "Home");
        Assert.Equal("Leaderboard", Focused);
        Press(tv, phone, "Select", "Home");
        var board = (LocalLeaderboard)tv.Engine.Leaderboard;
        Assert.True(tv.Pump(() => board.Scores(tv.Settings.LeaderboardId).Any(s => s.score == score)));

        // What the phone was told over the run, in order, with the score on the game over.
        // (the "Home" of the first start may still have been on its way when the phone's list was cleared)
        Assert.Equal(new[] { "Selection", "Shop", "Notice", "Tutorial", "GameScene", "Wheel", "WheelFinish", "Tutorial", "GameOver", "Selection", "Home" },
            Screens(phone).SkipWhile(s => s == "Home").ToArray());
        Assert.Equal(score.ToString(), phone.Records.Single(r => r.screenName == "GameOver").screenValue);
        Assert.Equal(score, Stored(tv)["bestScore"]);
    }
}

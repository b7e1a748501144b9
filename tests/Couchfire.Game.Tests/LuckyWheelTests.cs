/*
 * Spins the prize wheel with rigged or seeded draws and follows the result from the stop angle to
 * the totals paid out. Tests of a full spin open the scene through EndScene, fix the outcome with
 * Force, call TurnWheel and wait in SpinToRest until isStarted drops; ClaimReward then pays the
 * prize. Force has to come before TurnWheel, because finalAngle is already set when that call
 * returns. Other tests call SectorAt, PickByChance and Ease directly. Totals reach the wheel
 * through PlayerPrefs, so stored values must be written before the scene loads.
 */
using Couchfire.Game.Gameplay;
using Couchfire.Game.LuckyWheel;
using Couchfire.Game.Progress;
using Couchfire.Game.RemoteLink;
using Couchfire.Game.Scenes;
using Couchfire.Runtime;
using Xunit.Abstractions;

namespace Couchfire.Game.Tests;

/// <summary>The lucky wheel of the end scene on the headless clock.</summary>
public sealed class LuckyWheelTests(ITestOutputHelper output)
{
    /// <summary>Opens the end scene; <paramref name="before"/> writes stored values first.</summary>
    private static (GameWorld world, WheelController wheel) EndScene(float fps = 60f, Action? before = null)
    {
        // Starts in another scene so that there is a moment, with the engine running, to write
        // stored values before the wheel loads them.
        var world = new GameWorld(startScene: 1);
        world.Host.FrameDuration = 1f / fps;
        before?.Invoke();
        SceneManager.LoadScene("EndScene");
        world.Step(2);
        Assert.Equal("EndScene", world.Scene);
        return (world, WheelController.ins!);
    }

    [Fact]
    public void The_game_names_the_wheels_pictures_ahead_while_it_plays_and_the_end_screens_panels_once_it_is_over()
    {
        var world = new GameWorld(startScene: 1);
        var named = ArtAheadWatch.Load(world, SceneController.GameScene);
        // A while into the game, and no panels yet (held through the game, they cost too much memory).
        var whilePlaying = named();
        Assert.DoesNotContain(whilePlaying, t => t.name == "panel");

        GameScene.Last!.Controller.GameOver();
        world.Step();
        var asked = named();
        // A new list must have been named after the game ended, and it has to keep every picture
        // of the earlier one: Subset checks that its second argument lies within its first.
        Assert.NotSame(whilePlaying, asked);
        Assert.Subset(asked.ToHashSet(), whilePlaying.ToHashSet());
        Assert.Contains(asked, t => t.name == "panel");

        IReadOnlySet<Texture2D>? inUse = null;
        // The handler is attached before the 1.5 s in which the end scene loads; attached later it
        // would miss the load and inUse would stay null.
        world.Host.Art.InUseAfterLoad += set => inUse = set;
        world.RunFor(1.5);
        Assert.Equal("EndScene", world.Scene);
        Assert.All(asked, t => Assert.Contains(t, inUse!));
        // Every picture of some size the end screen shows as it opens was named; the small ones go up in the load's spare time.
        var names = asked.Select(t => $"{t.name} {t.width}x{t.height}").ToHashSet();
        // Large means at least 60,000 pixels: 300x200 counts, 240x240 with 57,600 does not.
        // Pictures are matched by name and size, not by reference.
        var large = world.Host.Art.ShownAtLoad.Where(t => t.width * t.height >= 60_000).Select(t => $"{t.name} {t.width}x{t.height}");
        Assert.All(large, name => Assert.Contains(name, names));
    }

    /// <summary>Hands out the given draws in order.</summary>
    private sealed class Draws(params int[] values) : Random
    {
        /// <summary>
        /// Position of the next draw; it keeps counting up and wraps by the remainder, so a single
        /// value is handed out again on each call.
        /// </summary>
        private int next;

        /// <summary>
        /// Ignores the asked range, so a test can feed draws that no threshold reaches. Draws made
        /// through other overloads of Random are not scripted.
        /// </summary>
        public override int Next(int minValue, int maxValue) => values[next++ % values.Length];
    }

    /// <summary>Makes the controlled draw land on one sector whatever the draw.</summary>
    private static void Force(WheelController wheel, int sector)
    {
        // The controlled draw takes the first sector whose threshold is at least the draw. A
        // threshold of 100 meets any draw from 0 to 99 and -1 meets none, so for sector 2 the row
        // -1, -1, 100, -1 and so on leaves one choice.
        wheel.controlResultReward = true;
        for (var i = 0; i < wheel.PiecesOfWheel.Length; i++) wheel.PiecesOfWheel[i].rewardChance = i == sector ? 100 : -1;
    }

    private static double SpinToRest(GameWorld world, WheelController wheel)
    {
        // Call this right after TurnWheel: the start time is read here, and a wheel that is not
        // turning fails at once. The limit of 10 makes a spin that does not end fail instead of
        // hanging.
        var start = world.Engine.ScaledTime;
        Assert.True(wheel.isStarted);
        Assert.True(world.Host.RunUntil(() => !wheel.isStarted, 10));
        return world.Engine.ScaledTime - start;
    }

    [Fact]
    public void A_first_start_stores_the_defaults_and_counts_the_labels_up_within_half_a_second()
    {
        // Opens the end scene directly, with no values written first, so the wheel has to store
        // its own defaults. No frame has been stepped yet, which is why the label still reads 0
        // while the total is 100.
        var world = new GameWorld(startScene: 6);
        var wheel = WheelController.ins!;
        foreach (var key in new[] { "totalEnergy", "totalLife", "totalMoney", "totalGem1", "totalGem2", "totalGem3", "totalGem4" })
            Assert.Equal((true, 0), (PlayerPrefs.HasKey(key), PlayerPrefs.GetInt(key, -1)));
        Assert.Equal(100, PlayerPrefs.GetInt("totalGold"));
        Assert.Equal(100, wheel.totalGold);
        Assert.Equal(0, wheel.previousGold);
        Assert.Equal("0", wheel.totalGoldText!.text);

        var seen = new List<(double t, int value)>();
        // Forty frames at 60 fps are about 0.67 s, enough to watch the whole half-second count and
        // some frames after it.
        for (var i = 0; i < 40; i++)
        {
            world.Step();
            seen.Add((world.Engine.ScaledTime, int.Parse(wheel.totalGoldText.text)));
        }
        // Rising in between, never past the total, at the total from half a second on.
        Assert.Contains(seen, s => s.value is > 30 and < 70);
        Assert.All(seen, s => Assert.InRange(s.value, 0, 100));
        Assert.All(seen.Where(s => s.t >= 0.5 + 1.0 / 60), s => Assert.Equal(100, s.value));
        // Pairs each sample with the one after it, so a label that drops back even once fails.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.First.value <= p.Second.value));
        Assert.Equal(100, wheel.previousGold);
    }

    [Fact]
    public void Stored_totals_are_loaded_and_left_alone()
    {
        var world = new GameWorld(startScene: 1);
        world.Step();
        // 35 differs from the default of 100, so the check would show a default written over a
        // stored value.
        PlayerPrefs.SetInt("totalGold", 35);
        PlayerPrefs.SetInt("totalLife", 7);
        SceneManager.LoadScene("EndScene");
        world.Step(40);
        var wheel = WheelController.ins!;
        Assert.Equal((35, 7), (wheel.totalGold, wheel.totalLife));
        Assert.Equal("35", wheel.totalGoldText!.text);
        Assert.Equal(35, PlayerPrefs.GetInt("totalGold"));
    }

    /// <summary>
    /// The sectors lie 45 degrees apart and sector 6 is under the pointer at 0, so the sector is (6
    /// - angle / 45) mod 8: -135 gives 6 + 3 = 9, which is sector 1. The last two rows are off the
    /// grid: -90.7 still counts as -90, while -44.2 matches no stop and gives -1.
    /// </summary>
    public static TheoryData<float, int> AngleToSector => new()
    {
        { 0f, 6 }, { -45f, 7 }, { -90f, 0 }, { -135f, 1 }, { -180f, 2 }, { -225f, 3 }, { -270f, 4 }, { -315f, 5 }, { -360f, 6 },
        { -90.7f, 0 }, { -44.2f, -1 },
    };

    [Theory]
    [MemberData(nameof(AngleToSector))]
    public void The_award_table_names_the_sector_at_each_stop_angle(float angle, int sector) =>
        Assert.Equal(sector, WheelController.SectorAt(angle));

    [Fact]
    public void Each_sector_angle_rests_on_its_own_sector()
    {
        // A spin adds five to seven whole turns, so the three values of k cover its range. The
        // remainder keeps the minus sign in C#, which puts the result in the span from 0 down to
        // -360 that the table uses.
        var angles = new WheelController().sectorsAngles;
        for (var i = 0; i < angles.Length; i++)
        for (var k = 5; k <= 7; k++)
            Assert.Equal(i, WheelController.SectorAt((angles[i] - 360f * k) % 360f));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 0)]
    [InlineData(11, 1)]
    [InlineData(25, 1)]
    [InlineData(30, 1)]
    [InlineData(31, 2)]
    [InlineData(60, 2)]
    [InlineData(61, 3)]
    [InlineData(99, 3)]
    public void The_controlled_draw_picks_the_first_sector_whose_threshold_reaches_the_draw(int draw, int sector)
    {
        // A threshold includes its own value: a draw of 30 still belongs to sector 1, and 31 is
        // the first to pass on to sector 2.
        var pieces = new[] { 10, 30, 60, 100 }.Select(c => new PieceFeatures { rewardChance = c }).ToArray();
        Assert.Equal(sector, WheelController.PickByChance(pieces, draw));
    }

    [Fact]
    public void A_draw_above_every_threshold_keeps_the_previous_pick()
    {
        var (world, wheel) = EndScene();
        wheel.PiecesOfWheel = new[] { 5, 10 }.Select(c => new PieceFeatures { rewardChance = c }).ToArray();
        wheel.random = new Draws(50, 3, 70, 8, 99);
        // Against the thresholds 5 and 10, the draw 50 matches nothing and keeps the initial 0, 3
        // picks 0, 70 keeps 0, 8 picks 1, and 99 keeps that 1.
        Assert.Equal(new[] { 0, 0, 0, 1, 1 }, Enumerable.Range(0, 5).Select(_ => wheel.GetRewardIndex()).ToArray());
        // The previous pick lives in selectedRewardIndex, so setting it by hand decides what an
        // unmatched draw returns.
        wheel.selectedRewardIndex = 1;
        wheel.random = new Draws(50);
        Assert.Equal(1, wheel.GetRewardIndex());
        world.Step();
    }

    /// <summary>
    /// The order matters because the first match wins: with thresholds 30 and then 20, draws up to
    /// 20 would already be taken by the first sector and the second could not come up.
    /// </summary>
    [Fact]
    public void The_scene_data_thresholds_ascend_and_the_last_always_qualifies()
    {
        var chances = Scenes.EndScene.Sectors().Select(s => s.rewardChance).ToArray();
        Assert.Equal(8, chances.Length);
        Assert.Equal(chances.OrderBy(c => c), chances);
        Assert.True(chances[^1] >= 99);
        // Every draw 0..99 picks some sector, and each sector is picked by at least one draw.
        var pieces = Scenes.EndScene.Sectors();
        var hits = Enumerable.Range(0, 100).Select(r => WheelController.PickByChance(pieces, r)).ToArray();
        Assert.DoesNotContain(-1, hits);
        Assert.Equal(Enumerable.Range(0, 8), hits.Distinct().OrderBy(h => h));
    }

    [Fact]
    public void Uniform_outcomes_hit_every_sector_about_equally()
    {
        var (world, wheel) = EndScene();
        wheel.controlResultReward = false;
        // The fixed seed gives the same 8000 outcomes on each run. The standard deviation of a
        // count is about 30, so the allowed 150 either way is some five deviations.
        wheel.random = new Random(12345);
        var counts = new int[8];
        for (var n = 0; n < 8000; n++)
        {
            wheel.TurnWheel();
            // TurnWheel has already set finalAngle, so the animation can be dropped. Stopping the
            // coroutine and clearing isStarted by hand readies the wheel for the next round
            // without stepping a frame.
            wheel.StopAllCoroutines();
            wheel.isStarted = false;
            counts[WheelController.SectorAt(wheel.finalAngle % 360f)]++;
        }
        // 1000 expected each; a fair draw stays well inside these bounds.
        Assert.All(counts, c => Assert.InRange(c, 850, 1150));
        world.Step();
    }

    /// <summary>
    /// The second value selects the curve: halfway through, curve 0 has covered three quarters of
    /// the way and curve 1 half. Times outside 0 to 1 are held at the ends, so a late last step
    /// cannot carry the wheel past its target.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0f)]
    [InlineData(1f, 0, 1f)]
    [InlineData(0.5f, 0, 0.75f)]
    [InlineData(0f, 1, 0f)]
    [InlineData(0.5f, 1, 0.5f)]
    [InlineData(1f, 2, 1f)]
    [InlineData(1.2f, 2, 1f)]
    [InlineData(-0.1f, 0, 0f)]
    public void The_two_easings(float t, int randomChange, float expected) =>
        Assert.Equal(expected, WheelController.Ease(t, randomChange), 4);

    /// <summary>
    /// Gives 24 cases. The rates lie on both sides of the 50 physics steps a second: at 30 fps a
    /// frame can hold two steps, at 144 fps many frames hold none.
    /// </summary>
    public static TheoryData<float, int> FrameRatesAndSectors()
    {
        var data = new TheoryData<float, int>();
        foreach (var fps in new[] { 30f, 60f, 144f })
        for (var sector = 0; sector < 8; sector++)
            data.Add(fps, sector);
        return data;
    }

    [Theory]
    [MemberData(nameof(FrameRatesAndSectors))]
    public void A_spin_lasts_five_seconds_of_game_time_at_any_frame_rate_and_stops_on_its_target(float fps, int sector)
    {
        var (world, wheel) = EndScene(fps);
        // Lets the half-second count of the labels run out before the spin begins.
        world.RunFor(0.6);
        Force(wheel, sector);
        wheel.random = new Random(sector * 31 + (int)fps);
        wheel.TurnWheel();
        // finalAngle is the sector's angle less whole turns, so the division gives the number of
        // turns back: six turns put it 2160 degrees below the sector's angle. A fraction here
        // would mean a stop beside the sector.
        var turns = (wheel.sectorsAngles[sector] - wheel.finalAngle) / 360f;
        Assert.InRange(turns, 5f, 7f);
        Assert.Equal(MathF.Round(turns), turns);

        var seconds = SpinToRest(world, wheel);
        output.WriteLine($"{fps} fps, sector {sector}: {turns} turns, {seconds:0.0000} s of game time");
        // Physics steps of 0.02 s: the end falls on the step after five seconds, seen at the next frame.
        Assert.InRange(seconds, 4.98, 5.02 + 1.0 / fps + 1e-6);
        Assert.Equal(sector, wheel.rewardIndex);
        // startAngle is brought back within one turn for the next spin, while the wheel's own
        // rotation keeps the full turns and is compared with finalAngle.
        Assert.Equal(wheel.sectorsAngles[sector] % 360f, wheel.startAngle);
        Assert.InRange(wheel.wheelParent!.localRotation - wheel.finalAngle, -0.5f, 0.5f);
        Assert.True(wheel.popupPanel!.activeSelf);
        Assert.Equal("WheelFinish", MenuController.Instance!.currentState);
    }

    [Fact]
    public void A_second_spin_starts_where_the_first_stopped()
    {
        var (world, wheel) = EndScene();
        Force(wheel, 3);
        wheel.TurnWheel();
        SpinToRest(world, wheel);
        wheel.ClaimReward();
        Force(wheel, 5);
        // A fixed draw for the spin's ease: the quick one moves the wheel within the first step.
        GameRandom.InitState(2);
        wheel.TurnWheel();
        Assert.Equal(-225f, wheel.startAngle);
        // Left where the first spin put it (whole turns further) until the next physics step sets the start angle.
        var rest = wheel.wheelParent!.localRotation;
        // For five to seven turns this spans -2745.5 to -2024.5 degrees, half a degree of slack
        // included.
        Assert.InRange(rest, -225f - 360f * 7 - 0.5f, -225f - 360f * 5 + 0.5f);
        // A frame at 60 fps is shorter than a physics step of 0.02 s, so a frame may pass without
        // moving the wheel; up to three are tried.
        for (var i = 0; i < 3 && wheel.wheelParent.localRotation == rest; i++) world.Step();
        // The first steps move on from -225, a few degrees towards the new target.
        Assert.InRange(wheel.wheelParent!.localRotation, -265f, -225f);
        SpinToRest(world, wheel);
        Assert.Equal(5, wheel.rewardIndex);
    }

    [Fact]
    public void The_spin_buttons_rest_during_a_spin_and_the_first_spin_fills_the_header_once()
    {
        var (world, wheel) = EndScene();
        Assert.False(wheel.rewardImageHeader!.gameObject.activeSelf);
        Force(wheel, 0);
        wheel.TurnWheel();
        Assert.False(wheel.spinBtn!.interactable);
        Assert.False(wheel.turnButton!.interactable);
        Assert.False(wheel.firstSpin);
        Assert.True(wheel.rewardImageHeader.gameObject.activeSelf);
        // The header shows the sector the wheel rests on before it turns, not the forced prize: at
        // the start angle 0 that is sector 6.
        Assert.Same(wheel.PiecesOfWheel[6].rewardIcon, wheel.rewardImageHeader.sprite);
        Assert.Equal(wheel.PiecesOfWheel[6].rewardAmount.ToString(), wheel.rewardTextHeader!.text);
        SpinToRest(world, wheel);
        wheel.ClaimReward();
        // After the claim the summary follows: no second spin is offered.
        Assert.False(wheel.spinBtn.interactable || wheel.spinBtn.gameObject.activeSelf);
        // Plants a marker text, so a second spin that filled the header again would overwrite it
        // and fail the check.
        wheel.rewardTextHeader.text = "kept";
        wheel.TurnWheel();
        Assert.Equal("kept", wheel.rewardTextHeader.text);
    }

    [Fact]
    public void The_pointer_ticks_as_pins_pass_and_rests_when_the_wheel_stops()
    {
        var (world, wheel) = EndScene();
        var pointer = GameObject.Find("Stopper")!;
        var anim = pointer.GetComponent<Animator>()!;
        Force(wheel, 2);
        wheel.TurnWheel();
        // Counts flips both on and off, so a full tick counts as two and eight ticks make the 16
        // asked for below.
        var changes = 0;
        var last = anim.GetBool("isPlay");
        while (wheel.isStarted)
        {
            world.Step();
            var now = anim.GetBool("isPlay");
            if (now != last) changes++;
            last = now;
        }
        // At least one tick for every pin of the last slow turn.
        Assert.True(changes >= 16, $"{changes} changes");
        // At rest the pointer sits over the middle of a sector, between two pins.
        world.Step(5);
        Assert.False(anim.GetBool("isPlay"));
    }

    public static TheoryData<int, string, string, string, int, int> Prizes => new()
    {
        // sector, name, button, status, diamonds added, stars added
        // The popup's button is named as the phones' page names it, prize or none.
        { 0, "diamond", "Continue", "Congratulations!", 10, 0 },
        { 1, "star", "Continue", "Congratulations!", 0, 15 },
        { 2, "none", "Continue", "Better luck next time", 0, 0 },
        { 6, "diamond", "Continue", "Congratulations!", 60, 0 },
        { 7, "none", "Continue", "Better luck next time", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Prizes))]
    public void The_popup_shows_the_prize_and_a_claim_pays_it_into_diamonds_or_stars(int sector, string name, string button, string status, int diamonds, int stars)
    {
        var (world, wheel) = EndScene(before: () =>
        {
            // Balances that are not zero show that a claim adds and does not overwrite: sector 6
            // makes 70 diamonds out of 10, sector 1 makes 19 stars out of 4.
            PlayerPrefs.SetInt("Diamond", 10);
            PlayerPrefs.SetInt("Star", 4);
        });
        Assert.Equal(name, wheel.PiecesOfWheel[sector].name);
        Force(wheel, sector);
        wheel.TurnWheel();
        SpinToRest(world, wheel);
        world.RunFor(0.2);
        Assert.Equal(button, wheel.T_Clam!.text);
        Assert.Equal(status, wheel.T_Status!.text);
        // The win effect depends on the amount, so the two rows without a prize expect it to stay
        // off.
        Assert.Equal(diamonds + stars > 0, wheel.winEffect!.activeSelf);
        Assert.Equal(wheel.PiecesOfWheel[sector].rewardAmount.ToString(), wheel.rewardTextPopup!.text);
        Assert.Same(wheel.PiecesOfWheel[sector].rewardIcon, wheel.rewardImagePopup!.sprite);

        wheel.ClaimReward();
        Assert.Equal(10 + diamonds, PlayerPrefs.GetInt("Diamond"));
        Assert.Equal(4 + stars, PlayerPrefs.GetInt("Star"));
        // The balances show the new totals at once; the run's pair stays the run's pickups (none here).
        var end = wheel.endController!;
        Assert.Equal(("0", (10 + diamonds).ToString()), (end.textDiamondScore!.text, end.l_Diamond!.text));
        Assert.Equal(("0", (4 + stars).ToString()), (end.textStarScore!.text, end.l_Star!.text));
        Assert.Equal(diamonds + stars > 0, wheel.confetiEffect!.isPlaying);
    }

    [Fact]
    public void The_popup_never_opens_on_a_blank_or_stale_prize()
    {
        var (world, wheel) = EndScene();
        // A first spin (the popup's picture still unset), then a second one onto another prize.
        foreach (var sector in new[] { 1, 6 })
        {
            Force(wheel, sector);
            wheel.TurnWheel();
            // Steps a frame at a time to stop at the very frame the popup opens. 600 frames are 10
            // s at 60 fps, twice the length of a spin.
            var frames = 0;
            while (!wheel.popupPanel!.activeSelf && frames++ < 600) world.Step();
            Assert.True(wheel.popupPanel.activeSelf);
            // The first frame that shows the popup already shows this sector's picture and amount.
            Assert.NotNull(wheel.rewardImagePopup!.sprite);
            Assert.Same(wheel.PiecesOfWheel[sector].rewardIcon, wheel.rewardImagePopup.sprite);
            Assert.Equal(wheel.PiecesOfWheel[sector].rewardAmount.ToString(), wheel.rewardTextPopup!.text);
            wheel.ClaimReward();
            // Drops the calls the wheel has pending, so that nothing queued by this claim runs
            // into the next spin.
            wheel.CancelInvoke();
        }
    }

    [Fact]
    public void Claiming_hands_over_to_the_end_screen_three_seconds_later()
    {
        var (world, wheel) = EndScene();
        // The menu state tracks the whole path: Wheel, WheelFinish when the popup opens, Tutorial
        // during the wait, then GameOver.
        var menu = MenuController.Instance!;
        Assert.Equal("Wheel", menu.currentState);
        Force(wheel, 1);
        wheel.TurnWheel();
        SpinToRest(world, wheel);
        Assert.Equal("WheelFinish", menu.currentState);
        Assert.Equal("Claim", menu.currentBtn!.gameObject.name);
        wheel.ClaimReward();
        // The wait before the summary: it says so, and SPIN is not offered again.
        Assert.Equal("Tutorial", menu.currentState);
        Assert.False(wheel.popupPanel!.activeSelf);
        Assert.True(wheel.summaryNote!.activeInHierarchy);
        Assert.False(wheel.spinBtn!.gameObject.activeSelf);
        // Checking at 2.9 s and again at 3.1 s pins the handover to three seconds within a tenth
        // either way.
        world.RunFor(2.9);
        Assert.Equal("Tutorial", menu.currentState);
        world.RunFor(0.2);
        Assert.Equal("GameOver", menu.currentState);
        Assert.Equal("PlayAgain", menu.currentBtn!.gameObject.name);
        Assert.False(GameObject.Find("Spin") is not null);
        Assert.True(wheel.rocketObj!.activeInHierarchy);
    }

    [Fact]
    public void A_spin_started_in_the_three_seconds_after_a_claim_is_cut_off_and_awards_nothing()
    {
        var (world, wheel) = EndScene(before: () => PlayerPrefs.SetInt("totalGold", 100));
        Force(wheel, 6);
        wheel.TurnWheel();
        SpinToRest(world, wheel);
        wheel.ClaimReward();
        world.RunFor(1);
        // The balances are read after the first claim has paid, so a later difference could come
        // only from the second spin.
        var diamonds = PlayerPrefs.GetInt("Diamond");
        var stars = PlayerPrefs.GetInt("Star");
        var gold = wheel.totalGold;
        // Not offered any more; a spin started anyway (a stray call) is still cut off.
        Assert.False(wheel.spinBtn!.gameObject.activeSelf);
        wheel.TurnWheel();
        Assert.Equal(gold - wheel.turnCost, wheel.totalGold);
        // The second spin starts one second into the three-second wait, so it gets about two of
        // its five seconds. Six seconds would be enough for it to finish if nothing stopped it.
        world.RunFor(6);
        Assert.Equal("GameOver", MenuController.Instance!.currentState);
        Assert.True(wheel.isStarted, "the turning stopped with the overlay, before it could finish");
        Assert.False(wheel.popupPanel!.activeSelf);
        Assert.Equal((diamonds, stars), (PlayerPrefs.GetInt("Diamond"), PlayerPrefs.GetInt("Star")));
        // The charge still reaches the store.
        Assert.Equal(gold - wheel.turnCost, PlayerPrefs.GetInt("totalGold"));
    }

    [Fact]
    public void A_zero_sector_claims_nothing_but_its_category_total()
    {
        var (world, wheel) = EndScene();
        Force(wheel, 2);
        // Read before the spin because TurnWheel takes its cost at once; after the claim the total
        // must be lower by that cost and nothing else.
        var gold = wheel.totalGold;
        wheel.TurnWheel();
        SpinToRest(world, wheel);
        wheel.ClaimReward();
        Assert.Contains("Zero", world.Log.Lines);
        Assert.Equal(gold - wheel.turnCost, wheel.totalGold);
        Assert.Equal((0, 0), (PlayerPrefs.GetInt("Diamond"), PlayerPrefs.GetInt("Star")));
    }

    /// <summary>
    /// The three numbers say which total grows: 1 adds the amount of 7 and 0 adds nothing. The
    /// value 9 has no matching total, so the claim changes none of them, plays no confetti and logs
    /// the angle message.
    /// </summary>
    [Theory]
    [InlineData(RewardEnum.Hundred, 1, 0, 0)]
    [InlineData(RewardEnum.HundredAndFifty, 1, 0, 0)]
    [InlineData(RewardEnum.TwoHundred, 0, 1, 0)]
    [InlineData(RewardEnum.TwoHundredFifty, 0, 1, 0)]
    [InlineData(RewardEnum.ThreeHundred, 0, 0, 1)]
    [InlineData((RewardEnum)9, 0, 0, 0)]
    public void A_claim_adds_the_amount_to_the_total_of_its_category(RewardEnum category, int gold, int life, int energy)
    {
        var (world, wheel) = EndScene();
        Force(wheel, 0);
        wheel.PiecesOfWheel[0].rewardCategory = category;
        wheel.PiecesOfWheel[0].rewardAmount = 7;
        wheel.TurnWheel();
        SpinToRest(world, wheel);
        // Taken once the wheel is at rest, so the cost of the turn is already out of the gold and
        // the difference is the claim alone.
        var before = (wheel.totalGold, wheel.totalLife, wheel.totalEnergy);
        wheel.ClaimReward();
        Assert.Equal((before.totalGold + 7 * gold, before.totalLife + 7 * life, before.totalEnergy + 7 * energy), (wheel.totalGold, wheel.totalLife, wheel.totalEnergy));
        Assert.Equal(gold + life + energy > 0, wheel.confetiEffect!.isPlaying);
        Assert.Equal((int)category > 5, world.Log.Lines.Contains("There is no reward for this angle, please check angles"));
        // The stored value is read after 0.6 s, past the half-second count, and not straight after
        // the claim.
        world.RunFor(0.6);
        Assert.Equal(wheel.totalLife, PlayerPrefs.GetInt("totalLife"));
    }

    [Fact]
    public void Gold_may_go_below_zero()
    {
        var (world, wheel) = EndScene(before: () => PlayerPrefs.SetInt("totalGold", 5));
        Assert.Equal(5, wheel.totalGold);
        // The turn is not refused for lack of gold. Its cost comes off the total at once, while
        // the label and the store are checked after the count has run.
        wheel.TurnWheel();
        Assert.Equal(5 - wheel.turnCost, wheel.totalGold);
        world.RunFor(0.6);
        Assert.Equal(5 - wheel.turnCost, PlayerPrefs.GetInt("totalGold"));
        Assert.Equal((5 - wheel.turnCost).ToString(), wheel.totalGoldText!.text);
    }

    [Fact]
    public void The_rewarded_ad_call_only_writes_its_warning()
    {
        var (world, wheel) = EndScene();
        // Remembers how many lines the log holds, so that the comparison sees just what the call
        // adds: one line, the warning.
        var before = world.Log.Lines.Count;
        var prefs = (PlayerPrefs.GetInt("Diamond"), PlayerPrefs.GetInt("Star"), wheel.totalGold);
        wheel.CallRewardedAd();
        Assert.Equal(new[] { WheelController.RewardedAdWarning }, world.Log.Lines.Skip(before).ToArray());
        Assert.Equal(prefs, (PlayerPrefs.GetInt("Diamond"), PlayerPrefs.GetInt("Star"), wheel.totalGold));
        // No button on screen calls it.
        Assert.DoesNotContain(GameObject.FindObjectsOfType<Button>(), b => b.gameObject.name.Contains("Ad", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_sectors_are_built_from_the_scene_data()
    {
        var (_, wheel) = EndScene();
        // Sorted by index so that position n in the array is sector n, whatever order the search
        // returns.
        var pieces = GameObject.FindObjectsOfType<PieceObject>().OrderBy(p => p.index).ToArray();
        Assert.Equal(8, pieces.Length);
        for (var n = 0; n < 8; n++)
        {
            var p = pieces[n];
            Assert.Equal("Piece " + (n + 1), p.gameObject.name);
            // Eight sectors share 360 degrees, so sector n is turned by 45 times n; names count
            // from one, which makes sector 0 Piece 1.
            Assert.Equal(45f * n, p.transform.localRotation);
            Assert.Equal(wheel.PiecesOfWheel[n].rewardAmount.ToString(), p.rewardAmount!.text);
            Assert.Equal(wheel.PiecesOfWheel[n].backgroundColor, p.backgroundImage!.color);
            Assert.NotNull(p.rewardIcon!.sprite);
            // If categoryIcons lists a category more than once, the last entry is the one that
            // counts.
            Assert.Same(wheel.categoryIcons.Last(c => c.category == wheel.PiecesOfWheel[n].rewardCategory).rewardIcon, p.rewardIcon.sprite);
        }
        // One or two empty sectors, prizes in both currencies.
        Assert.InRange(wheel.PiecesOfWheel.Count(s => s.rewardAmount == 0), 1, 2);
        Assert.Contains(wheel.PiecesOfWheel, s => s.name == "diamond" && s.rewardAmount > 0);
        Assert.Contains(wheel.PiecesOfWheel, s => s.name != "diamond" && s.rewardAmount > 0);
    }
}

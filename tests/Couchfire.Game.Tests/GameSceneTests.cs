/*
 * Plays the game scene frame by frame and checks its rules: controls, scoring and game over,
 * pausing, the craft and its bullets, contacts, spawners, backdrop and music. Most tests call
 * Game, which loads the scene and returns its parts, then place copies of the scene's templates
 * with Put, step the world and read components or PlayerPrefs. Order matters throughout: stored
 * choices must be set before the scene loads, and fields of a new copy before its first step,
 * because both are read at the start. Time limits are checked from both sides, just before and
 * just after the moment.
 */
using System.Numerics;
using Couchfire.Game.Art;
using Couchfire.Game.Gameplay;
using Couchfire.Game.Progress;
using Couchfire.Game.RemoteLink;
using Couchfire.Game.Scenes;
using Couchfire.Runtime;

namespace Couchfire.Game.Tests;

/// <summary>The game scene on the headless clock, its spawner switched off unless a test wants it.</summary>
public sealed class GameSceneTests
{
    /// <summary>
    /// Two frames have run when this returns: one builds the scene and sets GameScene.Last, the
    /// other runs with the spawner and ramp set as asked. The beforeStart action runs after the
    /// world exists, so its stores belong to this world, and before the load, so the scene reads
    /// them as it wakes.
    /// </summary>
    private static (GameWorld world, GameScene.Parts parts) Game(bool spawning = false, Action? beforeStart = null)
    {
        var world = new GameWorld(startScene: 0);
        beforeStart?.Invoke();
        SceneManager.LoadScene(SceneController.GameScene);
        world.Step();
        var parts = GameScene.Last!;
        parts.Spawner.enabled = spawning;
        parts.Ramp.enabled = spawning;
        world.Step();
        return (world, parts);
    }

    /// <summary>
    /// Counts what is in play: the templates in GameScene.Parts don't show up here, which is why
    /// tests can expect 0 bullets before the first shot.
    /// </summary>
    private static int Count<T>() where T : Component => GameObject.FindObjectsOfType<T>().Count;

    // ---- the pointer's on-screen controls ----

    [Fact]
    public void The_pointer_controls_show_when_the_pointer_moves_and_fade_after_it_stops()
    {
        var (world, _) = Game();
        var controls = GameObject.FindObjectsOfType<PointerControls>().Single();
        var fire = GameObject.Find("FireButton")!.GetComponent<Image>()!;
        // A pointer that only settles while the window opens is no move.
        world.Engine.Input.PointerPosition = new System.Numerics.Vector2(5, 5);
        world.RunFor(0.6);
        // Hidden until the pointer moves, and then catching no clicks.
        Assert.Equal(0f, controls.visibility);
        Assert.Equal(0f, fire.color.a);
        Assert.False(fire.raycastTarget);

        // A real move shows the controls in full at once. They stay for about 3 s: still full
        // after 2.9 s, part faded at about 3.3 s, gone by about 3.8 s. The button's alpha is 0.9
        // times the visibility.
        world.Engine.Input.PointerPosition = new System.Numerics.Vector2(900, 500);
        world.Step(2);
        Assert.Equal(1f, controls.visibility);
        Assert.Equal(0.9f, fire.color.a, 3);
        Assert.True(fire.raycastTarget);
        world.RunFor(2.9);
        Assert.Equal(1f, controls.visibility);
        world.RunFor(0.4);
        Assert.InRange(controls.visibility, 0.01f, 0.99f);
        world.RunFor(0.5);
        Assert.Equal(0f, controls.visibility);
        Assert.False(fire.raycastTarget);
        // A move again brings them back, also on the pause screen (the game's clock stopped).
        GameController.Instance!.onPauseBtn();
        // One pixel is enough to count as a move. The fade that follows must run on unscaled time,
        // since the pause holds the game's clock at 0.
        world.Engine.Input.PointerPosition = new System.Numerics.Vector2(901, 500);
        world.Step(2);
        Assert.Equal(1f, controls.visibility);
        world.RunFor(4);
        Assert.Equal(0f, controls.visibility);
    }

    [Fact]
    public void Pointer_controls_switched_off_never_show()
    {
        var world = new GameWorld(new GameSettings { PointerControls = false, ListenAddress = "127.0.0.1", Port = 0, WsPort = 0 }, startScene: 0);
        SceneManager.LoadScene(SceneController.GameScene);
        world.Step(2);
        // Set up by hand because Game takes no settings; the spawner goes off so that nothing hits
        // the craft meanwhile.
        GameScene.Last!.Spawner.enabled = false;
        var controls = GameObject.FindObjectsOfType<PointerControls>().Single();
        world.RunFor(0.6);
        world.Engine.Input.PointerPosition = new System.Numerics.Vector2(100, 100);
        world.Step(2);
        Assert.Equal(0f, controls.visibility);
    }

    // ---- score and game over ----

    public static TheoryData<double, int> TimeScore => new()
    {
        // The overshoot of each period is dropped, so at 60 frames a second a period takes 181 frames.
        { 2.9, 0 }, { 3.02, 1 }, { 5.95, 1 }, { 6.04, 2 }, { 8.95, 2 }, { 9.06, 3 },
    };

    [Theory]
    [MemberData(nameof(TimeScore))]
    public void The_score_ticks_one_point_every_three_seconds(double seconds, int score)
    {
        // Loaded without Game, whose second frame would shift the count. With 181 frames a point,
        // the points fall at about 3.02, 6.03 and 9.05 s, which is why 3.02 expects 1, 5.95 still
        // 1 and 6.04 expects 2.
        var world = new GameWorld(startScene: 0);
        SceneManager.LoadScene(SceneController.GameScene);
        world.Step();
        GameScene.Last!.Spawner.enabled = false;
        // The first game frame was the one above; run the rest of the time.
        world.RunFor(seconds - 1 / 60.0);
        Assert.Equal(score, GameController.Instance!.score);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), GameObject.Find("Score")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void An_enemy_adds_eleven_and_nothing_after_game_over()
    {
        // An argument of 10 comes out as 11 points. After GameOver both calls must leave the score
        // and its text alone, so a bullet still in flight can't change a result that is already
        // stored.
        var (world, parts) = Game();
        parts.Controller.IncreaseScore(10);
        Assert.Equal(11, parts.Controller.score);
        parts.Controller.GameOver();
        parts.Controller.IncreaseScore(10);
        parts.Controller.IncreaseScore(0);
        Assert.Equal(11, parts.Controller.score);
        Assert.Equal("11", parts.Controller.scoreText!.text);
        world.Step();
    }

    public static TheoryData<int?, int, int, int> BestScores => new()
    {
        // stored best, this game's score, best afterwards, new-best flag
        { null, 0, 0, 0 },
        { 5, 5, 5, 0 },
        { 5, 6, 6, 1 },
        { 7, 3, 7, 0 },
        { null, 4, 4, 1 },
    };

    /// <summary>
    /// Only a score above the stored best counts as new: 5 against 5 keeps the flag at 0, and so
    /// does a first game that ends with 0, since a missing best reads as 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(BestScores))]
    public void Game_over_stores_the_score_and_the_best_score(int? storedBest, int score, int best, int flag)
    {
        var (world, parts) = Game();
        if (storedBest is { } b) PlayerPrefs.SetInt("bestScore", b);
        // Stores the opposite of the expected flag first, so the test passes only if GameOver
        // writes it in both cases and not just for a new best.
        PlayerPrefs.SetInt("nowBestScore", 1 - flag);
        parts.Controller.score = score;
        parts.Controller.GameOver();
        Assert.Equal(score, PlayerPrefs.GetInt("score"));
        Assert.Equal(best, PlayerPrefs.GetInt("bestScore"));
        Assert.Equal(flag, PlayerPrefs.GetInt("nowBestScore"));
        world.Step();
    }

    [Fact]
    public void Game_over_saves_the_currencies_switches_the_music_and_loads_the_end_one_second_later()
    {
        var (world, parts) = Game();
        // Earlier savings, to show that the run's pickups are added and do not replace them: 10 +
        // 3 diamonds and 4 + 2 stars.
        PlayerPrefs.SetInt("Diamond", 10);
        PlayerPrefs.SetInt("Star", 4);
        for (var i = 0; i < 3; i++) parts.Controller.diamondScore!.IncreaseDiamonds();
        for (var i = 0; i < 2; i++) StarScore.instance!.IncreaseStars();
        var sound = InterfaceSoundController.instance!;
        Assert.True(sound.BG!.isPlaying, "the game music plays in the game");
        Assert.False(sound.Browsing!.isPlaying);
        parts.Controller.GameOver();
        // Read right after the call: the savings and the music change at once, and only the scene
        // switch waits.
        Assert.Equal(13, PlayerPrefs.GetInt("Diamond"));
        Assert.Equal(6, PlayerPrefs.GetInt("Star"));
        Assert.False(sound.BG.isPlaying);
        Assert.True(sound.Browsing!.isPlaying);
        Assert.False(parts.Controller.gameIsPlayNow);
        // At 0.95 s the game scene is still there and at 1.05 s the end scene is, which puts the
        // delay at one second.
        world.RunFor(0.95);
        Assert.Equal("GameScene", world.Scene);
        world.RunFor(0.1);
        Assert.Equal("EndScene", world.Scene);
    }

    /// <summary>
    /// Going home through the pause screen is the case that could leave the clock stopped, so the
    /// test pauses first and expects a time scale of 1 in the menu. The diamond and star picked up
    /// are dropped, as only GameOver stores them.
    /// </summary>
    [Fact]
    public void Home_keeps_nothing_of_the_game()
    {
        var (world, parts) = Game();
        parts.Controller.diamondScore!.IncreaseDiamonds();
        StarScore.instance!.IncreaseStars();
        parts.Controller.onPauseBtn();
        Assert.Equal(0f, Time.timeScale);
        parts.Controller.onHomeBtn();
        world.Step();
        Assert.Equal("MenuScene", world.Scene);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, PlayerPrefs.GetInt("Diamond"));
        Assert.Equal(0, PlayerPrefs.GetInt("Star"));
    }

    [Fact]
    public void Pause_freezes_the_score_and_a_pending_end_switch_and_tells_the_phones()
    {
        var (world, parts) = Game();
        world.RunFor(3.1);
        Assert.Equal(1, parts.Controller.score);
        parts.Controller.onPauseBtn();
        Assert.True(parts.Controller.pauseScreen!.activeSelf);
        Assert.Equal("GamePause", MenuController.Instance!.currentState);
        // Ten seconds would bring three more points if the score ran on unscaled time. The states
        // GamePause and GameScene are what MenuController holds for the phones.
        world.RunFor(10);
        Assert.Equal(1, parts.Controller.score);
        parts.Controller.onPauseBtn();
        Assert.False(parts.Controller.pauseScreen.activeSelf);
        Assert.Equal("GameScene", MenuController.Instance!.currentState);
        Assert.Equal(1f, Time.timeScale);

        // The end switch has used 0.5 s of its second when the pause starts. The 5 s of pause must
        // not count, so after resuming it is still waiting at 0.95 s and done at 1.05 s.
        parts.Controller.GameOver();
        world.RunFor(0.5);
        parts.Controller.onPauseBtn();
        world.RunFor(5);
        Assert.Equal("GameScene", world.Scene);
        parts.Controller.onPauseBtn();
        world.RunFor(0.45);
        Assert.Equal("GameScene", world.Scene);
        world.RunFor(0.1);
        Assert.Equal("EndScene", world.Scene);
    }

    // ---- the craft ----

    public static TheoryData<bool> Directions => new() { true, false };

    /// <summary>
    /// The band is checked before a step and not after it, so the craft may pass 4 or -4 by up to
    /// one frame's step, speed / 60. The small 1e-4 only allows for float rounding.
    /// </summary>
    [Theory]
    [MemberData(nameof(Directions))]
    public void Holding_a_direction_stops_at_the_band_edge_after_the_last_step(bool up)
    {
        var (world, parts) = Game();
        var craft = parts.Craft;
        craft.OnPointerDown(up);
        var step = craft.speed / 60f;
        world.RunFor(3);
        var y = craft.transform.localPosition.Y;
        if (up) Assert.InRange(y, 4f, 4f + step + 1e-4f);
        else Assert.InRange(y, -4f - step - 1e-4f, -4f);
        // The direction is still held, yet nothing may move: the craft rests where its last step
        // left it and isn't pulled back to exactly 4.
        world.RunFor(1);
        Assert.Equal(y, craft.transform.localPosition.Y);
        Assert.Equal(GameScene.CraftX, craft.transform.localPosition.X);
        Assert.Equal(0f, craft.transform.localPosition.Z);
    }

    [Fact]
    public void A_release_of_the_other_direction_stops_the_craft_and_leaves_down()
    {
        var (world, parts) = Game();
        var craft = parts.Craft;
        craft.OnPointerDown(true);
        world.RunFor(0.2);
        // A release stops the craft whichever direction it names, and isMoveUp takes the released
        // value, so letting go of down while moving up ends with both fields false.
        craft.OnPointerUp(false);
        Assert.False(craft.isPressed);
        Assert.False(craft.isMoveUp);
        var y = craft.transform.localPosition.Y;
        world.RunFor(0.5);
        Assert.Equal(y, craft.transform.localPosition.Y);
    }

    [Fact]
    public void The_arrow_keys_hold_the_directions()
    {
        var (world, parts) = Game();
        world.Engine.Input.SetHeld(KeyCode.UpArrow, true);
        world.RunFor(0.5);
        Assert.True(parts.Craft.transform.localPosition.Y > 3f);
        world.Engine.Input.SetHeld(KeyCode.UpArrow, false);
        world.Step();
        Assert.False(parts.Craft.isPressed);
        // Both fields matter here: isMoveUp is false at rest too, so only together with isPressed
        // does it mean that the craft is flying down.
        world.Engine.Input.SetHeld(KeyCode.DownArrow, true);
        world.RunFor(0.2);
        Assert.True(parts.Craft.isPressed && !parts.Craft.isMoveUp);
    }

    public static TheoryData<string> FireInputs => new() { "pointer", "space", "phone" };

    /// <summary>
    /// The three inputs reach the same fire button by different ways: a pointer event on the
    /// object, a key tap, and the JSON message a phone sends.
    /// </summary>
    [Theory]
    [MemberData(nameof(FireInputs))]
    public void One_press_makes_exactly_one_bullet(string input)
    {
        var (world, parts) = Game();
        var fire = parts.Craft.pBullet!;
        var button = fire.GetComponent<Button>()!;
        switch (input)
        {
            case "pointer":
                // The button turns itself off within the press itself, before a frame has run, and
                // is usable again about 0.15 s later. That lock must not swallow the shot or let
                // it repeat.
                world.Engine.EventSystem.PointerDown(fire.gameObject);
                Assert.False(button.interactable);
                break;
            case "space":
                world.Engine.Input.Tap(KeyCode.Space);
                break;
            default:
                MenuController.Instance!.onGameButtonHit("{\"buttonName\":\"Shoot\"}");
                break;
        }
        world.Step(3);
        Assert.Equal(1, Count<Bullet>());
        world.RunFor(0.1);
        Assert.True(button.interactable);
        Assert.Equal(1, Count<Bullet>());
        var bullet = GameObject.FindObjectsOfType<Bullet>()[0];
        // The bullet is a child of the fire point, which is why it follows the craft up and down
        // after it was fired.
        Assert.Same(fire.firePoint, bullet.transform.parent);
        Assert.True(bullet.transform.position.X > GameScene.CraftX + 0.5f, "the bullet starts at the nose and flies right");
    }

    [Fact]
    public void A_player_bullet_rides_with_the_craft_and_goes_after_its_lifetime()
    {
        var (world, parts) = Game();
        parts.Craft.pBullet!.fire();
        world.Step();
        var bullet = GameObject.FindObjectsOfType<Bullet>()[0];
        parts.Craft.OnPointerDown(true);
        world.RunFor(0.3);
        Assert.Equal(parts.Craft.transform.position.Y - 0.02f, bullet.transform.position.Y, 3);
        // With the first frame and the 0.3 s above, this stops just short of deactivateTimer; the
        // 0.2 s after it goes past.
        world.RunFor(bullet.deactivateTimer - 0.4);
        Assert.True(bullet.alive);
        world.RunFor(0.2);
        Assert.False(bullet.alive);
    }

    [Fact]
    public void A_bullet_with_the_default_lifetime_goes_three_seconds_after_its_first_frame()
    {
        var (world, _) = Game();
        // Built bare, without a template, so speed and lifetime are the component's own defaults:
        // 5 units a second for 3 s, which puts it about 14.75 units on after 2.95 s.
        var bullet = new GameObject("Shot").AddComponent<Bullet>();
        world.Step();
        var x0 = bullet.transform.position.X;
        world.RunFor(2.95);
        Assert.True(bullet.alive);
        Assert.Equal(x0 + 5f * 2.95f, bullet.transform.position.X, 1);
        world.RunFor(0.1);
        Assert.False(bullet.alive);
    }

    [Fact]
    public void An_enemy_bullet_flies_left()
    {
        var (world, parts) = Game();
        var shot = GameObject.Instantiate(parts.EnemyBullet, new Vector3(5, 3, 0));
        // Set before the first step because the bullet takes its direction at the start. It must
        // then go more than 3 units left in half a second, at an unchanged height.
        shot.GetComponent<Bullet>()!.isEnemyBullet = true;
        world.Step();
        world.RunFor(0.5);
        Assert.True(shot.transform.position.X < 5f - 3f);
        Assert.Equal(3f, shot.transform.position.Y);
    }

    /// <summary>
    /// With nothing stored the craft gets skin 0, and so it does for 9, an index past the last of
    /// the six skins, instead of failing.
    /// </summary>
    public static TheoryData<int?, string> Skins => new() { { null, "Skin0" }, { 0, "Skin0" }, { 3, "Skin3" }, { 5, "Skin5" }, { 9, "Skin0" } };

    [Theory]
    [MemberData(nameof(Skins))]
    public void The_stored_skin_index_chooses_the_craft(int? stored, string skin)
    {
        var (world, parts) = Game(beforeStart: () =>
        {
            if (stored is { } s) PlayerPrefs.SetInt("_currentSelectedSkin", s);
        });
        Assert.Equal(skin, parts.Craft.skinToShowNow!.name);
        Assert.Same(parts.Craft.transform, parts.Craft.skinToShowNow.transform.parent);
        Assert.Equal(Vector3.Zero, parts.Craft.skinToShowNow.transform.localPosition);
        world.Step();
    }

    // ---- contacts ----

    private static GameObject Put(GameObject template, float x, float y)
    {
        // A copy placed this way skips GenerateObjects.Launch, so it has neither the spawner's
        // velocity nor a target to be removed behind, and stays where the test puts it.
        var copy = GameObject.Instantiate(template, new Vector3(x, y, 0));
        return copy;
    }

    [Fact]
    public void The_first_enemy_contact_destroys_the_craft_and_later_contacts_do_nothing()
    {
        var (world, parts) = Game();
        var dart = Put(parts.Enemies[0], 0, 0);
        // An enemy picks its height from this range when it starts; equal ends turn the random
        // draw into a fixed one. It has to be set before the first step.
        dart.GetComponent<Enemy>()!.positionGenerateY = new FromToValue(0, 0);
        world.Step(2);
        // Moved onto the craft only after it has started, as its start would set the height again.
        // The steps after it give the physics time to report the contact.
        dart.transform.position = parts.Craft.transform.position;
        world.Step(3);
        Assert.True(parts.Craft.death);
        // A destroyed object's reference can remain, so the skin counts as gone when it is either
        // null or no longer alive.
        Assert.Null(parts.Craft.skinToShowNow is { alive: true } ? parts.Craft.skinToShowNow : null);
        Assert.False(parts.Controller.gameIsPlayNow);
        Assert.True(GameObject.Find("GameOverBanner") is not null);
        Assert.True(GameObject.FindObjectsOfType<ScreenShake>()[0].isShaking);

        // Pickups touched now count nothing; another enemy changes nothing.
        var diamond = Put(parts.Pickups[0], 0, 0);
        world.Step();
        diamond.transform.position = parts.Craft.transform.position;
        world.Step(3);
        Assert.Equal(0, parts.Controller.diamondScore!.scoreDiamond);
        Assert.True(diamond.alive);
        // A marker value: a second GameOver would store the run's score over 77, so finding 77
        // afterwards shows that the later contact ended nothing again.
        PlayerPrefs.SetInt("score", 77);
        var saw = Put(parts.Enemies[1], 0, 0);
        world.Step();
        saw.transform.position = parts.Craft.transform.position;
        world.Step(3);
        Assert.Equal(77, PlayerPrefs.GetInt("score"));
    }

    public static TheoryData<int, string> PickupKinds => new() { { 0, "Diamond" }, { 1, "Coin" } };

    /// <summary>
    /// Overlapping for three frames must still count one, and only in the pickup's own currency.
    /// The sparkle is looked for after the pickup is gone, so it can't be its child any more, and
    /// it has to clean itself up within about 1.2 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(PickupKinds))]
    public void A_pickup_counts_once_and_leaves_its_sparkle_behind(int kind, string tag)
    {
        var (world, parts) = Game();
        var pickup = Put(parts.Pickups[kind], 0, 0);
        Assert.Equal(tag, pickup.tag);
        world.Step();
        pickup.transform.position = parts.Craft.transform.position;
        world.Step(3);
        Assert.False(pickup.alive);
        Assert.Equal(kind == 0 ? 1 : 0, parts.Controller.diamondScore!.scoreDiamond);
        Assert.Equal(kind == 1 ? 1 : 0, StarScore.instance!.scoreStar);
        Assert.Contains(GameObject.FindObjectsOfType<ParticleSystem>(), p => p.gameObject.name.EndsWith("Burst", StringComparison.Ordinal) && p.isPlaying || p.particleCount > 0);
        world.RunFor(1.2);
        Assert.DoesNotContain(GameObject.FindObjectsOfType<ParticleSystem>(), p => p.gameObject.name.EndsWith("Burst", StringComparison.Ordinal));
    }

    public static TheoryData<int, int> Hits => new() { { 0, 1 }, { 1, 1 }, { 2, 1 }, { 3, 3 } };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Each_enemy_takes_its_hits_then_scores_eleven_and_goes_two_seconds_later(int template, int hits)
    {
        var (world, parts) = Game();
        var enemyObject = Put(parts.Enemies[template], 2, 0);
        var enemy = enemyObject.GetComponent<Enemy>()!;
        // Fixes the height at 1, where the shots below are placed. Shooting and turning are off so
        // that the enemy's own bullets and spin play no part.
        enemy.positionGenerateY = new FromToValue(1, 1);
        enemy.canShoot = false;
        enemy.canRotate = false;
        world.Step();
        var flash = enemyObject.GetComponent<HitFlash>()!;
        var sprites = new List<Sprite?>();
        for (var hit = 1; hit <= hits; hit++)
        {
            // A shot with speed 0 laid over the enemy hits it without flight time. Each one is
            // used up by its hit, so the three-hit enemy goes through 2, 1 and 0 lives with one
            // new shot at a time.
            var shot = Put(parts.PlayerBullet, enemyObject.transform.position.X, 1);
            shot.GetComponent<Bullet>()!.speed = 0;
            world.Step(3);
            Assert.False(shot.alive);
            Assert.Equal(hits - hit, enemy.lifePower);
            // Remembers the picture after each hit; for the three-hit enemy the first two must
            // differ, so damage is visible before the end.
            sprites.Add(enemy.sRenderer!.sprite);
            Assert.Equal(hit, flash.hitsShown);
            if (hit < hits) Assert.True(enemy.sRenderer.enabled);
        }
        Assert.Equal(11, parts.Controller.score);
        // A beaten enemy is hidden and can't be touched, but the object stays for 2 s: alive at
        // about 1.95 s, gone at about 2.1 s.
        Assert.False(enemy.sRenderer!.enabled);
        Assert.False(enemyObject.GetComponent<CapsuleCollider2D>()!.enabled);
        if (hits == 3) Assert.Equal(2, sprites.Take(2).Distinct().Count());
        world.RunFor(1.9);
        Assert.True(enemyObject.alive);
        world.RunFor(0.15);
        Assert.False(enemyObject.alive);
    }

    [Fact]
    public void An_enemy_without_a_trail_gives_no_score_and_no_blast()
    {
        var (world, parts) = Game();
        var enemyObject = Put(parts.Enemies[0], 2, 0);
        var enemy = enemyObject.GetComponent<Enemy>()!;
        // Taken away before the enemy starts. The hit still costs its life, yet score and blast
        // depend on the trail being there.
        enemy.particleTail = null;
        enemy.positionGenerateY = new FromToValue(0, 0);
        var audio = (SilentAudioOutput)world.Engine.Audio;
        world.Step();
        // The output keeps a list of what it has played, so only sounds after this count belong to
        // the shot.
        var played = audio.Played.Count;
        var shot = Put(parts.PlayerBullet, 2, 0);
        shot.GetComponent<Bullet>()!.speed = 0;
        world.Step(3);
        Assert.Equal(0, enemy.lifePower);
        Assert.Equal(0, parts.Controller.score);
        Assert.DoesNotContain("blast", audio.Played.Skip(played));
    }

    [Fact]
    public void A_destroyed_enemy_fires_no_more()
    {
        var (world, parts) = Game();
        var gunship = Put(parts.Enemies[2], 3, 0);
        var enemy = gunship.GetComponent<Enemy>()!;
        enemy.positionGenerateY = new FromToValue(0, 0);
        world.Step();
        // Makes sure that the firing was really scheduled first; otherwise finding it cancelled
        // after the hit would prove nothing.
        Assert.True(enemy.IsInvoking(nameof(Enemy.StartShooting)));
        var shot = Put(parts.PlayerBullet, 3, 0);
        shot.GetComponent<Bullet>()!.speed = 0;
        world.Step(3);
        Assert.False(enemy.IsInvoking(nameof(Enemy.StartShooting)));
        // The enemy object still exists for these 1.9 s, so a timer that was left running could
        // fire from a wreck.
        world.RunFor(1.9);
        Assert.Equal(0, GameObject.FindObjectsOfType<Bullet>().Count(b => b.isEnemyBullet));
    }

    [Fact]
    public void A_gunship_fires_left_every_one_to_three_seconds()
    {
        var (world, parts) = Game();
        var gunship = Put(parts.Enemies[2], 5, 0);
        gunship.GetComponent<Enemy>()!.positionGenerateY = new FromToValue(2, 2);
        world.Step();
        // The first shot comes 1 s after the start at the earliest and 3 s at the latest. After
        // 0.99 s there is none, and the 123 frames that follow, 2.05 s, reach just past the latest
        // moment.
        world.RunFor(0.99);
        Assert.Equal(0, Count<Bullet>());
        // A shot fired early can be gone again by the end of the window: look at every frame.
        var shots = new HashSet<Bullet>();
        for (var i = 0; i < 123; i++)
        {
            world.Step();
            shots.UnionWith(GameObject.FindObjectsOfType<Bullet>());
        }
        Assert.NotEmpty(shots);
        Assert.All(shots, s => Assert.True(s.isEnemyBullet && s.speed < 0 && s.gameObject.CompareTag("Enemy")));
    }

    [Fact]
    public void About_half_of_the_spinners_turn_the_other_way_up_to_twenty_degrees_faster()
    {
        var (world, parts) = Game();
        // A fixed seed keeps the draws the same in each run. Of 200 spinners about 100 should be
        // reversed, and 70 to 130 leaves wide room for chance.
        GameRandom.InitState(1234);
        var speeds = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            var saw = Put(parts.Enemies[1], 0, 0).GetComponent<Enemy>()!;
            // The speed is drawn when the enemy starts, so it is read after a step. Spinners that
            // keep their direction stay at exactly 200; the reversed ones get up to 20 on top.
            world.Step();
            speeds.Add(saw.rotateSpeed);
            GameObject.Destroy(saw.gameObject);
        }
        var reversed = speeds.Where(s => s < 0).ToArray();
        Assert.InRange(reversed.Length, 70, 130);
        Assert.All(reversed, s => Assert.InRange(-s, 200f, 220f));
        Assert.All(speeds.Where(s => s > 0), s => Assert.Equal(200f, s));
    }

    // ---- the world ----

    public static TheoryData<int, float, bool> Removals => new()
    {
        // template (0 = enemy, 1 = pickup), how far behind the craft, still there
        { 0, 5f, true }, { 0, 5.05f, false }, { 1, 20f, true }, { 1, 20.05f, false }, { 1, 6f, true },
    };

    /// <summary>
    /// The limits are 5 units for enemies and 20 for pickups, and a copy goes only when it is
    /// beyond them: at exactly 5 it stays, at 5.05 it goes, while a pickup at 6 is still far from
    /// its limit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Removals))]
    public void Copies_go_once_the_craft_is_far_enough_past_them(int kind, float behind, bool alive)
    {
        var (world, parts) = Game();
        var template = kind == 0 ? parts.Enemies[0] : parts.Pickups[0];
        var copy = Put(template, 0, 0);
        // Launch gives the copy the craft to measure from. The velocity it also sets is cleared
        // next, or the copy would drift off the exact distance under test.
        GenerateObjects.Launch(copy, parts.Craft.gameObject);
        copy.GetComponent<Rigidbody2D>()!.velocity = Vector2.Zero;
        world.Step();
        // The height of 4.9 keeps the copy clear of the craft, so if it goes, distance was the
        // reason and not a contact.
        copy.transform.position = new Vector3(GameScene.CraftX - behind, 4.9f, 0);
        world.Step(2);
        Assert.Equal(alive, copy.alive);
    }

    [Fact]
    public void The_timed_spawner_spawns_when_the_time_reaches_the_interval_exactly()
    {
        var (world, parts) = Game();
        // A quarter second has an exact binary form, so four frames add up to exactly 1 and the
        // test can tell "reaches" from "passes". With 1/60 s, rounding would blur that.
        world.Host.FrameDuration = 0.25f;
        var spawner = parts.Spawner;
        spawner.spawnInterval = 1f;
        spawner.timeSinceLastSpawn = 0f;
        spawner.enabled = true;
        var before = Count<Enemy>() + Count<CoinController>();
        world.Step(3);
        Assert.Equal(before, Count<Enemy>() + Count<CoinController>());
        Assert.Equal(0.75f, spawner.timeSinceLastSpawn);
        world.Step();
        Assert.Equal(before + 1, Count<Enemy>() + Count<CoinController>());
        // The counter starts again from 0 after a spawn, so a frame that overshoots the interval
        // would lose its surplus.
        Assert.Equal(0f, spawner.timeSinceLastSpawn);
        var copy = GameObject.FindObjectsOfType<Rigidbody2D>().First(b => b.GetComponent<Enemy>() is not null || b.GetComponent<CoinController>() is not null);
        Assert.Equal(GenerateObjects.Velocity, copy.velocity);
    }

    [Fact]
    public void The_timed_spawner_makes_enemies_three_times_in_four()
    {
        var (world, parts) = Game();
        GameRandom.InitState(99);
        var spawner = parts.Spawner;
        // With an interval of 0 each frame makes one copy, so 400 frames give 400 draws, of which
        // about 300 should be enemies.
        spawner.spawnInterval = 0f;
        spawner.enabled = true;
        int enemies = 0, pickups = 0;
        for (var i = 0; i < 400; i++)
        {
            world.Step();
            enemies += Count<Enemy>();
            pickups += Count<CoinController>();
            // Removed at once and not at the end of a frame, so the next count sees only the next
            // copy and none is counted twice.
            foreach (var e in GameObject.FindObjectsOfType<Enemy>()) GameObject.DestroyImmediate(e.gameObject);
            foreach (var c in GameObject.FindObjectsOfType<CoinController>()) GameObject.DestroyImmediate(c.gameObject);
        }
        Assert.Equal(400, enemies + pickups);
        Assert.InRange(enemies, 270, 330);
    }

    /// <summary>
    /// The first number is how many enemies come before a pickup, and the pattern then repeats: 5
    /// gives five E and a C, over and over. With 0 there are only pickups.
    /// </summary>
    public static TheoryData<int, string> Patterns => new()
    {
        { 5, "EEEEECEEEEECEE" },
        { 2, "EECEECEECEECEE" },
        { 0, "CCCCCCCCCCCCCC" },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void The_distance_spawner_lays_a_pickup_after_every_few_enemies(int after, string pattern)
    {
        var (world, parts) = Game();
        var trigger = new GameObject("Trigger");
        var generator = new GameObject("Generator").AddComponent<Generator>(g =>
        {
            g.targetTrigger = trigger;
            g.enemys = new[] { parts.Enemies[0] };
            g.coins = new[] { parts.Pickups[0] };
            g.generateCoinAfterEnemys = after;
            // Equal ends make the spacing exactly 2. From position 10, with the trigger at 0 and a
            // reach of 37, that gives 10, 12 and so on to 36, which is 14 copies; the next place,
            // 38, is out of reach.
            g.positionDistanceBetween = new FromToValue(2, 2);
            g.generatorDistance = 37f;
        });
        // More frames than the 14 copies need at one a frame, so a spawner that did not stop would
        // show as a longer pattern.
        world.Step(30);
        var made = GameObject.FindObjectsOfType<Rigidbody2D>()
            .Where(b => b.GetComponent<Enemy>() is not null || b.GetComponent<CoinController>() is not null)
            .Select(b => b.gameObject).ToList();
        // Launched copies move; the order of creation is the order of the pattern.
        var text = string.Concat(made.Select(m => m.GetComponent<Enemy>() is not null ? 'E' : 'C'));
        Assert.Equal(pattern, text);
        // A standing trigger: the road ahead is filled (positions 10..36) and spawning stops.
        Assert.Equal(10f + 2f * pattern.Length, generator.positionCurrentGeneration);
        world.Step(30);
        Assert.Equal(pattern.Length, GameObject.FindObjectsOfType<Rigidbody2D>().Count(b => b.GetComponent<Enemy>() is not null || b.GetComponent<CoinController>() is not null));
        // Moving the trigger on spawns again, at most one copy per frame.
        trigger.transform.position = new Vector3(10, 0, 0);
        // The reach is now 10 + 37 = 47, which has room for several more, yet one frame may add
        // only one.
        world.Step();
        Assert.Equal(pattern.Length + 1, GameObject.FindObjectsOfType<Rigidbody2D>().Count(b => b.GetComponent<Enemy>() is not null || b.GetComponent<CoinController>() is not null));
    }

    [Fact]
    public void The_ramp_shortens_the_spawn_interval_over_the_run()
    {
        var (world, parts) = Game(spawning: true);
        var ramp = parts.Ramp;
        Assert.InRange(parts.Spawner.spawnInterval, ramp.endInterval, ramp.startInterval);
        Assert.True(ramp.startInterval <= 2f && ramp.endInterval >= 0.5f);
        // A craft already marked dead ignores contacts, so the enemies spawned during this long
        // run can't end the game and load another scene.
        parts.Craft.death = true;
        world.RunFor(ramp.rampSeconds / 2);
        // The interval falls in a straight line: halfway through it is the mean of both ends, here
        // to one decimal. Past rampSeconds it must stay at exactly the end value and not go on
        // falling.
        Assert.Equal((ramp.startInterval + ramp.endInterval) / 2, parts.Spawner.spawnInterval, 1);
        world.RunFor(ramp.rampSeconds);
        Assert.Equal(ramp.endInterval, parts.Spawner.spawnInterval);
    }

    [Fact]
    public void The_first_threat_shows_within_three_seconds()
    {
        var (world, parts) = Game(spawning: true);
        parts.Craft.death = true;
        GameRandom.InitState(5);
        // Three times in four the first copy is an enemy: look for the first enemy on screen.
        var seen = world.Host.RunUntil(() => GameObject.FindObjectsOfType<Enemy>().Any(e => e.transform.position.X < 9.6f + 0.7f), 3.0);
        Assert.True(seen || GameObject.FindObjectsOfType<CoinController>().Count > 0);
    }

    [Fact]
    public void The_camera_follows_its_target_along_x_only()
    {
        var (world, _) = Game();
        var target = new GameObject("Target");
        target.transform.position = new Vector3(2, 1, 0);
        var camera = new GameObject("Cam").AddComponent<CameraController>(c => c.target = target);
        // The camera keeps the distance in x it has when it starts: 5 - 2 = 3. With the target at
        // 12 it stands at 15, while its own y and z stay as they were although the target moved
        // down.
        camera.transform.position = new Vector3(5, 3, -10);
        world.Step();
        target.transform.position = new Vector3(12, -4, 0);
        world.Step();
        Assert.Equal(new Vector3(15, 3, -10), camera.transform.position);
    }

    [Fact]
    public void A_physics_bullet_lives_six_seconds_of_game_time()
    {
        var (world, _) = Game();
        var go = new GameObject("B1");
        go.AddComponent<Rigidbody2D>();
        // Moves by the body's velocity, set from speed at the start: 3 gives (3, 0). It is still
        // there after 5.9 s and gone after 6.1 s.
        var b = go.AddComponent<bullet1>(x => x.speed = 3f);
        world.Step();
        Assert.Equal(new Vector2(3, 0), go.GetComponent<Rigidbody2D>()!.velocity);
        world.RunFor(5.9);
        Assert.True(go.alive);
        world.RunFor(0.2);
        Assert.False(go.alive);
        _ = b;
    }

    [Fact]
    public void A_range_draw_stays_inside_both_ends()
    {
        GameRandom.InitState(3);
        var r = new FromToValue(-2, 5);
        var draws = Enumerable.Range(0, 5000).Select(_ => r.GetRandom()).ToArray();
        Assert.All(draws, d => Assert.InRange(d, -2f, 5f));
        // Staying inside the range isn't enough, as a constant would do that too: over 5000 draws
        // both ends must nearly be reached. An unset range gives 0, and equal ends give that
        // value.
        Assert.True(draws.Min() < -1.9f && draws.Max() > 4.9f);
        Assert.Equal(0f, new FromToValue().GetRandom());
        Assert.Equal(3f, new FromToValue(3, 3).GetRandom());
    }

    [Fact]
    public void The_thumbnails_show_the_chosen_map_and_skin()
    {
        var (world, parts) = Game(beforeStart: () =>
        {
            // The selector and the stored skin both have to exist before the load, since the
            // controller picks its thumbnails as the scene starts.
            SceneKit.MapSelector();
            PlayerPrefs.SetInt("_currentSelectedSkin", 4);
        });
        _ = world;
        // The selector was made before the scene: index 0 by default.
        Assert.Same(parts.Controller.bgImgs[0], parts.Controller.BGThumb!.sprite);
        Assert.Same(parts.Controller.playerImgs[4], parts.Controller.playerThumb!.sprite);
        Assert.Equal(3, parts.Controller.bgImgs.Length);
        Assert.Equal(6, parts.Controller.playerImgs.Length);
    }

    [Fact]
    public void The_chosen_map_carries_into_the_game()
    {
        var world = new GameWorld(startScene: 0);
        SceneKit.MapSelector();
        // The selector needs a frame to wake before its instance is used. Option3 picks index 2,
        // and the choice must survive the scene load that follows.
        world.Step();
        BGSelector.instance!.Option3();
        SceneManager.LoadScene(SceneController.GameScene);
        world.Step(2);
        var parts = GameScene.Last!;
        Assert.Same(parts.Controller.bgImgs[2], parts.Controller.BGThumb!.sprite);
    }

    public static TheoryData<int> MapIndices => new() { 0, 1, 2 };

    [Theory]
    [MemberData(nameof(MapIndices))]
    public void The_scrolling_backdrop_shows_the_chosen_maps_texture_and_slides(int index)
    {
        var world = new GameWorld(startScene: 0);
        var holder = SceneKit.MapSelector();
        world.Step();
        holder.selectedTextureIndex = index;
        // Keeps only the set of the first load after this point, which is the game scene's; a
        // later load can't replace it.
        IReadOnlySet<Texture2D>? inUse = null;
        world.Host.Art.InUseAfterLoad += set => inUse ??= set;
        SceneManager.LoadScene(SceneController.GameScene);
        world.Step(2);
        var backdrop = LoopingBackground.instance!;
        Assert.Equal(index, backdrop.selectedTextureIndex);
        Assert.Same(holder.textures[index], backdrop.bgRenderer!.material.mainTexture);
        // Chosen as the scene wakes, so the load counts it among the art its scene draws (a window has it ready for the first frame).
        Assert.Contains(holder.textures[index], inUse!);
        // The slide moves the texture's offset on and on, so the texture has to repeat; with
        // clamped edges the backdrop would smear once the offset left the picture.
        Assert.Equal(TextureWrapMode.Repeat, holder.textures[index].wrapMode);
        var x0 = backdrop.bgRenderer.material.mainTextureOffset.X;
        world.RunFor(1);
        // The offset grows by loopSpeed in each second of game time, and only along x.
        Assert.Equal(x0 + backdrop.loopSpeed, backdrop.bgRenderer.material.mainTextureOffset.X, 3);
        Assert.Equal(0f, backdrop.bgRenderer.material.mainTextureOffset.Y);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 4)]
    public void The_tutorial_names_the_games_sky_strips_and_craft_ahead_and_the_game_shows_them(int map, int skin)
    {
        var world = new GameWorld(startScene: 1);
        SceneKit.MapSelector().selectedTextureIndex = map;
        PlayerPrefs.SetInt(PrefKeys.CurrentSelectedSkin, skin);
        // The returned function is called at once, so this is the list as it stood one second into
        // the tutorial. Map and skin are chosen before, because the tutorial names the art by
        // them.
        var asked = ArtAheadWatch.Load(world, SceneController.TutorialScene)();
        Assert.Contains(MapArt.Sky(map), asked);
        Assert.Contains(SkinArt.Craft(skin).texture, asked);

        // The tutorial hands over to the game by itself.
        IReadOnlySet<Texture2D>? inGame = null, shown = null;
        // Fires when the game scene loads, and takes what it uses and what it shows at that moment
        // together, so both belong to the same load.
        world.Host.Art.InUseAfterLoad += set => (inGame, shown) = (set, world.Host.Art.ShownAtLoad);
        Assert.True(world.Host.RunUntil(() => world.Scene == SceneController.GameScene, 10));
        // Each named picture is one the game draws, and every large one it shows as it starts is named.
        Assert.All(asked, t => Assert.Contains(t, inGame!));
        // Checked the other way round as well, from 200,000 pixels up, about 640 by 320: a large
        // picture missing from the list would be shown without having been made ready.
        Assert.All(shown!.Where(t => t.width * t.height >= 200_000), t => Assert.Contains(t, asked));
    }

    /// <summary>
    /// The backdrop is reached through one static instance, so the newcomer has to go and must not
    /// take the first one's place on its way out.
    /// </summary>
    [Fact]
    public void A_second_scrolling_backdrop_removes_itself()
    {
        var (world, _) = Game();
        var first = LoopingBackground.instance;
        var second = new GameObject("Another").AddComponent<LoopingBackground>();
        world.Step();
        Assert.False(second.alive);
        Assert.Same(first, LoopingBackground.instance);
    }

    [Fact]
    public void The_tiler_lays_tiles_ahead_of_its_target_and_stops_when_it_stands()
    {
        var (world, parts) = Game();
        var target = new GameObject("Target");
        var source = new GameObject("Tile");
        source.transform.position = new Vector3(-3, 2, 1);
        source.AddComponent<BackgroundObject>();
        var tiler = new GameObject("Tiler").AddComponent<BackgroundGenerator>(b =>
        {
            b.target = target;
            b.background = source;
            b.distanceBetween = 10f;
            b.distanceGeneration = 20f;
            b.positionGenerateAt = 0f;
        });
        world.Step();
        // One tile per frame: positions 0 and 10 are below 0 + 20, 20 is not.
        world.Step(5);
        // The source is a BackgroundObject too, so it is left out to count only the copies.
        var tiles = GameObject.FindObjectsOfType<BackgroundObject>().Where(t => t.gameObject != source).ToList();
        Assert.Equal(2, tiles.Count);
        // Each copy stands where the source stood before it moved on; the source is at the newest place.
        Assert.Equal(new Vector3(-3, 2, 1), tiles[0].transform.position);
        Assert.Equal(new Vector3(0, 2, 1), tiles[1].transform.position);
        Assert.Equal(new Vector3(10, 2, 1), source.transform.position);
        Assert.All(tiles, t => Assert.Same(parts.Craft.gameObject, t.targetToRemove));
        // The next free place is already 20. With the target at 15 the limit becomes 35, so tiles
        // for 20 and 30 follow and it stops at 40, with four copies in all.
        Assert.Equal(20f, tiler.positionGenerateAt);
        target.transform.position = new Vector3(15, 0, 0);
        world.Step(5);
        Assert.Equal(4, GameObject.FindObjectsOfType<BackgroundObject>().Count(t => t.gameObject != source));
        Assert.Equal(40f, tiler.positionGenerateAt);
    }

    public static TheoryData<string> Leavings => new() { "home", "game over", "lost phone" };

    [Theory]
    [MemberData(nameof(Leavings))]
    public void The_menu_music_comes_back_when_the_game_goes(string how)
    {
        var (world, parts) = Game();
        var sound = InterfaceSoundController.instance!;
        Assert.True(sound.BG!.isPlaying);
        // Home and game over go through the controller, while the last case loads scene 0
        // directly. The music must come back there too, so the change can't rest on the
        // controller's methods alone. The 1.1 s covers the one second before the end scene.
        switch (how)
        {
            case "home": parts.Controller.onHomeBtn(); break;
            case "game over": parts.Controller.GameOver(); world.RunFor(1.1); break;
            default: SceneManager.LoadScene(0); break;
        }
        world.Step(2);
        Assert.NotEqual("GameScene", world.Scene);
        Assert.False(sound.BG.isPlaying);
        Assert.True(sound.Browsing!.isPlaying);
    }

    [Fact]
    public void With_the_music_switched_off_the_game_plays_no_music_but_its_effects()
    {
        // A stored 1 means that the music is off. It silences both tracks, in the game and after
        // GameOver, but must leave effects such as the shot alone.
        var (world, parts) = Game(beforeStart: () => PlayerPrefs.SetInt("_stateMusic", 1));
        var sound = InterfaceSoundController.instance!;
        Assert.False(sound.BG!.isPlaying);
        Assert.False(sound.Browsing!.isPlaying);
        var audio = (SilentAudioOutput)world.Engine.Audio;
        var before = audio.Played.Count;
        parts.Craft.pBullet!.fire();
        Assert.Contains("fire", audio.Played.Skip(before));
        parts.Controller.GameOver();
        Assert.False(sound.Browsing.isPlaying);
    }
}

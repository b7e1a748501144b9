/*
 * Checks the effects and music switches, the stored defaults and the two run currencies inside a
 * headless GameWorld. The sound tests start from Sound(), which steps a world and hands back the
 * live controller with the silent audio output, whose Played list names the effects in the order
 * they were started. Switch state travels through PlayerPrefs: a test writes a key, calls the
 * component, then reads the key, the picture or the playing flag. The world has to be built first,
 * because the controller instance and the scene objects come from it.
 */
using Couchfire.Game.Art;
using Couchfire.Game.Gameplay;
using Couchfire.Game.Progress;
using Couchfire.Runtime;

namespace Couchfire.Game.Tests;

public sealed class SoundAndProgressTests
{
    /// <summary>
    /// The step has to come before the instance is read, since the tests rely on a started
    /// controller. The cast holds as long as a GameWorld runs on the silent output.
    /// </summary>
    private static (GameWorld world, InterfaceSoundController sound, SilentAudioOutput audio) Sound()
    {
        var world = new GameWorld(startScene: 4);
        world.Step();
        return (world, InterfaceSoundController.instance!, (SilentAudioOutput)world.Engine.Audio);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void The_sound_switch_is_read_on_every_effect(int? stored, bool plays)
    {
        var (world, sound, audio) = Sound();
        // A null row leaves the key unwritten, so it covers a device that has never touched the
        // switch.
        if (stored is { } v) PlayerPrefs.SetInt("_stateSound", v);
        // Counting first and skipping that many later leaves out anything the scene itself played
        // while starting.
        var before = audio.Played.Count;
        sound.PlayDiamond();
        sound.PlayClick();
        sound.PlayDeath();
        sound.PlayFire();
        var played = audio.Played.Skip(before).ToArray();
        Assert.Equal(plays ? new[] { "diamond", "click", "death", "fire" } : Array.Empty<string>(), played);
        // Music is not gated by the effects switch.
        sound.BG!.Play();
        Assert.True(sound.BG.isPlaying);
        world.Step();
    }

    /// <summary>
    /// The row with 2 shows that the toggle is not one minus the stored value, which would give -1:
    /// a stored 1 becomes 0, and the other values tried become 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void Toggling_a_switch_from_a_stored_value(int stored, int after)
    {
        var (world, sound, _) = Sound();
        PlayerPrefs.SetInt("_stateSound", stored);
        PlayerPrefs.SetInt("_stateMusic", stored);
        sound.changeState();
        GameObject.FindObjectsOfType<SettingMusicController>()[0].changeState();
        Assert.Equal(after, PlayerPrefs.GetInt("_stateSound"));
        Assert.Equal(after, PlayerPrefs.GetInt("_stateMusic"));
        world.Step();
    }

    /// <summary>
    /// The sound picture shows off for 1 alone, while the music picture shows on for 0 alone.
    /// Values such as 2 and -1 therefore split them, and sharing one rule between both would break
    /// these rows.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(1, false, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    public void The_two_pictures_have_different_rules(int stored, bool soundShowsOn, bool musicShowsOn)
    {
        var (world, _, _) = Sound();
        PlayerPrefs.SetInt("_stateSound", stored);
        PlayerPrefs.SetInt("_stateMusic", stored);
        var soundPicture = GameObject.FindObjectsOfType<SettingsController>()[0];
        var musicPicture = GameObject.FindObjectsOfType<SettingMusicController>()[0];
        // The values were written after the scene had started, so both pictures are refreshed by
        // hand before they are compared.
        soundPicture.UpdateCurrentImage();
        musicPicture.UpdateCurrentImage();
        Assert.Same(soundShowsOn ? soundPicture.ImageButtonOn : soundPicture.ImageButtonOff, soundPicture.buttonSwitchSound!.sprite);
        Assert.Same(musicShowsOn ? musicPicture.ImageButtonOn : musicPicture.ImageButtonOff, musicPicture.buttonSwitchSound!.sprite);
        world.Step();
    }

    [Fact]
    public void The_music_follows_its_switch()
    {
        var (world, sound, _) = Sound();
        Assert.True(sound.Browsing!.isPlaying);
        var music = sound.GetComponent<BackgroundMusicController>()!;
        PlayerPrefs.SetInt("_stateMusic", 1);
        // The same call works in both directions: it silences the music when 1 is stored and
        // starts it again when 0 is stored.
        music.TryToPlay();
        Assert.False(sound.Browsing.isPlaying);
        PlayerPrefs.SetInt("_stateMusic", 0);
        music.TryToPlay();
        Assert.True(sound.Browsing.isPlaying);
        world.Step();
    }

    [Fact]
    public void Two_shots_restart_the_one_fire_source_and_the_controller_lives_across_scenes()
    {
        var (world, sound, audio) = Sound();
        sound.PlayFire();
        sound.PlayFire();
        // Played gains an entry for each start, so two shots count as 2 even though one source
        // plays them.
        Assert.Equal(2, audio.Played.Count(p => p == "fire"));
        Assert.True(sound.Fire!.isPlaying);
        SceneManager.LoadScene(1);
        world.Step();
        Assert.Same(sound, InterfaceSoundController.instance);
        Assert.Single(GameObject.FindObjectsOfType<InterfaceSoundController>());
    }

    [Fact]
    public void A_fresh_device_reads_its_defaults()
    {
        var world = new GameWorld(startScene: 1);
        world.Step();
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.Diamond));
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.Star));
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.CurrentSelectedSkin));
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.StateSound));
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.StateMusic));
        Assert.Equal("_playerAvaliable0", PrefKeys.PlayerAvailable(0));
        Assert.Equal("warzone_1", PrefKeys.Warzone(1));
        // A missing switch reads as 0, which means on, hence the speaker drawn for true.
        // Assert.Same also needs UiArt.Speaker to return the very sprite the icon holds, not an
        // equal copy.
        Assert.Same(UiArt.Speaker(true), GameObject.Find("SoundSwitch")!.transform.Find("Icon")!.gameObject.GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void A_games_currencies_are_added_at_its_end_and_the_next_game_counts_from_zero()
    {
        var world = new GameWorld(startScene: 5);
        world.Step();
        // Both rounds share one world and its stored values. The label reads 3 each time while the
        // totals grow from 3 to 6 diamonds and from 2 to 4 stars, so a counter carried over
        // between games would show up here.
        for (var game = 1; game <= 2; game++)
        {
            var holder = new GameObject("DiamondScore");
            var label = holder.AddComponent<Text>();
            var diamonds = holder.AddComponent<DiamondScore>(d => d.scoreDiamondText = label);
            var stars = new GameObject("Stars").AddComponent<StarScore>();
            Assert.Same(stars, StarScore.instance);
            for (var i = 0; i < 3; i++) diamonds.IncreaseDiamonds();
            StarScore.instance!.IncreaseStars();
            StarScore.instance.IncreaseStars();
            Assert.Equal("3", label.text);
            diamonds.SaveDiamonds();
            stars.SaveStars();
            Assert.Equal(3 * game, PlayerPrefs.GetInt("Diamond"));
            Assert.Equal(2 * game, PlayerPrefs.GetInt("Star"));
            // No frame runs between the rounds, so the objects are removed at once. The next round
            // then expects StarScore.instance to be its own new component.
            GameObject.DestroyImmediate(holder);
            GameObject.DestroyImmediate(stars.gameObject);
        }
        Assert.Contains("pre diamond: 3", world.Log.Lines);
        Assert.Contains("new star: 2", world.Log.Lines);
    }
}

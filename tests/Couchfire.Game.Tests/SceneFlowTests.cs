/*
 * Checks that each SceneController operation leads to its scene at the right moment. Two tables
 * pair method names with destinations, and Call runs the named method by reflection on the
 * controller in the current scene. Time passes only through Step and RunFor, so a test can look at
 * the scene just before and just after a switch.
 */
using Couchfire.Game.Gameplay;
using Couchfire.Runtime;

namespace Couchfire.Game.Tests;

public sealed class SceneFlowTests
{
    [Fact]
    public void The_scene_table_has_its_fixed_build_order()
    {
        var world = new GameWorld();
        var names = world.Engine.Scenes.All.Select(e => (e.BuildIndex, e.Name)).ToArray();
        // Scenes are also started and loaded by number, so a changed order would send those
        // numbers to other scenes.
        Assert.Equal(new[]
        {
            (0, "LandingScene"), (1, "MenuScene"), (2, "TutorialScene"), (3, "ShopScene"),
            (4, "SettingsScene"), (5, "GameScene"), (6, "EndScene"), (7, "MapSelection"),
        }, names);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
    }

    /// <summary>
    /// Using nameof ties each row to an existing method, so a rename shows at compile time and not
    /// as a failed lookup.
    /// </summary>
    public static TheoryData<string, string> Immediate => new()
    {
        { nameof(SceneController.ChangeSceneToMenu), "MenuScene" },
        { nameof(SceneController.ChangeSceneToEnd), "EndScene" },
        { nameof(SceneController.ChangeSceneToTutorial), "TutorialScene" },
        { nameof(SceneController.ChangeSceneToGame), "GameScene" },
        { nameof(SceneController.ChangeSceneToSettings), "SettingsScene" },
        { nameof(SceneController.ChangeSceneToShop), "ShopScene" },
        { nameof(SceneController.ChangeSceneToMapSelection), "MapSelection" },
    };

    [Theory]
    [MemberData(nameof(Immediate))]
    public void Each_immediate_switch_loads_its_scene_at_the_end_of_the_frame(string operation, string scene)
    {
        var world = new GameWorld(startScene: 1);
        Call(operation);
        // The call only requests the load: the old scene stays active until the frame has been
        // stepped.
        Assert.Equal("MenuScene", world.Scene);
        world.Step();
        Assert.Equal(scene, world.Scene);
    }

    /// <summary>
    /// Delays are in seconds of game time; the switch to the game waits 5, the others 1.
    /// </summary>
    public static TheoryData<string, string, float> Delayed => new()
    {
        { nameof(SceneController.ChangeSceneToEndWithDelay), "EndScene", 1f },
        { nameof(SceneController.ChangeSceneToMenuWithDelay), "MenuScene", 1f },
        { nameof(SceneController.ChangeSceneTotutorialWithDelay), "TutorialScene", 1f },
        { nameof(SceneController.ChangeSceneToGameWithDelay), "GameScene", 5f },
        { nameof(SceneController.ChangeSceneToSettingsWithDelay), "SettingsScene", 1f },
        { nameof(SceneController.ChangeSceneToShopWithDelay), "ShopScene", 1f },
        { nameof(SceneController.ChangeSceneToMapWithDelay), "MapSelection", 1f },
    };

    [Theory]
    [MemberData(nameof(Delayed))]
    public void Each_delayed_switch_waits_its_delay_on_game_time(string operation, string scene, float delay)
    {
        // Start elsewhere, so that every destination is a change.
        var world = new GameWorld(startScene: scene == "EndScene" ? 7 : 6);
        var from = world.Scene;
        Call(operation);
        // At a time scale of 0 thirty seconds of frames add nothing to the delay, so a wait on
        // real time would fail here.
        Time.timeScale = 0f;
        world.RunFor(30);
        Assert.Equal(from, world.Scene);
        Time.timeScale = 1f;
        // For a delay of 1 the scene is checked at 0.95 seconds, still unchanged, and again at
        // 1.05, when it must have switched.
        world.RunFor(delay - 0.05);
        Assert.Equal(from, world.Scene);
        world.RunFor(0.1);
        Assert.Equal(scene, world.Scene);
    }

    [Fact]
    public void An_immediate_switch_wins_over_a_pending_delayed_one()
    {
        var world = new GameWorld(startScene: 2);
        var controller = GameWorld.Find<SceneController>("SceneController");
        controller.ChangeSceneToGameWithDelay();
        controller.ChangeSceneToShopWithDelay();
        controller.ChangeSceneToEnd();
        world.Step();
        Assert.Equal("EndScene", world.Scene);
        // Six seconds outlast both pending delays, 5 and 1, so either one, if still alive, would
        // have replaced EndScene by now.
        world.RunFor(6);
        Assert.Equal("EndScene", world.Scene);
    }

    [Fact]
    public void A_delayed_switch_called_twice_loads_once()
    {
        var world = new GameWorld(startScene: 2);
        var controller = GameWorld.Find<SceneController>("SceneController");
        var loads = 0;
        // Subscribed after the world has started, so the load of the first scene is not counted.
        world.Engine.SceneLoaded += _ => loads++;
        controller.ChangeSceneToShopWithDelay();
        controller.ChangeSceneToShopWithDelay();
        world.RunFor(3);
        Assert.Equal("ShopScene", world.Scene);
        Assert.Equal(1, loads);
    }

    /// <summary>
    /// GetMethod finds public methods only; for any other name it returns null and the test fails
    /// at Invoke.
    /// </summary>
    private static void Call(string operation)
    {
        var controller = GameWorld.Find<SceneController>("SceneController");
        typeof(SceneController).GetMethod(operation)!.Invoke(controller, null);
    }
}

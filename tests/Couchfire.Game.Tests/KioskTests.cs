/*
 * Checks two settings, QuitOnFocusLoss and PointerControls, by running the same steps with both on
 * and with both off. One test takes the focus away and looks at whether the host has finished; the
 * other moves the pointer in the game scene and then fires by a remote message.
 */
using Couchfire.Game.Gameplay;
using Couchfire.Game.RemoteLink;
using Couchfire.Game.Scenes;
using Couchfire.Runtime;

namespace Couchfire.Game.Tests;

/// <summary>A TV box in kiosk mode: nothing takes the screen away, and nothing is drawn for a mouse it does not have.</summary>
public sealed class KioskTests
{
    /// <summary>
    /// Rebuilds the loopback settings value by value, so a further setting made in Loopback must be
    /// copied here too or it falls back to its default.
    /// </summary>
    private static GameSettings Kiosk(bool kiosk)
    {
        var s = GameWorld.Loopback(openPairing: true);
        return new GameSettings
        {
            ListenAddress = s.ListenAddress,
            Port = s.Port,
            WsPort = s.WsPort,
            GameId = s.GameId,
            Clock = s.Clock,
            OpenPairing = true,
            QuitOnFocusLoss = !kiosk,
            PointerControls = !kiosk,
        };
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Losing_focus_ends_the_game_except_in_a_kiosk_where_back_still_quits(bool kiosk)
    {
        var world = new GameWorld(Kiosk(kiosk));
        world.Step(2);
        // The focus change is only queued here; the Step below lets the engine act on it.
        world.Engine.QueueFocus(false);
        world.Step();
        Assert.Contains("background", world.Log.Lines);
        Assert.Equal(!kiosk, world.Host.Finished);
        if (!kiosk) return;
        // The pairing panel stays up and serving.
        Assert.True(world.Server._tcpServer!.Listening);
        world.Engine.QueueFocus(true);
        world.Step();
        world.Tap(KeyCode.Escape);
        Assert.True(world.Host.Finished);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_mouse_buttons_of_the_game_are_hidden_in_a_kiosk_and_the_phones_still_fire(bool kiosk)
    {
        var world = new GameWorld(Kiosk(kiosk));
        SceneManager.LoadScene(SceneController.GameScene);
        world.Step();
        var parts = GameScene.Last!;
        parts.Spawner.enabled = false;
        parts.Ramp.enabled = false;
        world.Step();
        // The pointer moves: outside a kiosk the controls show and take clicks; in a kiosk they stay hidden.
        var controls = GameObject.Find("Controls")!.GetComponent<PointerControls>()!;
        // Waits 0.1 s longer than settleSeconds, so that the pointer move below comes after the
        // settling time.
        world.RunFor(controls.settleSeconds + 0.1);
        world.Engine.Input.PointerPosition = new System.Numerics.Vector2(300, 300);
        world.Step(2);
        Assert.Equal(kiosk ? 0f : 1f, controls.visibility);
        var fireImage = parts.Craft.pBullet!.GetComponent<Image>()!;
        Assert.Equal(!kiosk, fireImage.raycastTarget);
        Assert.Equal(!kiosk, fireImage.color.a > 0f);

        // The shot comes in as a JSON button message to the menu, not as a click on fireImage, so
        // one bullet is expected with the pointer controls hidden too.
        MenuController.Instance!.onGameButtonHit("{\"buttonName\":\"Shoot\"}");
        world.Step(3);
        Assert.Single(GameObject.FindObjectsOfType<Bullet>());
    }
}

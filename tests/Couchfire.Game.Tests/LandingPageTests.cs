/*
 * Drives the first scene, where a QR panel and a connect panel take turns and the server object
 * follows the connect panel. The tests start from Landing, press keys or call the skip handler,
 * and read the active state of the three objects. The last test loads scenes over each other to
 * show that MyController and its server object outlive them.
 */
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace Couchfire.Game.Tests;

public sealed class LandingPageTests
{
    /// <summary>
    /// Collects the objects under test after one frame. Unless openPairing is set, the QR panel is
    /// up and the server is off at this point.
    /// </summary>
    private static (GameWorld world, SkipBtnByRemoteTv skip, GameObject qr, GameObject connect, GameObject server) Landing(bool openPairing = false)
    {
        var world = new GameWorld(GameWorld.Loopback(openPairing: openPairing));
        world.Step();
        var skip = GameWorld.Find<SkipBtnByRemoteTv>("SkipKey");
        return (world, skip, skip.controllerQR_UI!, skip.gameConnectUI!, MyController.Instance!.androidServer!.gameObject);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Joystick1Button0)]
    public void The_ok_key_toggles_the_panels_and_the_server(KeyCode key)
    {
        var (world, _, qr, connect, server) = Landing();
        Assert.True(qr.activeSelf);
        Assert.False(connect.activeSelf);
        Assert.False(server.activeSelf);

        world.Tap(key);
        Assert.False(qr.activeSelf);
        Assert.True(connect.activeSelf);
        Assert.True(server.activeSelf);

        world.Tap(key);
        Assert.True(qr.activeSelf);
        Assert.False(connect.activeSelf);
        Assert.False(server.activeSelf);
    }

    /// <summary>
    /// Covers the four start combinations of the two panels, including the two that the key alone
    /// does not lead to.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool> Panels => new()
    {
        // QR panel active, connect panel active -> QR after, connect after
        { true, false, false, true },
        { false, true, true, false },
        { true, true, false, true }, // both: the skip path wins
        { false, false, false, false }, // neither: nothing
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void The_key_follows_which_panel_is_shown(bool qrOn, bool connectOn, bool qrAfter, bool connectAfter)
    {
        var (world, _, qr, connect, server) = Landing();
        // Setting the panels directly leaves the server object as it was, so its state is read
        // afterwards and kept for the row where no panel is shown.
        qr.SetActive(qrOn);
        connect.SetActive(connectOn);
        var serverBefore = server.activeSelf;
        world.Tap(KeyCode.Return);
        Assert.Equal(qrAfter, qr.activeSelf);
        Assert.Equal(connectAfter, connect.activeSelf);
        // With at least one panel up, the server must match the connect panel: starting from both,
        // connect stays on and the server comes on. With neither up, the key must leave the server
        // alone.
        Assert.Equal(qrOn || connectOn ? connectAfter : serverBefore, server.activeSelf);
    }

    [Fact]
    public void Other_keys_do_not_switch_and_escape_quits()
    {
        var (world, _, qr, _, _) = Landing();
        world.Tap(KeyCode.Space);
        Assert.True(qr.activeSelf);
        world.Tap(KeyCode.Escape);
        Assert.True(world.Host.Finished);
    }

    [Fact]
    public void Pairing_can_open_on_the_connect_panel()
    {
        var (_, _, qr, connect, _) = Landing(openPairing: true);
        Assert.False(qr.activeSelf);
        Assert.True(connect.activeSelf);
    }

    [Fact]
    public void The_focused_button_on_each_panel_pulses()
    {
        var (world, skip, qr, connect, _) = Landing();
        world.Step(2);
        var pair = qr.transform.Find("PairButton")!.gameObject;
        Assert.True(pair.GetComponent<SelectAnimation>()!.isSelect);
        Assert.Same(pair, EventSystem.current.currentSelectedGameObject);
        // The pulse scales the button over time, so the check waits until the growth has passed
        // one percent.
        world.RunFor(0.3);
        Assert.True(pair.transform.localScale.X > 1.01f);

        skip.onSkipBtn();
        world.Step(2);
        var back = connect.transform.Find("BackButton")!.gameObject;
        Assert.True(back.GetComponent<SelectAnimation>()!.isSelect);
    }

    [Fact]
    public void Reloading_the_landing_page_keeps_one_dispatcher()
    {
        var (world, _, _, _, _) = Landing();
        var first = MyController.Instance;
        // Scene 1 replaces the landing page and scene 0 brings it back, which would add a second
        // MyController if the new page kept its own.
        SceneManager.LoadScene(1);
        world.Step();
        Assert.Same(first, MyController.Instance);
        SceneManager.LoadScene(0);
        world.Step();
        Assert.Same(first, MyController.Instance);
        Assert.Single(GameObject.FindObjectsOfType<MyController>());
        // The fresh landing page's key still works the kept server object.
        world.Tap(KeyCode.Return);
        Assert.True(first!.androidServer!.gameObject.activeSelf);
    }
}

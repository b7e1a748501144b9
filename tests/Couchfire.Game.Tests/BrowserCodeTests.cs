/*
 * Checks the second pairing code, the one that leads a browser to the served page: how its address
 * is built, and when it shows. The world tests run frames, because the code follows the endpoint's
 * state from its own update.
 */
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace Couchfire.Game.Tests;

public sealed class BrowserCodeTests
{
    [Theory]
    [InlineData("10.0.0.7", 60004, 60003, "http://10.0.0.7:60004/?ws=60003")]
    [InlineData("fe80::1", 8080, 9000, "http://[fe80::1]:8080/?ws=9000")]
    public void The_page_address_carries_the_endpoint_port_and_brackets_an_ipv6_address(string address, int web, int ws, string url) =>
        Assert.Equal(url, BrowserCode.PageUrl(address, web, ws));

    [Fact]
    public void The_second_code_shows_while_the_endpoint_listens_and_a_page_is_served()
    {
        // Ports given as 0 are chosen when listening starts, so the expected address takes the
        // real one from world.WsPort; the web port is given and appears unchanged.
        var settings = GameWorld.Loopback();
        var world = new GameWorld(new GameSettings
        {
            ListenAddress = settings.ListenAddress,
            Port = 0,
            WsPort = 0,
            WebPort = 61234,
            Clock = settings.Clock,
        });
        world.Tap(KeyCode.Return);
        world.Step();
        var code = GameObject.FindObjectsOfType<BrowserCode>().Single();
        var group = code.group!;
        Assert.True(group.activeSelf);
        Assert.Equal($"http://127.0.0.1:61234/?ws={world.WsPort}", code.url);
        Assert.NotNull(code.codeImage!.sprite);
        Assert.Equal($"127.0.0.1:61234/?ws={world.WsPort}", code.addressText!.text);

        // The endpoint stopped: nothing to scan.
        world.Web.StopEndpoint();
        world.Step();
        Assert.False(group.activeSelf);
        Assert.Equal("", code.url);
    }

    /// <summary>
    /// The default world sets no web port here, so pairing alone must leave the group hidden.
    /// </summary>
    [Fact]
    public void Without_a_served_page_there_is_no_second_code()
    {
        var world = new GameWorld();
        world.StartPairing();
        world.Step(2);
        Assert.False(GameObject.FindObjectsOfType<BrowserCode>().Single().group!.activeSelf);
    }
}

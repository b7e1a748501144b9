using System.Net;
using Couchfire.Game;
using Microsoft.Playwright;

namespace Couchfire.Web.Tests;

/// <summary>
/// A browser reload closes the page's WebSocket and opens a new one a few milliseconds later, often
/// within one frame of the TV: the TV must be paired with the page again after every reload.
/// </summary>
[Collection(LiveTv.Collection)]
public sealed class PageReloadTests : IClassFixture<Chromium>
{
    private readonly Chromium chromium;

    public PageReloadTests(Chromium chromium) => this.chromium = chromium;

    [Fact]
    public async Task The_tv_pairs_with_the_page_again_after_each_of_fifty_reloads()
    {
        // A fixed port: the page keeps its address across reloads, and the TV reopens on the same one.
        var loopback = GameWorld.Loopback(openPairing: true);
        var settings = new GameSettings
        {
            OpenPairing = true,
            ListenAddress = loopback.ListenAddress,
            Port = 0,
            WsPort = FakeBackend.FreePort(),
            GameId = loopback.GameId,
            Clock = loopback.Clock,
        };
        // A busy TV box: a frame every 100 ms. A reload's close and its new handshake come 30-150 ms
        // apart in Chromium here, so many reloads bring both within one frame.
        using var tv = new LiveTv(settings, framesPerSecond: 10);
        Assert.True(await tv.Until(w => w.Web.endpoint!.Listening), "the TV never opened its WebSocket endpoint");
        await using var host = await WebControllerHost.StartAsync([IPAddress.Loopback], 0);
        await using var context = await chromium.Phone();
        var page = await context.NewPageAsync();
        await page.GotoAsync($"http://127.0.0.1:{host.Port}/?ws={settings.WsPort}");

        for (var reload = 0; reload <= 50; reload++)
        {
            if (reload > 0) await page.ReloadAsync();
            Assert.True(await tv.Until(w => w.Wifi.isClientConnected && w.Web.OpenConnections == 1
                && w.Server._tcpServer!.Listening && w.Web.endpoint!.Listening, 20),
                $"after reload {reload} the TV is not paired with the page: " + tv.Query(w => string.Join(" | ", w.Log.Lines.TakeLast(10))));
            try
            {
                await Assertions.Expect(page.Locator("#player")).ToHaveTextAsync("P1", new() { Timeout = 20000 });
            }
            catch (PlaywrightException e)
            {
                Assert.Fail($"after reload {reload} the page has no player number ({e.Message.Split('\n')[0]}); the TV: "
                    + tv.Query(w => string.Join(" | ", w.Log.Lines.TakeLast(14))));
            }
        }
    }
}

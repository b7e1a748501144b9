/*
 * Runs ten rounds against one world, over plain TCP or WebSocket as the kind argument says. In
 * each round a phone pairs, sends a probe, ends its sending side at once and waits for the TV to
 * close. The rounds share the world, so each one must end unpaired with both listeners open before
 * the next connects.
 */
namespace Couchfire.EndToEnd;

/// <summary>A phone that ends its stream right after a probe still gets the answer, and then the TV's close.</summary>
public sealed class HalfCloseTests
{
    [Theory]
    [InlineData("tcp")]
    [InlineData("ws")]
    public void A_half_closed_phone_gets_its_pong_before_the_tv_closes_it_ten_times_of_ten(string kind)
    {
        var world = new GameWorld(GameWorld.Loopback(Couchfire.Protocol.SupportedGamePlayer.Multiplayer, openPairing: true));
        world.Step();
        Assert.True(world.Pump(() => world.Server._tcpServer!.Listening && world.Web.endpoint!.Listening));
        for (var round = 0; round < 10; round++)
        {
            if (kind == "tcp")
            {
                using var phone = TestPhone.Connect(world.Server._tcpServer!.ListeningPort, "127.0.0.2");
                Assert.True(world.Pump(() => world.Wifi.isClientConnected), $"round {round}: not paired");
                phone.Send($"PING;{round};7#");
                phone.EndStream();
                Assert.True(world.Pump(() => phone.Closed), $"round {round}: the TV never closed the half-closed phone");
                // The round number ties the answer to its probe: round 3 sends PING;3;7# and needs
                // a line starting with PONG;3;7;. There is no further wait, because the answer has
                // to come before the close.
                Assert.Contains(phone.Lines, l => l.StartsWith($"PONG;{round};7;", StringComparison.Ordinal));
            }
            else
            {
                using var phone = WsPhone.Connect(world.WsPort, "127.0.0.2");
                Assert.True(world.Pump(() => world.Wifi.isClientConnected), $"round {round}: not paired");
                phone.Send($"PING;{round};7#");
                phone.EndStream();
                Assert.True(world.Pump(() => phone.Closed), $"round {round}: the TV never closed the half-closed phone");
                Assert.Contains(phone.Messages, l => l.StartsWith($"PONG;{round};7;", StringComparison.Ordinal));
            }
            // Its loss ends the pairing, which opens again for the next round.
            Assert.True(world.Pump(() => !world.Wifi.isClientConnected && world.Server._tcpServer!.Listening && world.Web.endpoint!.Listening));
        }
    }
}

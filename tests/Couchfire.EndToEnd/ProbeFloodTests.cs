using System.Text;
using Couchfire.Transport;

namespace Couchfire.EndToEnd;

/// <summary>
/// Phones flooding probes cost the TV a bounded piece of each frame: the healthy phone's probe is
/// answered in the frame that finds it, and a flooder's backlog is answered a share per frame, in order.
/// </summary>
public sealed class ProbeFloodTests
{
    private const int Burst = 200;
    private const int Share = 16;

    [Theory]
    [InlineData("ws")]
    [InlineData("tcp")]
    public void Five_flooding_phones_get_a_share_of_each_frame_and_the_healthy_phone_its_answer_in_the_first(string kind)
    {
        var world = new GameWorld(GameWorld.Loopback(Couchfire.Protocol.SupportedGamePlayer.Multiplayer));
        var port = world.StartPairing();
        using var healthy = TestPhone.Connect(port, "127.0.0.1");
        Assert.True(world.Pump(() => world.Wifi.isClientConnected && healthy.Got("PlayerID")));
        var flooders = Enumerable.Range(0, 5).Select(i => Flooder.Connect(kind, kind == "ws" ? world.WsPort : port, $"127.0.0.{20 + i}")).ToList();
        try
        {
            Assert.True(world.Pump(() => world.Server.ConnectedIPs.Count == 6));
            world.Step(3);
            foreach (var f in flooders) f.Probes(Burst);
            int Queued() => kind == "ws" ? world.Web.endpoint!.QueuedEvents : world.Server._tcpServer!.QueuedEvents;
            Assert.True(SpinWait.SpinUntil(() => Queued() >= 5 * Burst, 10000), $"only {Queued()} probes arrived");
            healthy.Send("PING;healthy;0#");
            var connection = world.Server._tcpServer!.Connections.First(c => c.RemoteAddress == "127.0.0.1");
            Assert.True(SpinWait.SpinUntil(() => connection.QueuedInboundBytes > 0, 10000));

            world.Step();
            Assert.True(SpinWait.SpinUntil(() => healthy.Lines.Any(l => l.StartsWith("PONG;healthy;0;", StringComparison.Ordinal)), 5000),
                "the healthy phone's probe was not answered in the frame that found it");
            // What a frame answered of each flooder: its share, no more. The writers may still be sending it.
            Assert.True(SpinWait.SpinUntil(() => flooders.All(f => f.Answers == Share), 5000), string.Join(", ", flooders.Select(f => f.Answers)));

            // Nothing is lost: every probe is answered within a bounded number of frames, in order.
            Assert.True(world.Pump(() => flooders.All(f => f.Answers == Burst), Burst / Share + 20), string.Join(", ", flooders.Select(f => f.Answers)));
            Assert.All(flooders, f => Assert.Equal(Enumerable.Range(0, Burst), f.Sequence));
        }
        finally
        {
            foreach (var f in flooders) f.Dispose();
        }
    }

    /// <summary>A phone that writes a burst of numbered probes in one go and keeps the answers' numbers.</summary>
    private sealed class Flooder : IDisposable
    {
        private readonly WsPhone? web;
        private readonly TestPhone? tcp;

        private Flooder(WsPhone? web, TestPhone? tcp)
        {
            this.web = web;
            this.tcp = tcp;
        }

        public static Flooder Connect(string kind, int port, string address) =>
            kind == "ws" ? new Flooder(WsPhone.Connect(port, address), null) : new Flooder(null, TestPhone.Connect(port, address));

        public IReadOnlyList<int> Sequence => (web?.Messages ?? tcp!.Lines)
            .Where(l => l.StartsWith("PONG;", StringComparison.Ordinal))
            .Select(l => int.Parse(l.Split(';')[1], System.Globalization.CultureInfo.InvariantCulture)).ToArray();

        public int Answers => Sequence.Count;

        public void Probes(int count)
        {
            var all = new List<byte>();
            for (var i = 0; i < count; i++)
            {
                var text = $"PING;{i};0#";
                all.AddRange(web is not null ? WebSocketFrames.Masked(WebSocketFrames.Text, Encoding.ASCII.GetBytes(text)) : Encoding.ASCII.GetBytes(text + "\n"));
            }
            if (web is not null) web.SendRaw(all.ToArray());
            else tcp!.SendRaw(all.ToArray());
        }

        public void Dispose()
        {
            web?.Dispose();
            tcp?.Dispose();
        }
    }
}

/*
 * Opens 99 raw sockets from one address to the TV's TCP or WebSocket port and expects the first
 * eight to be held and the rest closed. A phone from a second address must then still be given its
 * player record. The sockets stay in a list until the end, because disposing one early would free
 * a place.
 */
using System.Net;
using System.Net.Sockets;

namespace Couchfire.EndToEnd;

/// <summary>One device holding connections that trickle keep-alive bytes cannot lock the other phones out.</summary>
public sealed class HeldSlotTests
{
    [Theory]
    [InlineData("tcp")]
    [InlineData("ws")]
    public void Ninety_nine_trickling_connections_from_one_address_leave_room_for_a_phone_from_another(string kind)
    {
        var world = new GameWorld(GameWorld.Loopback(Couchfire.Protocol.SupportedGamePlayer.Multiplayer));
        world.StartPairing();
        var port = kind == "tcp" ? world.Server._tcpServer!.ListeningPort : world.WsPort;
        var hogs = new List<Socket>();
        try
        {
            var held = () => kind == "tcp" ? world.Server._tcpServer!.ConnectionCount : world.Web.endpoint!.ConnectionCount;
            for (var i = 0; i < 99; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Binding before the connect fixes the source address the TV sees, with the port
                // left to the system.
                s.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.9"), 0));
                s.Connect(IPAddress.Loopback, port);
                hogs.Add(s);
                if (i < 8)
                {
                    // Any byte is keep-alive on TCP; on the WebSocket port it starts a request head that never ends.
                    s.Send("\n"u8.ToArray());
                    // Waits for each socket to be counted before opening the next. The world is
                    // not stepped here, so the count has to rise without the game loop.
                    Assert.True(SpinWait.SpinUntil(() => held() == i + 1, 5000));
                }
                else Assert.True(ClosedAtOnce(s), $"connection {i + 1} from one address was kept");
            }
            Assert.True(world.Pump(() => world.Log.Lines.Any(l => l.Contains("refused a connection from 127.0.0.9: it already holds 8", StringComparison.Ordinal))),
                string.Join(" | ", world.Log.Lines.TakeLast(5)));
            Assert.Equal(8, held());

            if (kind == "tcp")
            {
                using var phone = TestPhone.Connect(port, "127.0.0.1");
                Assert.True(world.Pump(() => phone.Got("PlayerID") && phone.Records.Any(r => r.screenName == "PlayerID" && r.screenValue.EndsWith("127.0.0.1", StringComparison.Ordinal))));
            }
            else
            {
                using var phone = WsPhone.Connect(port, "127.0.0.1");
                Assert.True(world.Pump(() => phone.Records.Any(r => r.screenName == "PlayerID" && r.screenValue.EndsWith("127.0.0.1", StringComparison.Ordinal))));
            }
            Assert.Contains(world.Server.ConnectedIPs, p => p.ip == "127.0.0.1");
        }
        finally
        {
            foreach (var s in hogs) s.Dispose();
        }
    }

    private static bool ClosedAtOnce(Socket s)
    {
        // An end of stream or a reset means the TV closed the socket. When nothing comes for five
        // seconds the timeout has a different error code, so the result is false: the connection
        // was kept.
        s.ReceiveTimeout = 5000;
        try
        {
            return s.Receive(new byte[16]) == 0;
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted;
        }
    }
}

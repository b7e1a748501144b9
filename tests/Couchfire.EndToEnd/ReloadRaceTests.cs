namespace Couchfire.EndToEnd;

/// <summary>
/// A phone lost and another one joining within one frame (a browser reload does exactly that): the
/// TV must end up listening, and the next phone must pair. On the game's manual clock, both events
/// are made to wait in the transports' queues before the one frame that handles them.
/// </summary>
public sealed class ReloadRaceTests
{
    public static TheoryData<string, string, bool> Cases()
    {
        var cases = new TheoryData<string, string, bool>();
        foreach (var lost in new[] { "ws", "tcp" })
            foreach (var joining in new[] { "ws", "tcp" })
                foreach (var lossFirst in new[] { true, false })
                    cases.Add(lost, joining, lossFirst);
        return cases;
    }

    private static int Queued(GameWorld world, string transport) =>
        transport == "ws" ? world.Web.endpoint!.QueuedEvents : world.Server._tcpServer!.QueuedEvents;

    private static IDisposable Join(GameWorld world, string transport, string address) => transport == "ws"
        ? WsPhone.Connect(world.WsPort, address)
        : TestPhone.Connect(world.Server._tcpServer!.ListeningPort, address);

    private static void WaitQueued(GameWorld world, string transport, int count) =>
        Assert.True(SpinWait.SpinUntil(() => Queued(world, transport) >= count, 10000), $"the {transport} event never reached the queue");

    private static bool Listening(GameWorld world) =>
        world.Server._tcpServer!.Listening && world.Web.endpoint!.Listening;

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_phone_lost_and_one_joining_in_the_same_frame_leave_the_tv_listening(string lost, string joining, bool lossFirst)
    {
        var world = new GameWorld(GameWorld.Loopback(openPairing: true));
        world.Step();
        Assert.True(world.Pump(() => Listening(world)));
        var paired = Join(world, lost, "127.0.0.1");
        Assert.True(world.Pump(() => world.Scene == "MenuScene"));
        world.Step(3);
        Assert.Equal(0, Queued(world, "ws") + Queued(world, "tcp"));

        // Both events wait in the queues; no frame runs until both are there.
        IDisposable? newcomer = null;
        if (lossFirst)
        {
            paired.Dispose();
            WaitQueued(world, lost, 1);
            newcomer = Join(world, joining, "127.0.0.2");
            WaitQueued(world, joining, lost == joining ? 2 : 1);
        }
        else
        {
            newcomer = Join(world, joining, "127.0.0.2");
            WaitQueued(world, joining, 1);
            paired.Dispose();
            WaitQueued(world, lost, lost == joining ? 2 : 1);
        }
        world.Step();

        // Whatever that frame made of the two, the TV is not left paired with its servers stopped.
        Assert.True(world.Pump(() => Listening(world)), "the TV stopped listening and never started again: " + string.Join(" | ", world.Log.Lines.TakeLast(12)));
        newcomer.Dispose();
        Assert.True(world.Pump(() => Listening(world) && !world.Wifi.isClientConnected));

        // And the next phone pairs.
        using var next = TestPhone.Connect(world.Server._tcpServer!.ListeningPort, "127.0.0.3");
        Assert.True(world.Pump(() => next.Got("PlayerID") && world.Scene == "MenuScene"));
    }
}

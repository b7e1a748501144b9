using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace Couchfire.EndToEnd;

/// <summary>Phone records reach the game in the frame's input phase, before any component's Update.</summary>
public sealed class InputPhaseTests
{
    /// <summary>Made before the game's own objects, so its Update is the first of every frame.</summary>
    private sealed class FirstInFrame : Component
    {
        public int updatedFrame = -1;
        public override void Update() => updatedFrame = Time.frameCount;
    }

    [Fact]
    public void Phone_records_arrive_at_frame_start_in_arrival_order_before_any_update()
    {
        FirstInFrame? probe = null;
        var seen = new List<(int frame, bool afterAnUpdate, string button)>();
        var world = new GameWorld(beforeStart: engine =>
        {
            var go = new GameObject("Probe");
            GameObject.DontDestroyOnLoad(go);
            probe = go.AddComponent<FirstInFrame>();
            MyController.onGameButton += msg =>
            {
                var record = Couchfire.Protocol.ControllerJson.TryParse(msg, out var c, out _) ? c!.buttonName : msg;
                seen.Add((Time.frameCount, probe!.updatedFrame == Time.frameCount, record));
            };
        });
        var port = world.StartPairing();
        using var phone = TestPhone.Connect(port);
        Assert.True(world.Pump(() => world.Scene == "MenuScene"));

        var sent = Enumerable.Range(1, 40).Select(i => "fire" + i).ToArray();
        // Several writes, so records land in more than one frame.
        foreach (var chunk in sent.Chunk(8))
        {
            phone.SendRaw(System.Text.Encoding.UTF8.GetBytes(string.Concat(chunk.Select(b =>
                new Couchfire.Protocol.Controller { playerID = 1, screenName = Couchfire.Protocol.StaticData.GameArea, buttonName = b }.ToJson() + "\n"))));
            world.Step();
        }
        Assert.True(world.Pump(() => seen.Count == sent.Length));

        Assert.Equal(sent, seen.Select(s => s.button));
        Assert.All(seen, s => Assert.False(s.afterAnUpdate, $"{s.button} reached the game after an Update of frame {s.frame}"));
    }
}

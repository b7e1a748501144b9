/*
 * Sends the TV one record of about 60 kB, with the bulk in a different field each time, and
 * measures what it costs. Two phones are connected: one sends the record, the other shows how much
 * is passed on. Log and received lines are cleared once joining is over, so the sums cover only
 * the big record and the ping after it.
 */
using Couchfire.Protocol;

namespace Couchfire.EndToEnd;

/// <summary>A record near the size bound costs the TV a bounded log line and the other phones a bounded answer.</summary>
public sealed class BigRecordTests
{
    private static readonly string Big = new('a', 60_000);

    /// <summary>
    /// Each row reaches the TV by another route, since fields are logged and forwarded in different
    /// places. The last row is not JSON at all.
    /// </summary>
    public static TheoryData<string, string> Records => new()
    {
        { "device id", new Controller { screenName = "differentIP", buttonName = Big, buttonValue = "127.0.0.2" }.ToJson() },
        { "button name", new Controller { screenName = "GameArea", buttonName = Big }.ToJson() },
        { "screen name", new Controller { screenName = Big, buttonName = "Select" }.ToJson() },
        { "screen value", new Controller { screenName = "Home", screenValue = Big, buttonName = "Up" }.ToJson() },
        { "button value", new Controller { screenName = "Home", buttonName = "Down", buttonValue = Big }.ToJson() },
        { "profile user", new Controller { screenName = "sendPlayerProfile", buttonName = Big }.ToJson() },
        { "game id", new Controller { screenName = "sendGameID", buttonName = Big }.ToJson() },
        { "not a record", Big },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_60_kb_record_makes_one_short_log_line_and_sends_the_others_little(string name, string record)
    {
        var world = new GameWorld(GameWorld.Loopback(SupportedGamePlayer.Multiplayer));
        var port = world.StartPairing();
        using var other = TestPhone.Connect(port, "127.0.0.1");
        using var sender = TestPhone.Connect(port, "127.0.0.2");
        // Waits until the first phone has heard of the second, so that this message does not count
        // towards the sum.
        Assert.True(world.Pump(() => world.Server.ConnectedIPs.Count == 2 && other.Got("PlayerID", "2127.0.0.2")));
        world.Pump(() => false, 30);
        other.Clear();
        world.Log.Clear();

        sender.Send(record);
        // The ping follows the record on the same connection, so its answer shows that the record
        // has been dealt with and the connection survived.
        sender.Send("PING;after;1#");
        Assert.True(world.Pump(() => sender.Lines.Any(l => l.StartsWith("PONG;after;1;", StringComparison.Ordinal))), name);
        world.Pump(() => false, 10);

        // One byte is added per line for its line break.
        var sent = other.Lines.Sum(l => l.Length + 1);
        Assert.True(sent < 4096, $"{name}: the other phone was sent {sent} bytes");
        var longest = world.Log.Lines.Max(l => l.Length);
        Assert.True(longest <= 2200, $"{name}: a log line of {longest} characters");
        // The log must give the length in place of the full text. Only the leading 60 is matched,
        // because the JSON around the field makes some records slightly longer than 60,000.
        Assert.Contains(world.Log.Lines, l => l.Contains("(60", StringComparison.Ordinal) && l.Contains(" characters)", StringComparison.Ordinal));
    }
}

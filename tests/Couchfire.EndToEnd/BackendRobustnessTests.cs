/*
 * Checks that the TV stays responsive and bounded when a backend hangs, sends multi-line JSON or
 * meets a flood of requests. A SilentBackend accepts connections without answering, while a
 * FakeBackend with discovery carries the chain as far as a test needs. Two of the tests swap an
 * address on the static APIManager while the world is running, to move from one backend to the
 * other. Progress is read from chainState, the log and the connection counts.
 */
using System.Text;
using System.Text.Json;
using Couchfire.Game.Backend;
using Couchfire.Runtime;

namespace Couchfire.EndToEnd;

/// <summary>Backends that hang, pretty-print or get flooded with requests must not hold up the TV.</summary>
public sealed class BackendRobustnessTests : IDisposable
{
    /// <summary>
    /// Created anew for each test, so no UUID stored by one test shortens the chain of another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-backend-").FullName;

    public void Dispose()
    {
        // Must come before the delete, as the game may still be writing its files here.
        GameWorld.WaitForWritesUnder(dir);
        Directory.Delete(dir, true);
    }

    private static APIManager Api => APIManager.Instance!;

    private GameWorld Tv(string backendUrl, bool disableLog = false) =>
        new(GameWorld.Loopback(backend: backendUrl, disableLog: disableLog), dataDir: Path.Combine(dir, "tv"));

    /// <summary>
    /// Covers the whole failure path: the overlay stays up until the time-out, then goes, and the
    /// same world can pair again without a restart.
    /// </summary>
    [Fact]
    public void A_backend_that_accepts_and_never_answers_fails_the_chain_at_the_time_out_and_a_real_one_then_succeeds()
    {
        using var silent = new SilentBackend();
        var tv = Tv(silent.Url);
        tv.StartPairing();
        // Waits until the connection is accepted, so that the seconds counted below belong to a
        // call already under way.
        Assert.True(tv.Pump(() => silent.Accepted == 1, 600));
        Assert.Equal(PairingChain.Running, Api.chainState);
        Assert.True(Api.Loading!.activeSelf);

        // Game time moves on; the call is not answered, so nothing changes until the reply time-out (10 s).
        tv.RunFor(9);
        Assert.Equal(PairingChain.Running, Api.chainState);
        // 9 + 1.2 = 10.2 s, just past the time-out. The pump after it allows a few more frames for
        // the failure to reach the chain state.
        tv.RunFor(1.2);
        Assert.True(tv.Pump(() => Api.chainState == PairingChain.Unreachable, 100));
        Assert.False(Api.Loading.activeSelf);
        Assert.Contains(tv.Log.Lines, l => l.StartsWith("getBaseURL: no reply from", StringComparison.Ordinal) && l.Contains("within 10 s", StringComparison.Ordinal));

        // The backend comes back: pairing again runs the whole chain through.
        using var real = FakeBackend.WithDiscovery((_, _) => (200, "{\"status\":\"ok\"}"));
        Api.TVBaseURL = real.Url + "/tv";
        tv.Tap(KeyCode.Return);
        tv.StartPairing();
        // Registered is reached only if discovery and both registrations succeed against the new
        // address, since the first attempt stored nothing.
        Assert.True(tv.Pump(() => Api.chainState == PairingChain.Registered, 1200));
        Assert.Contains(real.Requests, r => r.path.EndsWith("multipleserver_ip_insert.php", StringComparison.Ordinal));
        Assert.NotNull(Api.qrIMG!.sprite);
    }

    [Fact]
    public void A_pretty_printed_profile_reaches_the_phone_as_one_valid_line_with_the_id_escaped()
    {
        // Mixes line breaks, a bare number, a nested object with a list and escaped quotes, so
        // that flattening the text must leave the values inside strings alone.
        const string reply = "{\n  \"score\": \"12\",\n  \"max_score\": 40,\n  \"rating\": \"3\",\n  \"avg_rating\": \"2.5\",\n  \"extra\": { \"list\": [1, 2],\n \"note\": \"Zoë \\\"q\\\"\" }\n}\n";
        using var backend = FakeBackend.WithDiscovery((path, _) => path.EndsWith("getdetails.php", StringComparison.Ordinal) ? (200, reply) : (200, "{}"));
        var tv = Tv(backend.Url);
        var port = tv.StartPairing();
        using var phone = TestPhone.Connect(port);
        Assert.True(tv.Pump(() => Api.getUserProfile_URL.Length > 0, 600));
        const string id = "we\"ird\\id";
        phone.Send(JsonSerializer.Serialize(new Dictionary<string, string> { ["screenName"] = "sendPlayerProfile", ["buttonName"] = id }));
        // Phones read one record per line, so a line break left in the reply would cut the record
        // into pieces.
        Assert.True(tv.Pump(() => phone.Lines.Any(l => l.StartsWith("{\"id\":", StringComparison.Ordinal)), 600));
        // The next record starts a line of its own.
        phone.Send("{\"screenName\":\"sendGameID\"}");
        Assert.True(tv.Pump(() => phone.Got("GameID", "game-42"), 600));

        var profile = Assert.Single(phone.Lines, l => l.Contains("sendPlayerProfile", StringComparison.Ordinal));
        Assert.StartsWith("{\"id\":\"we\\\"ird\\\\id\", \"screenName\":\"sendPlayerProfile\",", profile);
        using var doc = JsonDocument.Parse(profile);
        // Checks the order too: id and screenName come first, then the backend's fields in the
        // order it sent them, including ones the TV does not show.
        Assert.Equal(new[] { "id", "screenName", "score", "max_score", "rating", "avg_rating", "extra" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(id, doc.RootElement.GetProperty("id").GetString());
        Assert.Equal(40, doc.RootElement.GetProperty("max_score").GetInt32());
        Assert.Equal("Zoë \"q\"", doc.RootElement.GetProperty("extra").GetProperty("note").GetString());
        // Looks for pieces of the original layout that would have arrived as lines of their own.
        Assert.DoesNotContain(phone.Lines, l => l.TrimStart().StartsWith("\"score\"", StringComparison.Ordinal) || l.Trim() == "}");
        Assert.Equal(("40", "12"), (Api.highScore!.text, Api.myScore!.text));
    }

    /// <summary>
    /// The bound shows as 4 in the log, so 2,000 - 4 = 1,996 requests must be dropped: u0 to u3 are
    /// taken, u4 and later find the bound reached.
    /// </summary>
    [Fact]
    public void A_flood_of_profile_requests_opens_at_most_the_bounded_number_of_connections()
    {
        using var backend = FakeBackend.WithDiscovery((_, _) => (200, "{}"));
        using var silent = new SilentBackend();
        var tv = Tv(backend.Url);
        var port = tv.StartPairing();
        using var phone = TestPhone.Connect(port);
        Assert.True(tv.Pump(() => Api.getUserProfile_URL.Length > 0, 600));
        // Profile calls now go to the silent backend, so the accepted ones stay open and keep
        // their places during the flood.
        Api.getUserProfile_URL = silent.Url + "/api/getdetails.php";

        // The TV takes at most 16 of one phone's records a frame: this flood is all taken in within
        // about two seconds of game time, well before the first requests could time out and make room.
        const int Requests = 2_000;
        var flood = new StringBuilder();
        // The names repeat after 1,000, so the second u0 arrives while the first is still open and
        // is dropped as a duplicate, the other reason checked below.
        for (var i = 0; i < Requests; i++) flood.Append("{\"screenName\":\"sendPlayerProfile\",\"buttonName\":\"u").Append(i % 1000).Append("\"}\n");
        phone.SendRaw(Encoding.UTF8.GetBytes(flood.ToString()));
        int Dropped() => tv.Log.Lines.Count(l => l.Contains("; dropped", StringComparison.Ordinal));
        Assert.True(tv.Pump(() => Dropped() == Requests - Api.maxProfileRequests, 5000), $"{Dropped()} dropped");
        Assert.Equal(Api.maxProfileRequests, Api.ProfileRequestsInFlight);
        Assert.True(tv.Pump(() => silent.Accepted == Api.maxProfileRequests, 600));
        // Runs on so that a connection opened late would still be counted.
        tv.Pump(() => false, 50);
        Assert.Equal(Api.maxProfileRequests, silent.Accepted);
        Assert.Contains(tv.Log.Lines, l => l == "Profile request for u0 already under way; dropped");
        Assert.Contains(tv.Log.Lines, l => l == "4 profile requests under way; dropped the one for u4");
    }
}

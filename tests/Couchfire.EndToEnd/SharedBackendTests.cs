using System.Net;
using System.Text;
using System.Text.Json;
using Couchfire.Backend;
using Couchfire.Game.Backend;
using Couchfire.Runtime;

namespace Couchfire.EndToEnd;

/// <summary>
/// Two backend processes on one PostgreSQL behave as one service: a TV registers through one, a phone
/// finds it through the other, and nobody can move the TV's id through either.
/// </summary>
public sealed class SharedBackendTests : IDisposable
{
    private const string Secret = "5e1f0c2d3b4a59687766554433221100ffeeddccbbaa99887766554433221100";
    private const string Intruder = "0000000000000000000000000000000000000000000000000000000000000bad";
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-shared-").FullName;
    private readonly HttpClient http = new();

    public void Dispose()
    {
        http.Dispose();
        GameWorld.WaitForWritesUnder(dir);
        Directory.Delete(dir, true);
    }

    private async Task<(HttpStatusCode status, JsonElement body)> Post(string url, string json, string? secret = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (secret is not null) request.Headers.Add(BackendApp.SecretHeader, secret);
        using var reply = await http.SendAsync(request);
        return (reply.StatusCode, JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    [PostgresFact]
    public async Task A_TV_registered_through_one_process_is_found_through_the_other_and_cannot_be_taken_over()
    {
        var cs = await TestDatabase.FreshSchemaAsync();
        // Both start at once on an empty schema (one migrates, the other waits), one configured by
        // the environment, the other by its command line.
        var starting = new[]
        {
            Task.Run(() => BackendProcess.Start(new Dictionary<string, string> { ["ConnectionStrings__Backend"] = cs })),
            Task.Run(() => BackendProcess.Start(new Dictionary<string, string>(), "--ConnectionStrings:Backend=" + cs)),
        };
        using var a = await starting[0];
        using var b = await starting[1];

        var tv = new GameWorld(GameWorld.Loopback(backend: a.Url, deviceSecret: Secret), dataDir: Path.Combine(dir, "tv"));
        tv.StartPairing();
        Assert.True(tv.Pump(() => tv.Log.Lines.Any(l => l.StartsWith("setServerIP Response:", StringComparison.Ordinal)), 1200));
        Assert.Equal(PairingChain.Registered, APIManager.Instance!.chainState);

        var (found, where) = await Post(b.Url + "/api/lookup.php", "{\"device_id\":\"tv-device-1\"}");
        Assert.Equal(HttpStatusCode.OK, found);
        Assert.Equal(("127.0.0.1", "game-42"), (where.GetProperty("server_ip").GetString(), where.GetProperty("gamecode").GetString()));

        // Someone else points the id elsewhere, through the other process: refused, and phones still find the TV.
        var (refused, why) = await Post(b.Url + "/api/multipleserver_ip_insert.php", "{\"user_id\":\"tv-device-1\",\"server_ip\":\"6.6.6.6\"}", Intruder);
        Assert.Equal(HttpStatusCode.Forbidden, refused);
        Assert.Contains("registered by another TV", why.GetProperty("error").GetString());
        var (_, still) = await Post(a.Url + "/api/lookup.php", "{\"device_id\":\"tv-device-1\"}");
        Assert.Equal("127.0.0.1", still.GetProperty("server_ip").GetString());

        // A second TV claiming the same id with its own secret is told so on its pairing panel.
        var copy = new GameWorld(GameWorld.Loopback(backend: b.Url, deviceSecret: Intruder), dataDir: Path.Combine(dir, "copy"));
        copy.StartPairing();
        Assert.True(copy.Pump(() => APIManager.Instance!.chainState == PairingChain.Refused, 1200));
        Assert.Contains("Registration refused: this device id belongs to another TV's secret", copy.Log.Lines);

        // SIGTERM stops both cleanly; neither ever wrote a secret anywhere.
        Assert.Equal(0, a.Terminate(TimeSpan.FromSeconds(15)));
        Assert.Equal(0, b.Terminate(TimeSpan.FromSeconds(15)));
        foreach (var p in new[] { a, b })
        {
            Assert.Contains("Couchfire backend stopped", p.Output);
            Assert.Contains(p.Output, l => l.Contains("POST /api/", StringComparison.Ordinal));
            Assert.DoesNotContain(p.Output, l => l.Contains(Secret, StringComparison.Ordinal) || l.Contains(Intruder, StringComparison.Ordinal));
        }
        Assert.DoesNotContain(tv.Log.Lines, l => l.Contains(Secret, StringComparison.Ordinal));
    }
}

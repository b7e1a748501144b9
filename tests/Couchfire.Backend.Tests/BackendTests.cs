/*
 * Runs the backend inside the test process on a fresh SQLite file and talks to it over HTTP.
 * InitializeAsync starts the app before each test, and DisposeAsync stops it and deletes its
 * folder, so no rows pass from one test to the next. Tests send JSON through Post, or use the
 * client directly for raw bytes and an oversized body; some also take the IBackendStore from the
 * app's services to seed or count rows. Error reasons are compared as text, so rewording one in
 * the backend fails tests here.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Couchfire.Backend;
using Couchfire.Backend.Store;

namespace Couchfire.Backend.Tests;

public sealed class BackendTests : IAsyncLifetime
{
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-be-").FullName;
    private readonly HttpClient http = new();
    private Microsoft.AspNetCore.Builder.WebApplication? app;
    private string url = "";

    private string Db => Path.Combine(dir, "backend.db");

    /// <summary>
    /// Port 0 lets the system pick a free port, so the real address is known only from the returned
    /// url.
    /// </summary>
    public async Task InitializeAsync() => (app, url) = await BackendApp.StartAsync(Db, "http://127.0.0.1:0");

    /// <summary>
    /// The order matters: the app stops first, then the pools are cleared, because a pooled SQLite
    /// connection keeps the file open and an open file can stop the folder from being deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (app is not null) await app.DisposeAsync();
        http.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Returns the status with the parsed reply. The reply must be JSON even for an error, or Parse
    /// throws before the test can check the status. Clone makes the element independent of the
    /// document it was parsed from.
    /// </summary>
    private async Task<(HttpStatusCode status, JsonElement body)> Post(string path, string json)
    {
        using var reply = await http.PostAsync(url + path, new StringContent(json, Encoding.UTF8, "application/json"));
        var text = await reply.Content.ReadAsStringAsync();
        return (reply.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    [Fact]
    public async Task Discovery_answers_the_api_folder_with_its_trailing_slash()
    {
        var (status, body) = await Post("/tv.php", "{\"device_id\":\"dummy\",\"game_id\":\"g\"}");
        Assert.Equal(HttpStatusCode.OK, status);
        // The url has no slash at its end, so the expected value is the url followed by "/api/",
        // slash included.
        Assert.Equal(url + "/api/", body.GetProperty("base_url").GetString());
    }

    [Fact]
    public async Task Registrations_are_found_by_the_phone_look_up_and_survive_a_restart()
    {
        // This first call gives the id a game code but leaves its addresses empty; the address
        // comes with the second registration below.
        await Post("/api/matchuser_id.php", "{\"user_id\":\"tv1\",\"server_ip_1\":\"\",\"server_ip_2\":\"\",\"server_ip\":\"\",\"gamecode\":\"party\"}");
        var (status, _) = await Post("/api/lookup.php", "{\"device_id\":\"tv1\"}");
        // Registered but no address yet: a phone cannot find it.
        Assert.Equal(HttpStatusCode.NotFound, status);
        await Post("/api/multipleserver_ip_insert.php", "{\"user_id\":\"tv1\",\"server_ip\":\"10.0.0.5\"}");
        var (found, body) = await Post("/api/lookup.php", "{\"device_id\":\"tv1\"}");
        Assert.Equal(HttpStatusCode.OK, found);
        // The game code from the first call must still be there after the address call, which did
        // not send one.
        Assert.Equal(("10.0.0.5", "party"), (body.GetProperty("server_ip").GetString(), body.GetProperty("gamecode").GetString()));

        // A restart on the same database file. The new app gets another port, so url is replaced
        // too, and replacing app means that DisposeAsync stops the second instance.
        await app!.DisposeAsync();
        (app, url) = await BackendApp.StartAsync(Db, "http://127.0.0.1:0");
        var (again, after) = await Post("/api/lookup.php", "{\"device_id\":\"tv1\"}");
        Assert.Equal(HttpStatusCode.OK, again);
        Assert.Equal("10.0.0.5", after.GetProperty("server_ip").GetString());
    }

    [Fact]
    public async Task An_unknown_user_gets_a_fresh_zeroed_profile_with_every_field_a_string()
    {
        var (status, body) = await Post("/api/getdetails.php", "{\"device_id\":\"new-user\",\"game_id\":\"g\"}");
        Assert.Equal(HttpStatusCode.OK, status);
        // GetString throws on a JSON number, so this checks the type as well as the value: 0
        // without quotes would fail.
        foreach (var key in new[] { "score", "max_score", "rating", "avg_rating", "active_users" })
            Assert.Equal("0", body.GetProperty(key).GetString());
        // A profile is written straight into the running app's store, and the next request must
        // show it instead of the zeros.
        var store = (IBackendStore)app!.Services.GetService(typeof(IBackendStore))!;
        await store.SetProfileAsync("new-user", new StoredProfile("5", "9", "4", "4.5", "2"));
        (_, body) = await Post("/api/getdetails.php", "{\"device_id\":\"new-user\",\"game_id\":\"g\"}");
        Assert.Equal("4.5", body.GetProperty("avg_rating").GetString());
    }

    /// <summary>
    /// A missing field and an empty one get the same answer: a body with only a gamecode is refused
    /// with "user_id is empty". A wrong JSON type has its own reason.
    /// </summary>
    [Theory]
    [InlineData("/api/matchuser_id.php", "not json", "body is not JSON")]
    [InlineData("/api/matchuser_id.php", "[1]", "body is not a JSON object")]
    [InlineData("/api/matchuser_id.php", "{\"user_id\":5}", "user_id is not a string")]
    [InlineData("/api/matchuser_id.php", "{\"gamecode\":\"g\"}", "user_id is empty")]
    [InlineData("/api/multipleserver_ip_insert.php", "{\"user_id\":\"\",\"server_ip\":\"1.2.3.4\"}", "user_id is empty")]
    [InlineData("/api/getdetails.php", "{\"game_id\":\"g\"}", "device_id is empty")]
    [InlineData("/tv.php", "{\"device_id\":[]}", "device_id is not a string")]
    public async Task Bad_bodies_get_400_with_a_reason(string path, string json, string reason)
    {
        var (status, body) = await Post(path, json);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(reason, body.GetProperty("error").GetString());
    }

    [Fact]
    public async Task Oversized_bodies_and_fields_are_refused()
    {
        // The wrapping adds 14 bytes to the filler, so the body is MaxBodyBytes + 14 long, just
        // past the limit. Only the status is checked here, so the client is used directly and the
        // reply is not parsed.
        var big = "{\"user_id\":\"" + new string('a', BackendApp.MaxBodyBytes) + "\"}";
        using var reply = await http.PostAsync(url + "/api/matchuser_id.php", new StringContent(big, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
        // A body well within the size limit can still hold too long a field: 300 characters in
        // user_id give a 400 with a reason, not the 413 above.
        var (status, body) = await Post("/api/matchuser_id.php", "{\"user_id\":\"" + new string('a', 300) + "\"}");
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("user_id is too long", body.GetProperty("error").GetString());
    }

    [Fact]
    public async Task Quotes_in_ids_are_data_not_sql()
    {
        // Pasted into an SQL text, this id would close the string and drop the table. It must be
        // stored and found again as an ordinary id.
        const string id = "x'); DROP TABLE devices; --";
        await Post("/api/multipleserver_ip_insert.php", JsonSerializer.Serialize(new { user_id = id, server_ip = "10.1.1.1" }));
        var (status, body) = await Post("/api/lookup.php", JsonSerializer.Serialize(new { device_id = id }));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("10.1.1.1", body.GetProperty("server_ip").GetString());
    }

    public static TheoryData<string, byte[], string> MalformedBodies => new()
    {
        { "/api/getdetails.php", Encoding.UTF8.GetBytes("{\"device_id\":\"a").Concat(new byte[] { 0xC3, 0x28, 0xFF }).Concat(Encoding.UTF8.GetBytes("\"}")).ToArray(), "device_id is not valid text" },
        { "/api/getdetails.php", Encoding.UTF8.GetBytes("{\"device_id\":\"\\ud800\"}"), "device_id is not valid text" },
        { "/api/matchuser_id.php", Encoding.UTF8.GetBytes("{\"user_id\":\"x\\udc00y\"}"), "user_id is not valid text" },
        { "/tv.php", Encoding.UTF8.GetBytes("not json"), "body is not JSON" },
        { "/tv.php", Encoding.UTF8.GetBytes("[1,2]"), "body is not a JSON object" },
        { "/tv.php", Array.Empty<byte>(), "body is empty" },
        { "/api/lookup.php", Encoding.UTF8.GetBytes("{\"device_id\":7}"), "device_id is not a string" },
        { "/api/lookup.php", Encoding.UTF8.GetBytes(new string('[', 50) + new string(']', 50)), "body is not JSON" },
        { "/api/multipleserver_ip_insert.php", Encoding.UTF8.GetBytes("{\"user_id\":\"a\",\"server_ip\":{\"x\":1}}"), "server_ip is not a string" },
    };

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task Every_malformed_body_gets_a_400_with_its_reason(string path, byte[] body, string reason)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var reply = await http.PostAsync(url + path, content);
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        var text = await reply.Content.ReadAsStringAsync();
        // Only the start of the error is compared, so the backend may add detail after the reason.
        Assert.StartsWith(reason, JsonDocument.Parse(text).RootElement.GetProperty("error").GetString());
    }

    /// <summary>
    /// Reads must not create rows: after 20 different unknown ids the count is still 0. The profile
    /// set afterwards brings it to 1, which shows that the count does react to a real write.
    /// </summary>
    [Fact]
    public async Task Looking_up_unknown_profiles_stores_nothing()
    {
        var store = (IBackendStore)app!.Services.GetService(typeof(IBackendStore))!;
        for (var i = 0; i < 20; i++)
        {
            var (status, body) = await Post("/api/getdetails.php", JsonSerializer.Serialize(new { device_id = "stranger-" + i, game_id = "g" }));
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal("0", body.GetProperty("max_score").GetString());
        }
        Assert.Equal(0, await store.ProfileCountAsync());
        await store.SetProfileAsync("known", new StoredProfile("5", "9", "1", "2", "3"));
        var (_, known) = await Post("/api/getdetails.php", "{\"device_id\":\"known\",\"game_id\":\"g\"}");
        Assert.Equal("9", known.GetProperty("max_score").GetString());
        Assert.Equal(1, await store.ProfileCountAsync());
    }
}

/*
 * Checks the backend's protections and reports: device ids bound to a secret, the limit on
 * registrations, the health address and the request log. Each test gets its own app, database
 * folder and log collector, set up in InitializeAsync with a limit of six registrations a minute,
 * so a test that registers more often meets the limit. Post sends the requests, with the secret in
 * a header when there is one; Address and LookUp build on it to act as a TV and as a phone. The
 * nested Lines class receives the app's log in memory.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace Couchfire.Backend.Tests;

/// <summary>What an operator and a TV's owner rely on: bound ids, limits, readiness and logs.</summary>
public sealed class OperatorTests : IAsyncLifetime
{
    /// <summary>
    /// Two different secrets of equal length: First belongs to the TV that registers an id, Other
    /// to the one that tries to take it.
    /// </summary>
    private const string First = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";
    private const string Other = "fedcba9876543210fedcba9876543210fedcba9876543210fedcba9876543210";
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-op-").FullName;
    private readonly HttpClient http = new();
    private readonly Lines logs = new();
    private WebApplication? app;
    private string url = "";

    /// <summary>
    /// The low limit lets one test reach it with seven calls. A new test in this class must stay
    /// within six registrations unless it wants a 429.
    /// </summary>
    public async Task InitializeAsync() => (app, url) = await BackendApp.StartAsync(new BackendOptions
    {
        DatabasePath = Path.Combine(dir, "backend.db"),
        Quiet = true,
        LogTo = logs,
        RegistrationsPerMinute = 6,
    });

    /// <summary>
    /// The app has to stop before the folder goes, as its database lies there.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (app is not null) await app.DisposeAsync();
        http.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The reply is returned undisposed because a caller may still need its headers, as the
    /// Retry-After check does. A null secret sends no header at all, which is not the same as an
    /// empty one.
    /// </summary>
    private async Task<(HttpStatusCode status, string body, HttpResponseMessage reply)> Post(string path, string json, string? secret = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url + path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (secret is not null) request.Headers.Add(BackendApp.SecretHeader, secret);
        var reply = await http.SendAsync(request);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync(), reply);
    }

    private Task<(HttpStatusCode status, string body, HttpResponseMessage reply)> Address(string id, string ip, string? secret) =>
        Post("/api/multipleserver_ip_insert.php", JsonSerializer.Serialize(new { user_id = id, server_ip = ip }), secret);

    /// <summary>
    /// Gives null for every status but 200, so a null here means "not found" only as far as no
    /// other error is expected.
    /// </summary>
    private async Task<string?> LookUp(string id)
    {
        var (status, body, _) = await Post("/api/lookup.php", JsonSerializer.Serialize(new { device_id = id }));
        return status == HttpStatusCode.OK ? JsonDocument.Parse(body).RootElement.GetProperty("server_ip").GetString() : null;
    }

    /// <summary>
    /// The intruder comes once with a different secret and once with none; both must be refused in
    /// the same way.
    /// </summary>
    [Theory]
    [InlineData(Other)]
    [InlineData(null)]
    public async Task A_takeover_of_a_bound_id_is_refused_with_403_and_phones_still_find_the_first_TV(string? intruder)
    {
        Assert.Equal(HttpStatusCode.OK, (await Address("tv-1", "10.0.0.5", First)).status);
        var (status, body, _) = await Address("tv-1", "6.6.6.6", intruder);
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Equal("this device id is registered by another TV; the registration needs that TV's device secret",
            JsonDocument.Parse(body).RootElement.GetProperty("error").GetString());
        // The binding covers both registration calls: the device call with its game code is
        // refused just like the address call.
        var device = await Post("/api/matchuser_id.php", "{\"user_id\":\"tv-1\",\"server_ip_1\":\"\",\"server_ip_2\":\"\",\"server_ip\":\"\",\"gamecode\":\"evil\"}", intruder);
        Assert.Equal(HttpStatusCode.Forbidden, device.status);
        Assert.Equal("10.0.0.5", await LookUp("tv-1"));
        // The owner still moves it.
        Assert.Equal(HttpStatusCode.OK, (await Address("tv-1", "10.0.0.6", First)).status);
        Assert.Equal("10.0.0.6", await LookUp("tv-1"));
    }

    [Fact]
    public async Task A_secret_past_any_sensible_size_is_a_400_and_stores_nothing()
    {
        // The 300-character secret must fail the whole registration: the look-up afterwards shows
        // that the id was not stored without a secret instead.
        var (status, body, _) = await Address("tv-2", "10.0.0.5", new string('a', 300));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("device secret is too long", body);
        Assert.Null(await LookUp("tv-2"));
    }

    [Fact]
    public async Task Registrations_past_the_limit_get_429_with_retry_after_and_look_ups_go_on()
    {
        // Six registrations under different ids use up the limit, so it counts calls from the
        // client and not calls for one id. The seventh, tv-9, is refused and must leave no row.
        for (var i = 0; i < 6; i++) Assert.Equal(HttpStatusCode.OK, (await Address($"tv-{i}", "10.0.0.5", null)).status);
        var (status, body, reply) = await Address("tv-9", "10.0.0.5", null);
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        // The wait must be given in seconds, from 1 to 60: never 0, and no longer than the
        // one-minute limit.
        Assert.InRange(reply.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);
        Assert.Contains("too many registrations", body);
        Assert.Null(await LookUp("tv-9"));
        // Only the registrations are limited: phones keep finding TVs.
        for (var i = 0; i < 10; i++) Assert.Equal("10.0.0.5", await LookUp("tv-1"));
    }

    [Fact]
    public async Task Healthz_says_the_store_answers()
    {
        // The request goes out as a plain GET with no secret; the reply also names the kind of
        // store in use.
        using var reply = await http.GetAsync(url + "/healthz");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        var body = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(("ok", "sqlite"), (body.GetProperty("status").GetString(), body.GetProperty("store").GetString()));
    }

    [Fact]
    public async Task Every_request_is_logged_with_its_fields_and_the_secret_never()
    {
        // The first call succeeds and the second is refused with 403, so the log is checked for an
        // accepted secret and a rejected one.
        await Address("tv-3", "10.0.0.5", First);
        await Address("tv-3", "6.6.6.6", Other);
        // A log line may be written after its reply has arrived, so the test waits up to five
        // seconds for both. On failure the message lists what was logged.
        Assert.True(SpinWait.SpinUntil(() => logs.All.Count(l => l.StartsWith("POST /api/multipleserver_ip_insert.php", StringComparison.Ordinal)) == 2, 5000), string.Join("\n", logs.All));
        var line = logs.All.First(l => l.StartsWith("POST /api/multipleserver_ip_insert.php 403", StringComparison.Ordinal));
        Assert.Matches(@"POST /api/multipleserver_ip_insert\.php 403 [\d.]+ ms from 127\.0\.0\.1", line);
        Assert.DoesNotContain(logs.All, l => l.Contains(First, StringComparison.Ordinal) || l.Contains(Other, StringComparison.Ordinal));
        // The status is also kept as the number 403, not just inside the message; Equals compares
        // it as a boxed int, so the text "403" would not match.
        var fields = logs.Fields.First(f => f.TryGetValue("Status", out var s) && Equals(s, 403));
        Assert.Equal("/api/multipleserver_ip_insert.php", fields["Path"]);
    }

    /// <summary>Collects what the app logs: the message and its structured fields.</summary>
    private sealed class Lines : ILoggerProvider, ILogger
    {
        /// <summary>
        /// Concurrent queues, because the app logs from its request threads while the test is
        /// reading.
        /// </summary>
        public readonly ConcurrentQueue<string> All = new();
        public readonly ConcurrentQueue<Dictionary<string, object?>> Fields = new();

        /// <summary>
        /// One object serves as the logger of every category, so all the lines end up in the same
        /// two queues.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;

        public void Dispose() { }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            All.Enqueue(formatter(state, exception));
            // Structured logging passes its named values as a list of pairs; a state of another
            // kind adds to All only. The two queues can therefore differ in length and must not be
            // matched by position.
            if (state is IEnumerable<KeyValuePair<string, object?>> pairs) Fields.Enqueue(pairs.ToDictionary(p => p.Key, p => p.Value));
        }
    }
}

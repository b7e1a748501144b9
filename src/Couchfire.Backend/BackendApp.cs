using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Threading.RateLimiting;
using Couchfire.Backend.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Couchfire.Backend;

/// <summary>
/// The reference backend: discovery, TV registrations, player profiles, and the look-up that
/// turns a scanned device id into the TV's address.
/// </summary>
public static class BackendApp
{
    public const int MaxBodyBytes = 16 * 1024;
    /// <summary>The request header that carries a TV's device secret on its registrations.</summary>
    public const string SecretHeader = "X-Couchfire-Device-Secret";
    private const int MaxFieldLength = 256;
    private const int MaxSecretLength = 256;
    // A body past the bound is still read (and dropped) up to here, so its sender gets the 413 and not a reset.
    private const int DrainBytes = 256 * 1024;
    private const string RegistrationPolicy = "registration";

    /// <summary>
    /// The backend as its own service: the store, limits and logs come from the standard configuration
    /// (appsettings.json, environment, command line). <c>ConnectionStrings:Backend</c> picks PostgreSQL;
    /// without it the rows go to the SQLite file <c>Backend:Database</c>.
    /// </summary>
    public static async Task<WebApplication> BuildAsync(string[] args, string defaultDatabase)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        // Defaults under every other source: the framework's own lines only when something is wrong,
        // one line per request from ours. appsettings.json, the environment or the command line override them.
        builder.Configuration.Sources.Insert(0, new Microsoft.Extensions.Configuration.Memory.MemoryConfigurationSource
        {
            InitialData = new Dictionary<string, string?>
            {
                ["Logging:LogLevel:Default"] = "Information",
                ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
            },
        });
        var config = builder.Configuration;
        var options = new BackendOptions
        {
            Urls = config["urls"] ?? "http://0.0.0.0:8086",
            ConnectionString = config.GetConnectionString("Backend") is { Length: > 0 } cs ? cs : null,
            DatabasePath = config["Backend:Database"] is { Length: > 0 } db ? db : defaultDatabase,
            RegistrationsPerMinute = config.GetValue("Backend:RegistrationsPerMinute", BackendOptions.DefaultRegistrationsPerMinute),
        };
        return await BuildAsync(builder, options).ConfigureAwait(false);
    }

    /// <summary>A backend set up in code alone (the embedded one, tests, benchmarks): no configuration files or environment.</summary>
    public static Task<WebApplication> BuildAsync(BackendOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>(), ContentRootPath = AppContext.BaseDirectory });
        // Only what is set here counts: an operator's variables are not meant for a TV's own backend.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        return BuildAsync(builder, options);
    }

    private static async Task<WebApplication> BuildAsync(WebApplicationBuilder builder, BackendOptions options)
    {
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = DrainBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestHeaderCount = 40;
            k.Limits.MaxRequestLineSize = 4 * 1024;
        });
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(10));
        if (options.Quiet) builder.Logging.ClearProviders();
        // The slim builder fixes the console's formatter in code; the configuration's choice (json, systemd) goes over it.
        else if (builder.Configuration["Logging:Console:FormatterName"] is { Length: > 0 } formatter)
            builder.Services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(o => o.FormatterName = formatter);
        if (options.LogTo is { } provider) builder.Logging.AddProvider(provider);
        var store = await OpenStore(options).ConfigureAwait(false);
        // Owned by the container: disposed (writer finished, file let go) when the app is.
        builder.Services.AddSingleton<IBackendStore>(_ => store);
        if (options.RegistrationsPerMinute > 0) AddRateLimiter(builder.Services, options.RegistrationsPerMinute);
        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Couchfire.Backend");
        if (store is SqliteBackendStore { SetAsidePath: { } aside } sqlite)
            log.LogWarning("Backend database {Database} could not be read ({Reason}); kept as {Aside}, starting with a new one", sqlite.Path, sqlite.SetAsideReason, aside);
        log.LogInformation("Backend store: {Store}", store.Kind);

        UseRequestLog(app);
        if (options.RegistrationsPerMinute > 0) app.UseRateLimiter();

        app.MapGet("/healthz", async (IBackendStore s, CancellationToken ct) => await s.ReadyAsync(ct).ConfigureAwait(false)
            ? Results.Json(new HealthReply("ok", s.Kind), BackendJson.Default.HealthReply)
            : Results.Json(new HealthReply("unavailable", s.Kind), BackendJson.Default.HealthReply, statusCode: 503));

        app.MapPost("/tv.php", async (HttpContext http) =>
        {
            var (body, problem) = await ReadBody(http, "device_id", "game_id");
            if (problem is not null) return problem;
            var baseUrl = $"{http.Request.Scheme}://{http.Request.Host}/api/";
            return Results.Json(new DiscoveryReply(baseUrl), BackendJson.Default.DiscoveryReply);
        });

        var registration = app.MapPost("/api/matchuser_id.php", async (HttpContext http, IBackendStore s) =>
        {
            var (body, problem) = await ReadBody(http, "user_id", "server_ip_1", "server_ip_2", "server_ip", "gamecode");
            if (problem is not null) return problem;
            if (body!["user_id"].Length == 0) return Bad("user_id is empty");
            if (!TrySecret(http, out var secret)) return Bad("the device secret is too long");
            if (!await s.RegisterDeviceAsync(body["user_id"], body["gamecode"], secret, http.RequestAborted).ConfigureAwait(false)) return Taken();
            return Results.Json(new StatusReply("ok", "device registered"), BackendJson.Default.StatusReply);
        });

        var address = app.MapPost("/api/multipleserver_ip_insert.php", async (HttpContext http, IBackendStore s) =>
        {
            var (body, problem) = await ReadBody(http, "user_id", "server_ip");
            if (problem is not null) return problem;
            if (body!["user_id"].Length == 0) return Bad("user_id is empty");
            if (!TrySecret(http, out var secret)) return Bad("the device secret is too long");
            if (!await s.RegisterAddressAsync(body["user_id"], body["server_ip"], secret, http.RequestAborted).ConfigureAwait(false)) return Taken();
            return Results.Json(new StatusReply("ok", "address registered"), BackendJson.Default.StatusReply);
        });
        if (options.RegistrationsPerMinute > 0)
        {
            registration.RequireRateLimiting(RegistrationPolicy);
            address.RequireRateLimiting(RegistrationPolicy);
        }

        app.MapPost("/api/getdetails.php", async (HttpContext http, IBackendStore s) =>
        {
            var (body, problem) = await ReadBody(http, "device_id", "game_id");
            if (problem is not null) return problem;
            if (body!["device_id"].Length == 0) return Bad("device_id is empty");
            var p = await s.GetProfileAsync(body["device_id"], http.RequestAborted).ConfigureAwait(false);
            return Results.Json(new ProfileReply(p.score, p.max_score, p.rating, p.avg_rating, p.active_users), BackendJson.Default.ProfileReply);
        });

        // For phones that scanned the pairing code: where is that TV?
        app.MapPost("/api/lookup.php", async (HttpContext http, IBackendStore s) =>
        {
            var (body, problem) = await ReadBody(http, "device_id");
            if (problem is not null) return problem;
            var device = await s.FindDeviceAsync(body!["device_id"], http.RequestAborted).ConfigureAwait(false);
            if (device is null || device.ServerIp.Length == 0) return Results.Json(new ErrorReply("unknown device"), BackendJson.Default.ErrorReply, statusCode: 404);
            return Results.Json(new LookupReply(device.ServerIp, device.GameCode), BackendJson.Default.LookupReply);
        });

        return app;
    }

    /// <summary>Starts a SQLite backend and returns it with the address it listens on (useful with port 0).</summary>
    public static Task<(WebApplication app, string address)> StartAsync(string databasePath, string urls, bool quiet = true) =>
        StartAsync(new BackendOptions { DatabasePath = databasePath, Urls = urls, Quiet = quiet });

    public static async Task<(WebApplication app, string address)> StartAsync(BackendOptions options)
    {
        var app = await BuildAsync(options).ConfigureAwait(false);
        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return (app, ListeningAddress(app));
    }

    /// <summary>The first address the started app listens on, without a trailing slash.</summary>
    public static string ListeningAddress(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');

    private static async Task<IBackendStore> OpenStore(BackendOptions options)
    {
        if (options.ConnectionString is { } cs) return await PostgresBackendStore.OpenAsync(cs).ConfigureAwait(false);
        if (options.DatabasePath is not { } path) throw new InvalidOperationException("the backend needs a database file or a connection string");
        return new SqliteBackendStore(path);
    }

    private static void AddRateLimiter(IServiceCollection services, int perMinute)
    {
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.AddPolicy(RegistrationPolicy, http => RateLimitPartition.GetFixedWindowLimiter(
                http.Connection.RemoteIpAddress?.ToString() ?? "",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = perMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
            o.OnRejected = async (rejected, ct) =>
            {
                var response = rejected.HttpContext.Response;
                var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromMinutes(1);
                response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                await response.WriteAsJsonAsync(new ErrorReply("too many registrations from this address; try again later"), BackendJson.Default.ErrorReply, cancellationToken: ct).ConfigureAwait(false);
            };
        });
    }

    // One line per request, with its fields apart, so a JSON console formatter (or journald) keeps them.
    // Headers are never logged: one of them is a device's secret.
    private static void UseRequestLog(WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Couchfire.Backend.Requests");
        app.Use(async (http, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            await next(http).ConfigureAwait(false);
            if (!log.IsEnabled(LogLevel.Information)) return;
            log.LogInformation("{Method} {Path} {Status} {ElapsedMs} ms from {Client}", http.Request.Method, http.Request.Path.Value,
                http.Response.StatusCode, Math.Round(Stopwatch.GetElapsedTime(started).TotalMilliseconds, 2), http.Connection.RemoteIpAddress?.ToString());
        });
    }

    /// <summary>The device secret of a registration; null when it sends none. False when it is past any sensible size.</summary>
    private static bool TrySecret(HttpContext http, out string? secret)
    {
        secret = null;
        if (!http.Request.Headers.TryGetValue(SecretHeader, out var values)) return true;
        var value = values.ToString().Trim();
        if (value.Length > MaxSecretLength) return false;
        secret = value.Length == 0 ? null : value;
        return true;
    }

    private static IResult Taken() => Results.Json(
        new ErrorReply("this device id is registered by another TV; the registration needs that TV's device secret"),
        BackendJson.Default.ErrorReply, statusCode: StatusCodes.Status403Forbidden);

    private static IResult Bad(string reason) => Results.Json(new ErrorReply(reason), BackendJson.Default.ErrorReply, statusCode: 400);

    private static IResult TooLarge() => Results.Json(new ErrorReply("body too large"), BackendJson.Default.ErrorReply, statusCode: 413);

    /// <summary>
    /// Reads a bounded JSON object of string fields; missing fields read as empty. Anything else
    /// (not JSON, invalid UTF-8, a lone surrogate, a field of the wrong type) is a 400 with its reason.
    /// </summary>
    private static async Task<(Dictionary<string, string>? body, IResult? problem)> ReadBody(HttpContext http, params string[] fields)
    {
        if (http.Request.ContentLength is > DrainBytes) return (null, TooLarge());
        var bytes = new MemoryStream();
        var chunk = new byte[8192];
        long total = 0;
        try
        {
            int n;
            while ((n = await http.Request.Body.ReadAsync(chunk).ConfigureAwait(false)) > 0)
            {
                total += n;
                if (total <= MaxBodyBytes) bytes.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, TooLarge());
        }
        if (total > MaxBodyBytes) return (null, TooLarge());
        if (total == 0) return (null, Bad("body is empty"));

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes.GetBuffer().AsMemory(0, (int)bytes.Length), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException)
        {
            return (null, Bad("body is not JSON"));
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (null, Bad("body is not a JSON object"));
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var f in fields)
            {
                if (!doc.RootElement.TryGetProperty(f, out var v) || v.ValueKind == JsonValueKind.Null)
                {
                    result[f] = "";
                    continue;
                }
                if (v.ValueKind != JsonValueKind.String) return (null, Bad($"{f} is not a string"));
                string s;
                try
                {
                    s = v.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    return (null, Bad($"{f} is not valid text (invalid UTF-8 or a lone surrogate)"));
                }
                if (s.Length > MaxFieldLength) return (null, Bad($"{f} is too long"));
                result[f] = s;
            }
            return (result, null);
        }
    }
}

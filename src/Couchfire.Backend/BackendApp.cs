using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Couchfire.Backend;

/// <summary>
/// The reference backend: discovery, TV registrations, player profiles, and the look-up that
/// turns a scanned device id into the TV's address.
/// </summary>
public static class BackendApp
{
    public const int MaxBodyBytes = 16 * 1024;
    private const int MaxFieldLength = 256;
    // A body past the bound is still read (and dropped) up to here, so its sender gets the 413 and not a reset.
    private const int DrainBytes = 256 * 1024;

    public static WebApplication Build(string databasePath, string urls, bool quiet = false, string[]? args = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args ?? Array.Empty<string>());
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = DrainBytes);
        if (quiet) builder.Logging.ClearProviders();
        builder.Services.AddSingleton(new BackendStore(databasePath));
        var app = builder.Build();

        app.MapPost("/tv.php", async (HttpContext http) =>
        {
            var (body, problem) = await ReadBody(http, "device_id", "game_id");
            if (problem is not null) return problem;
            var baseUrl = $"{http.Request.Scheme}://{http.Request.Host}/api/";
            return Results.Json(new { base_url = baseUrl });
        });

        app.MapPost("/api/matchuser_id.php", async (HttpContext http, BackendStore store) =>
        {
            var (body, problem) = await ReadBody(http, "user_id", "server_ip_1", "server_ip_2", "server_ip", "gamecode");
            if (problem is not null) return problem;
            if (body!["user_id"].Length == 0) return Bad("user_id is empty");
            store.RegisterDevice(body["user_id"], body["gamecode"]);
            return Results.Json(new { status = "ok", message = "device registered" });
        });

        app.MapPost("/api/multipleserver_ip_insert.php", async (HttpContext http, BackendStore store) =>
        {
            var (body, problem) = await ReadBody(http, "user_id", "server_ip");
            if (problem is not null) return problem;
            if (body!["user_id"].Length == 0) return Bad("user_id is empty");
            store.RegisterAddress(body["user_id"], body["server_ip"]);
            return Results.Json(new { status = "ok", message = "address registered" });
        });

        app.MapPost("/api/getdetails.php", async (HttpContext http, BackendStore store) =>
        {
            var (body, problem) = await ReadBody(http, "device_id", "game_id");
            if (problem is not null) return problem;
            if (body!["device_id"].Length == 0) return Bad("device_id is empty");
            var p = store.GetProfile(body["device_id"], body["game_id"]);
            return Results.Json(new { p.score, p.max_score, p.rating, p.avg_rating, p.active_users });
        });

        // For phones that scanned the pairing code: where is that TV?
        app.MapPost("/api/lookup.php", async (HttpContext http, BackendStore store) =>
        {
            var (body, problem) = await ReadBody(http, "device_id");
            if (problem is not null) return problem;
            var device = store.FindDevice(body!["device_id"]);
            if (device is null || device.ServerIp.Length == 0) return Results.Json(new { error = "unknown device" }, statusCode: 404);
            return Results.Json(new { server_ip = device.ServerIp, gamecode = device.GameCode });
        });

        return app;
    }

    /// <summary>Starts a backend and returns it with the address it listens on (useful with port 0).</summary>
    public static async Task<(WebApplication app, string address)> StartAsync(string databasePath, string urls, bool quiet = true)
    {
        var app = Build(databasePath, urls, quiet);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, address.TrimEnd('/'));
    }

    private static IResult Bad(string reason) => Results.Json(new { error = reason }, statusCode: 400);

    private static IResult TooLarge() => Results.Json(new { error = "body too large" }, statusCode: 413);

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

using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Couchfire.Web;

/// <summary>
/// Serves the browser controller page on the web port: the embedded files and "/whoami", which tells
/// a phone its address as the TV sees it (a browser cannot know it, and the player number is matched by it).
/// Nothing else is answered.
/// </summary>
public sealed class WebControllerHost : IAsyncDisposable
{
    private const string Policy = "default-src 'self'; connect-src 'self' ws: wss:; img-src 'self' data:; style-src 'self'; script-src 'self'; base-uri 'none'; frame-ancestors 'none'";
    private readonly WebApplication app;

    private WebControllerHost(WebApplication app, int port)
    {
        this.app = app;
        Port = port;
    }

    /// <summary>The port the page is served on (the one picked, for port 0).</summary>
    public int Port { get; }

    /// <summary>Starts serving on <paramref name="addresses"/> at <paramref name="port"/> (0 picks a free one; then only the first address).</summary>
    public static async Task<WebControllerHost> StartAsync(IReadOnlyList<IPAddress> addresses, int port)
    {
        if (addresses.Count == 0) throw new ArgumentException("no address to serve on", nameof(addresses));
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The game owns Ctrl-C and SIGTERM and stops this host on its way out; the host must not take them.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, QuietLifetime>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 0;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            foreach (var a in port == 0 ? addresses.Take(1) : addresses) k.Listen(a, port);
        });
        var app = builder.Build();
        app.Run(Serve);
        await app.StartAsync().ConfigureAwait(false);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new WebControllerHost(app, new Uri(bound.Replace("[::]", "localhost", StringComparison.Ordinal)).Port);
    }

    private static Task Serve(HttpContext http)
    {
        var response = http.Response;
        response.Headers["X-Content-Type-Options"] = "nosniff";
        response.Headers["Referrer-Policy"] = "no-referrer";
        response.Headers["Cache-Control"] = "no-cache";
        response.Headers["Content-Security-Policy"] = Policy;
        var method = http.Request.Method;
        if (method != HttpMethods.Get && method != HttpMethods.Head)
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "GET, HEAD";
            return Task.CompletedTask;
        }
        var path = http.Request.Path.Value ?? "/";
        byte[] body;
        string type;
        if (path == "/whoami")
        {
            var remote = http.Connection.RemoteIpAddress;
            var address = remote is null ? "" : (remote.IsIPv4MappedToIPv6 ? remote.MapToIPv4() : remote).ToString();
            body = AddressJson(address);
            type = "application/json; charset=utf-8";
        }
        else if (!ControllerPage.TryGet(path, out type, out body))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        response.ContentType = type;
        response.ContentLength = body.Length;
        return method == HttpMethods.Head ? Task.CompletedTask : response.Body.WriteAsync(body).AsTask();
    }

    // Written by hand: the published game is trimmed and has no reflection-based serializer.
    private static byte[] AddressJson(string address)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("address", address);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    private sealed class QuietLifetime : Microsoft.Extensions.Hosting.IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

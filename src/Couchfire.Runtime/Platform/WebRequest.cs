using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Couchfire.Runtime;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError }

/// <summary>
/// An HTTP POST that a step sequence can wait for: the reply body as text, the status code and
/// whether a reply came at all. The request runs on the thread pool from its start; the sequence resumes on the main loop.
/// A backend that does not connect, or connects and never answers, fails the call once its time-out is up.
/// </summary>
public sealed class WebRequest : IAsyncStep
{
    private const int MaxReplyBytes = 1024 * 1024;
    private static readonly HttpRequestOptionsKey<WebTimeouts> TimeoutsKey = new("couchfire.timeouts");
    private static readonly HttpClient Client = new(new SocketsHttpHandler { UseCookies = false, ConnectCallback = ConnectAsync })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
    private readonly Task run;

    // All of the call runs on the pool, its set-up too: the client's first request compiles its
    // connection code (10-15 ms), which the frame that asked paid before.
    private WebRequest(string url, byte[] body, string contentType, WebTimeouts timeouts, IReadOnlyList<KeyValuePair<string, string>>? headers) =>
        run = Task.Run(() => Send(url, body, contentType, timeouts, headers));

    public bool isDone => run.IsCompleted;
    public WebResult result { get; private set; } = WebResult.InProgress;
    public long responseCode { get; private set; }
    public string text { get; private set; } = "";
    public string error { get; private set; } = "";

    public static WebRequest Post(string url, byte[] body, string contentType = "application/json", WebTimeouts? timeouts = null,
        IReadOnlyList<KeyValuePair<string, string>>? headers = null) =>
        new(url, body, contentType, timeouts ?? WebTimeouts.Default, headers);

    private async Task Send(string url, byte[] body, string contentType, WebTimeouts timeouts, IReadOnlyList<KeyValuePair<string, string>>? headers)
    {
        using var whole = new CancellationTokenSource(timeouts.Reply, timeouts.Clock ?? TimeProvider.System);
        try
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
            using var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
            message.Options.Set(TimeoutsKey, timeouts);
            if (headers is not null)
                foreach (var (name, value) in headers) message.Headers.TryAddWithoutValidation(name, value);
            using var reply = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, whole.Token).ConfigureAwait(false);
            responseCode = (long)reply.StatusCode;
            // Bounded: a reply is a small record.
            var bytes = await ReadBounded(reply.Content, whole.Token).ConfigureAwait(false);
            text = System.Text.Encoding.UTF8.GetString(bytes);
            result = reply.IsSuccessStatusCode ? WebResult.Success : WebResult.ProtocolError;
            if (!reply.IsSuccessStatusCode) error = $"HTTP/1.1 {responseCode} {reply.ReasonPhrase}";
        }
        catch (OperationCanceledException) when (whole.IsCancellationRequested)
        {
            result = WebResult.ConnectionError;
            error = $"no reply from {url} within {timeouts.Reply.TotalSeconds:0.###} s";
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or UriFormatException or IOException or OperationCanceledException or NotSupportedException)
        {
            result = WebResult.ConnectionError;
            error = e.Message;
        }
    }

    // Connects with the call's own time-out, on its clock.
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var timeouts = context.InitialRequestMessage.Options.TryGetValue(TimeoutsKey, out var t) ? t : WebTimeouts.Default;
        using var limit = new CancellationTokenSource(timeouts.Connect, timeouts.Clock ?? TimeProvider.System);
        using var both = CancellationTokenSource.CreateLinkedTokenSource(token, limit.Token);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, both.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested && !token.IsCancellationRequested)
        {
            socket.Dispose();
            throw new HttpRequestException($"could not connect to {context.DnsEndPoint.Host}:{context.DnsEndPoint.Port} within {timeouts.Connect.TotalSeconds:0.###} s");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static async Task<byte[]> ReadBounded(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxReplyBytes) throw new IOException("reply larger than 1 MiB");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}

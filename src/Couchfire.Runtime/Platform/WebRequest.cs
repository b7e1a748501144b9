using System.Net.Http.Headers;

namespace Couchfire.Runtime;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError }

/// <summary>
/// An HTTP POST that a step sequence can wait for: the reply body as text, the status code and
/// whether a reply came at all. The request runs on the thread pool; the sequence resumes on the main loop.
/// </summary>
public sealed class WebRequest : IAsyncStep
{
    private const int MaxReplyBytes = 1024 * 1024;
    private static readonly HttpClient Client = new(new SocketsHttpHandler { UseCookies = false }) { Timeout = Timeout.InfiniteTimeSpan };
    private readonly Task run;

    private WebRequest(string url, byte[] body, string contentType) => run = Send(url, body, contentType);

    public bool isDone => run.IsCompleted;
    public WebResult result { get; private set; } = WebResult.InProgress;
    public long responseCode { get; private set; }
    public string text { get; private set; } = "";
    public string error { get; private set; } = "";

    public static WebRequest Post(string url, byte[] body, string contentType = "application/json") => new(url, body, contentType);

    private async Task Send(string url, byte[] body, string contentType)
    {
        try
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
            using var reply = await Client.PostAsync(url, content).ConfigureAwait(false);
            responseCode = (long)reply.StatusCode;
            // Bounded: a reply is a small record.
            var bytes = await ReadBounded(reply.Content).ConfigureAwait(false);
            text = System.Text.Encoding.UTF8.GetString(bytes);
            result = reply.IsSuccessStatusCode ? WebResult.Success : WebResult.ProtocolError;
            if (!reply.IsSuccessStatusCode) error = $"HTTP/1.1 {responseCode} {reply.ReasonPhrase}";
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or UriFormatException or IOException or TaskCanceledException or NotSupportedException)
        {
            result = WebResult.ConnectionError;
            error = e.Message;
        }
    }

    private static async Task<byte[]> ReadBounded(HttpContent content)
    {
        await using var stream = await content.ReadAsStreamAsync().ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxReplyBytes) throw new IOException("reply larger than 1 MiB");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}

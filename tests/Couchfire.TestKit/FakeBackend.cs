/*
 * Serves scripted HTTP replies from one background thread, one request at a time. The constructor
 * picks a port and starts the listener before the thread. The loop records each request before it
 * asks the script for the answer, so a test that has seen a reply also finds its request in the
 * lists. Requests and Secrets return copies taken under a shared lock. Dispose stops the listener,
 * which ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Couchfire.TestKit;

/// <summary>A scripted HTTP backend on loopback: answers each path as the test says and keeps every request.</summary>
public sealed class FakeBackend : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly List<(string path, string body)> requests = new();
    /// <summary>
    /// Guarded by the lock on requests and filled in the same step, so entries at the same index
    /// belong to the same request.
    /// </summary>
    private readonly List<(string path, string? secret)> secrets = new();
    private readonly Thread loop;

    public FakeBackend(Func<string, string, (int status, string body)> answer)
    {
        // The listener's prefix needs a real port number, so a free one is looked up first.
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        loop = new Thread(() =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                try
                {
                    ctx = listener.GetContext();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    // Stopping the listener makes the blocked GetContext throw, which is how the
                    // thread normally ends.
                    return;
                }
                try
                {
                    using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
                    var body = reader.ReadToEnd();
                    var path = ctx.Request.Url!.AbsolutePath;
                    lock (requests)
                    {
                        requests.Add((path, body));
                        secrets.Add((path, ctx.Request.Headers["X-Couchfire-Device-Secret"]));
                    }
                    // The script runs on this thread but outside the lock: a slow one delays later
                    // requests, yet a test can still read the lists meanwhile.
                    var (status, text) = answer(path, body);
                    var bytes = Encoding.UTF8.GetBytes(text);
                    // Status and content type go out with the first body bytes, so both are set
                    // before the write.
                    ctx.Response.StatusCode = status;
                    ctx.Response.ContentType = "application/json";
                    ctx.Response.OutputStream.Write(bytes);
                    ctx.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException)
                {
                    // The game gave up on this request (time-out) or the test is over: nothing to answer.
                }
            }
        }) { IsBackground = true };
        loop.Start();
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}";

    public IReadOnlyList<(string path, string body)> Requests
    {
        get
        {
            lock (requests) return requests.ToArray();
        }
    }

    /// <summary>Each request's path with the device secret it carried (null: none), in order.</summary>
    public IReadOnlyList<(string path, string? secret)> Secrets
    {
        get
        {
            lock (requests) return secrets.ToArray();
        }
    }

    /// <summary>Answers discovery with this backend's API folder; everything else from <paramref name="rest"/>.</summary>
    public static FakeBackend WithDiscovery(Func<string, string, (int, string)> rest)
    {
        // The script needs a Url that exists only once the constructor has run, so it captures
        // this variable and reads it when a request comes in.
        FakeBackend? self = null;
        self = new FakeBackend((path, body) => path == "/tv.php" ? (200, $"{{\"base_url\":\"{self!.Url}/api/\"}}") : rest(path, body));
        return self;
    }

    /// <summary>
    /// Port 0 lets the system choose an unused port. The probe is closed on return, so the number
    /// is not reserved for the caller.
    /// </summary>
    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
    }
}

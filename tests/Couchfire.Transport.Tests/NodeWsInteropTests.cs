/*
 * Runs Node's ws client as a child process against a WebSocketServerTransport and compares both
 * views of the conversation: the lines the script prints and the events the endpoint reports. The
 * test thread drains the endpoint while the child runs, because the reply the script waits for is
 * sent from that loop. Output arrives on other threads and is collected under a lock. A separate
 * class checks how the TCP client turns its remote address text into an IP address.
 */
using System.Diagnostics;
using System.Text;

namespace Couchfire.Transport.Tests;

/// <summary>The endpoint against a WebSocket client no one here wrote: Node's ws package (installed by ./test.sh).</summary>
public sealed class NodeWsInteropTests
{
    /// <summary>
    /// Climbs from the test's output directory to the first parent that holds Couchfire.slnx. Past
    /// the file system root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Couchfire.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
        }
    }

    [Fact]
    public void Nodes_ws_client_shakes_hands_masks_fragments_pings_gets_our_frames_and_closes()
    {
        var interop = Path.Combine(RepoRoot, "tests", "interop");
        Assert.True(Directory.Exists(Path.Combine(interop, "node_modules", "ws")), "Node's ws is missing: ./test.sh installs it (npm ci in tests/interop)");
        using var ws = new WebSocketServerTransport(new WebSocketSettings { Port = 0, LocalAddress = "127.0.0.1" });
        ws.Start();
        // Redirecting output requires UseShellExecute to be false; the working directory lets Node
        // find the script and its node_modules.
        var start = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = interop };
        start.ArgumentList.Add("ws-client.mjs");
        start.ArgumentList.Add($"ws://127.0.0.1:{ws.ListeningPort}/ws/");
        using var node = Process.Start(start)!;
        var output = new StringBuilder();
        // Both handlers run off the test thread and share one builder, hence the lock. A null Data
        // marks the end of the stream, not an empty line.
        node.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (output) output.AppendLine(e.Data);
        };
        node.ErrorDataReceived += (_, e) =>
        {
            // The prefix makes error output stand out in the log, and any such line also breaks
            // the exact comparison below.
            if (e.Data is not null) lock (output) output.AppendLine("stderr: " + e.Data);
        };
        // Both pipes are read from the start, since a full pipe would block the child and it would
        // never exit.
        node.BeginOutputReadLine();
        node.BeginErrorReadLine();

        var events = new List<WebSocketEvent>();
        var end = DateTime.UtcNow.AddSeconds(30);
        while (!node.HasExited && DateTime.UtcNow < end)
        {
            foreach (var e in ws.Drain())
            {
                events.Add(e);
                if (e.Kind == TransportEventKind.Message && Encoding.UTF8.GetString(e.Data!) == "ready-for-tv") ws.Send(e.Connection!, "from-tv");
            }
            Thread.Sleep(2);
        }
        if (!node.HasExited) node.Kill();
        // Without a time-out this also waits until the redirected output has been read to its end,
        // so the log is complete.
        node.WaitForExit();
        // Picks up what was queued after the loop's last drain, such as the final close.
        events.AddRange(ws.Drain());
        string log;
        lock (output) log = output.ToString();

        Assert.True(node.ExitCode == 0, log);
        var lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(new[]
        {
            "upgrade 101 websocket",
            "open",
            "pong p1",
            "empty binary",
            "message binary from-tv",
            // The endpoint closes the socket on a close frame without one of its own: ws calls that abnormal.
            "close 1006",
        }, lines);
        var messages = events.Where(e => e.Kind == TransportEventKind.Message).Select(e => Encoding.UTF8.GetString(e.Data!)).ToArray();
        // The fragmented message has to arrive joined as one, and pings must not show up as
        // messages.
        Assert.Equal(new[] { "hello", "frag-ment", new string('x', 20000), "ready-for-tv" }, messages);
        Assert.Equal(TransportEventKind.NewConnection, events.First(e => e.Kind != TransportEventKind.ServerOpen).Kind);
        Assert.Equal(TransportEventKind.Close, events[^1].Kind);
        Assert.Equal(WebSocketState.Closed, events[^1].Connection!.State);
    }
}

public sealed class ClientAddressTests
{
    /// <summary>
    /// An expected "*" accepts either loopback address, since localhost may resolve to IPv4 or
    /// IPv6. Null means that the name did not resolve, which the reserved .invalid ending ensures.
    /// </summary>
    [Theory]
    [InlineData("", "0.0.0.0")]
    [InlineData("ipv4", "0.0.0.0")]
    [InlineData("ipv6", "::")]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("::1", "::1")]
    [InlineData("localhost", "*")]
    [InlineData("no-such-host.invalid", null)]
    public async Task The_client_reads_its_remote_address_text(string text, string? expected)
    {
        var address = await TcpClientTransport.RemoteAddress(text);
        if (expected is null) Assert.Null(address);
        else if (expected == "*") Assert.True(address is not null && System.Net.IPAddress.IsLoopback(address));
        else Assert.Equal(expected, address!.ToString());
    }
}

using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Couchfire.Transport;

/// <summary>
/// The WebSocket controller endpoint: accepts phones, checks their opening handshake, decodes their
/// frames, answers empty frames and pings, closes idle and misbehaving connections and refuses those
/// beyond the limit. Everything it sees is queued for the main loop; its threads touch nothing else.
/// </summary>
public sealed class WebSocketServerTransport : IDisposable, IServerHooks<WebSocketConnection>
{
    private readonly TimeProvider clock;
    private readonly EventQueue<WebSocketEvent> events;
    private readonly ServerCore<WebSocketConnection> core;
    private int port;
    private string path = "ws";
    private string host = "";

    public WebSocketServerTransport(WebSocketSettings settings, TimeProvider? clock = null)
    {
        Settings = settings;
        this.clock = clock ?? TimeProvider.System;
        events = new EventQueue<WebSocketEvent>(settings.MaxInboundPerConnection, settings.MaxInboundTotal, settings.MaxMessagesPerDrain);
        core = new ServerCore<WebSocketConnection>(this, c => c.RemoteAddress, this.clock);
    }

    public WebSocketSettings Settings { get; }
    public bool Listening => core.Listening;
    /// <summary>The port the listeners are bound to; 0 when not listening.</summary>
    public int ListeningPort => core.ListeningPort;

    /// <summary>Why the last start opened no listener; null while listening or before any start.</summary>
    public ListenFailure? StartFailure => core.StartFailure;
    public string ServicePath => path;

    public IReadOnlyList<IPEndPoint> Endpoints => core.Endpoints;

    /// <summary>Connections held, handshakes under way included.</summary>
    public int ConnectionCount => core.Count;

    /// <summary>Connections past their handshake.</summary>
    public int OpenCount
    {
        get
        {
            var n = 0;
            foreach (var c in core.Snapshot)
                if (c.IsOpen) n++;
            return n;
        }
    }

    public IReadOnlyList<WebSocketConnection> OpenConnections => core.Snapshot.Where(c => c.IsOpen).ToArray();

    /// <summary>
    /// The current run: a new number at every start and stop. An event handed out by a drain belongs
    /// to the run in which it was drained; once the number moves on, the rest of that batch is stale.
    /// </summary>
    public int Generation => core.Generation;

    public int QueuedEvents => events.Count;

    /// <summary>The TV's own address: the configured host, else the device's default IPv4 address.</summary>
    public string PrimaryAddress()
    {
        var (_, _, h) = Effective();
        var found = LocalAddresses.Resolve(h.Length > 0 ? h : "ipv4");
        return found.Count > 0 ? LocalAddresses.Text(found[0]) : "";
    }

    /// <summary>"ws://" address ":" port "/" path "/", an IPv6 address in brackets.</summary>
    public string Url()
    {
        var address = PrimaryAddress();
        if (address.Contains(':')) address = "[" + address + "]";
        var p = ListeningPort != 0 ? ListeningPort : Effective().port;
        return $"ws://{address}:{p.ToString(CultureInfo.InvariantCulture)}/{Effective().path}/";
    }

    /// <summary>Reads a configured address "ws://host:port/path/"; false when it cannot be read.</summary>
    public static bool TryReadAddress(string text, out string host, out int port, out string path)
    {
        host = path = "";
        port = 0;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != "ws") return false;
        host = uri.Host.Trim('[', ']');
        port = uri.Port;
        path = uri.AbsolutePath.Trim('/');
        return port is >= 1 and <= 65535 && path.Length > 0;
    }

    private (int port, string path, string host) Effective()
    {
        if (Settings.ConfiguredAddress.Length > 0 && TryReadAddress(Settings.ConfiguredAddress, out var h, out var p, out var s))
        {
            // The device's own default address means "the default addresses", as with no host at all.
            var v4 = LocalAddresses.Default(AddressFamily.InterNetwork);
            var v6 = LocalAddresses.Default(AddressFamily.InterNetworkV6);
            if ((v4 is not null && LocalAddresses.Text(v4) == h) || (v6 is not null && LocalAddresses.Text(v6) == h)) h = "";
            return (p, s, h);
        }
        return (Settings.Port, Settings.ServicePath.Trim('/'), Settings.LocalAddress);
    }

    /// <summary>Opens the listeners; the result (open or error) is queued.</summary>
    public void Start()
    {
        Stop();
        var gen = events.NextGeneration();
        var token = core.Begin(gen);
        core.MaxConnections = Settings.MaxConnections;
        core.MaxPerAddress = Settings.MaxConnectionsPerAddress;
        if (Settings.ConfiguredAddress.Length > 0 && !TryReadAddress(Settings.ConfiguredAddress, out _, out _, out _))
        {
            events.Add(new WebSocketEvent(TransportEventKind.ServerError, null, Message: $"cannot read the address '{Settings.ConfiguredAddress}'"), gen);
            return;
        }
        (port, path, host) = Effective();
        if (port is < 0 or > 65535)
        {
            events.Add(new WebSocketEvent(TransportEventKind.ServerError, null, Message: $"port {port} is outside 1-65535"), gen);
            return;
        }
        var addresses = LocalAddresses.Resolve(host);
        if (addresses.Count == 0)
        {
            core.StartFailure = new ListenFailure(host, port, SocketError.HostNotFound, "no address");
            events.Add(new WebSocketEvent(TransportEventKind.ServerError, null, Code: (int)SocketError.HostNotFound, Message: $"no address for '{host}'"), gen);
            return;
        }
        core.Listen(addresses, port, Settings.Backlog, gen, token);
    }

    /// <summary>Closes the listeners and every connection, without close reports; queued events are discarded.</summary>
    public void Stop()
    {
        foreach (var c in core.End(events.NextGeneration())) End(c, WebSocketState.Closed, report: false);
        halfClosed.CloseAll();
    }

    /// <summary>All events since the last drain, in arrival order. The list is reused by the next drain.</summary>
    public List<WebSocketEvent> Drain()
    {
        halfClosed.CloseHandedOut();
        var batch = events.Drain();
        halfClosed.Handed(batch, static e => e.Kind == TransportEventKind.Close ? e.Connection : null);
        return batch;
    }

    private readonly HalfClosedConnections<WebSocketConnection> halfClosed = new(static c => c.CloseSocket());

    /// <summary>Sends a text to one connection as one binary message.</summary>
    public void Send(WebSocketConnection connection, string text) => SendFrame(connection, WebSocketFrames.Message(text));

    /// <summary>Sends a text to every open connection.</summary>
    public void Broadcast(string text)
    {
        var frame = WebSocketFrames.Message(text);
        foreach (var c in core.Snapshot)
            if (c.IsOpen) SendFrame(c, frame);
    }

    private void SendFrame(WebSocketConnection c, byte[] frame)
    {
        // A phone that ended its stream still gets the answers to what it sent before.
        if (!c.IsOpen && !c.HalfClosed) return;
        if (c.Outbound.Enqueue(frame) != SendResult.Overflow) return;
        // A phone that stopped reading: its backlog passed the bound. Dropped rather than buffered without end.
        events.Add(new WebSocketEvent(TransportEventKind.Error, c, Message: $"send backlog of {c.RemoteAddress} full; connection closed"), c.Generation);
        End(c, WebSocketState.Aborted, report: true, abort: true);
    }

    private void SendFailed(WebSocketConnection c, Exception e)
    {
        if (!c.IsOpen) return;
        events.Add(new WebSocketEvent(TransportEventKind.Error, c, Code: e is SocketException se ? (int)se.SocketErrorCode : 0, Message: $"send: {e.Message}"), c.Generation);
    }

    void IServerHooks<WebSocketConnection>.ServerOpen(int gen) => events.Add(new WebSocketEvent(TransportEventKind.ServerOpen, null), gen);

    void IServerHooks<WebSocketConnection>.ServerError(int code, string message, int gen) =>
        events.Add(new WebSocketEvent(TransportEventKind.ServerError, null, Code: code, Message: message), gen);

    void IServerHooks<WebSocketConnection>.ServerClose(int gen) => events.Add(new WebSocketEvent(TransportEventKind.ServerClose, null), gen);

    WebSocketConnection IServerHooks<WebSocketConnection>.Admitted(Socket socket, string remote, int gen)
    {
        try
        {
            socket.NoDelay = true;
        }
        catch (SocketException)
        {
        }
        var c = new WebSocketConnection(socket, remote, Settings.MaxMessageBytes, Settings.MaxSendBacklog, gen, SendFailed);
        c.HandshakeTimer = clock.CreateTimer(static s =>
        {
            var (self, conn) = ((WebSocketServerTransport, WebSocketConnection))s!;
            if (conn.State == WebSocketState.Connecting) self.End(conn, WebSocketState.Aborted, report: false);
        }, (this, c), Settings.HandshakeTimeout, Timeout.InfiniteTimeSpan);
        return c;
    }

    void IServerHooks<WebSocketConnection>.Serve(WebSocketConnection connection, CancellationToken token) => _ = Run(connection, token);

    private async Task Run(WebSocketConnection c, CancellationToken token)
    {
        var buffer = new byte[8192];
        var head = new byte[Math.Max(1024, Settings.MaxHeadBytes + buffer.Length)];
        var headCount = 0;
        var sink = new Sink(this, c);
        try
        {
            // The opening handshake.
            int end;
            while (true)
            {
                var n = await c.Socket.ReceiveAsync(head.AsMemory(headCount, Math.Min(buffer.Length, head.Length - headCount)), SocketFlags.None, token).ConfigureAwait(false);
                if (n == 0)
                {
                    End(c, WebSocketState.Closed, report: false);
                    return;
                }
                headCount += n;
                end = WebSocketHandshake.HeadEnd(head.AsSpan(0, headCount));
                if (end >= 0) break;
                if (headCount > Settings.MaxHeadBytes)
                {
                    Refuse(c);
                    return;
                }
            }
            if (c.State != WebSocketState.Connecting) return;
            // A head that only ended past the bound is refused like one that never ended.
            if (end > Settings.MaxHeadBytes)
            {
                Refuse(c);
                return;
            }
            var request = WebSocketHandshake.Read(Encoding.Latin1.GetString(head, 0, end - 4));
            if (!request.Valid(path))
            {
                Refuse(c);
                return;
            }
            lock (c.StateGate)
            {
                if (c.State != WebSocketState.Connecting) return;
                c.Socket.Send(WebSocketHandshake.Acceptance(Settings.ServerName, request.Key), SocketFlags.None);
                c.State = WebSocketState.Open;
                c.HandshakeTimer?.Dispose();
                c.Outbound.Start();
                if (Settings.IdleTimeout > TimeSpan.Zero)
                    c.IdleTimer = clock.CreateTimer(static s =>
                    {
                        var (self, conn) = ((WebSocketServerTransport, WebSocketConnection))s!;
                        self.OnIdle(conn);
                    }, (this, c), Settings.IdleTimeout, Timeout.InfiniteTimeSpan);
            }
            events.Add(new WebSocketEvent(TransportEventKind.NewConnection, c), c.Generation);

            // Bytes that came with the head belong to the first frames.
            if (headCount > end && !Decode(c, head.AsSpan(end, headCount - end), sink)) return;
            while (true)
            {
                // Back-pressure: past its share of the main loop's queue, the connection is not read
                // until the next drain; the phone's own socket buffers fill and TCP slows it down.
                while (c.IsOpen && events.MustWait(c.Inbound, out var drained)) await drained.WaitAsync(token).ConfigureAwait(false);
                var n = await c.Socket.ReceiveAsync(buffer, SocketFlags.None, token).ConfigureAwait(false);
                if (n == 0)
                {
                    // Its stream ended without a close frame: what it sent last is still answered.
                    End(c, WebSocketState.Closed, report: true, halfClose: true);
                    return;
                }
                if (!Decode(c, buffer.AsSpan(0, n), sink)) return;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
        }
        catch (SocketException e)
        {
            if (c.State is WebSocketState.Closed or WebSocketState.Aborted) return;
            var open = c.IsOpen;
            if (open && !SocketEnd.IsPlainLoss(e.SocketErrorCode))
                events.Add(new WebSocketEvent(TransportEventKind.Error, c, Code: (int)e.SocketErrorCode, Message: $"read: {e.Message}"), c.Generation);
            End(c, WebSocketState.Closed, report: open);
        }
    }

    private bool Decode(WebSocketConnection c, Span<byte> bytes, Sink sink)
    {
        lock (c.StateGate) c.Active = true;
        c.IdleTimer?.Change(Settings.IdleTimeout, Timeout.InfiniteTimeSpan);
        switch (c.Decoder.Feed(bytes, sink))
        {
            case WebSocketFrameDecoder.Outcome.Close:
                End(c, WebSocketState.Closed, report: true);
                return false;
            case WebSocketFrameDecoder.Outcome.Abort:
                events.Add(new WebSocketEvent(TransportEventKind.Error, c, Message: $"{c.Decoder.Reason} from {c.RemoteAddress}; connection closed"), c.Generation);
                End(c, WebSocketState.Aborted, report: true);
                return false;
            default:
                return c.IsOpen;
        }
    }

    private void Refuse(WebSocketConnection c)
    {
        lock (c.StateGate)
        {
            if (c.State != WebSocketState.Connecting) return;
            try
            {
                c.Socket.Send(WebSocketHandshake.Refusal(Settings.ServerName), SocketFlags.None);
            }
            catch (SocketException)
            {
            }
        }
        End(c, WebSocketState.Aborted, report: false);
    }

    private void OnIdle(WebSocketConnection c)
    {
        bool close;
        lock (c.StateGate)
        {
            if (!c.IsOpen) return;
            close = !c.Active;
            c.Active = false;
        }
        if (close) End(c, WebSocketState.Closed, report: true);
        else c.IdleTimer?.Change(Settings.IdleTimeout, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Closes one connection from the main loop, with a close report.</summary>
    public void Close(WebSocketConnection c) => End(c, WebSocketState.Closed, report: true);

    private void End(WebSocketConnection c, WebSocketState how, bool report, bool abort = false, bool halfClose = false)
    {
        bool wasOpen;
        lock (c.StateGate)
        {
            if (c.State is WebSocketState.Closed or WebSocketState.Aborted) return;
            wasOpen = c.State == WebSocketState.Open;
            c.State = how;
        }
        core.Remove(c);
        if (halfClose && report && wasOpen)
        {
            c.HalfClosed = true;
            c.IdleTimer?.Dispose();
            halfClosed.Add(c);
        }
        else c.CloseSocket(abort);
        if (report && wasOpen) events.Add(new WebSocketEvent(TransportEventKind.Close, c), c.Generation);
    }

    public void Dispose() => Stop();

    private sealed class Sink(WebSocketServerTransport owner, WebSocketConnection c) : WebSocketFrameDecoder.ISink
    {
        public void Message(byte[] message) => owner.events.Add(new WebSocketEvent(TransportEventKind.Message, c, message), c.Generation);

        public void Empty() => owner.SendFrame(c, WebSocketFrames.EmptyBinary);

        public void Ping(ReadOnlySpan<byte> payload) => owner.SendFrame(c, WebSocketFrames.Frame(WebSocketFrames.Pong, payload));
    }
}

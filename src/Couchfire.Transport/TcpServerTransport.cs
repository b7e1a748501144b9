using System.Net;
using System.Net.Sockets;
using Couchfire.Protocol;

namespace Couchfire.Transport;

/// <summary>
/// The TV's side of the controller wire protocol: accepts phones, cuts their streams into frames,
/// answers empty frames, closes silent phones after two keep-alive periods and refuses connections
/// beyond the limit. Everything it sees is queued for the main loop; its threads touch nothing else.
/// Sending only queues: each connection has its own writer, and a phone that stops reading is
/// dropped once its backlog passes the bound, so no caller ever waits on a socket.
/// </summary>
public sealed class TcpServerTransport : IDisposable, IServerHooks<TcpConnection>
{
    private static readonly byte[] LineFeed = { (byte)'\n' };
    private readonly TimeProvider clock;
    private readonly EventQueue<TransportEvent> events;
    private readonly ServerCore<TcpConnection> core;

    public TcpServerTransport(TcpServerSettings settings, TimeProvider? clock = null)
    {
        Settings = settings;
        this.clock = clock ?? TimeProvider.System;
        events = new EventQueue<TransportEvent>(settings.MaxInboundPerConnection, settings.MaxInboundTotal, settings.MaxMessagesPerDrain);
        core = new ServerCore<TcpConnection>(this, c => c.RemoteAddress, this.clock);
    }

    public TcpServerSettings Settings { get; }
    public bool Listening => core.Listening;

    /// <summary>The port the listeners are bound to (the given one, or the one picked for port 0); 0 when not listening.</summary>
    public int ListeningPort => core.ListeningPort;

    /// <summary>Why the last start opened no listener; null while listening or before any start.</summary>
    public ListenFailure? StartFailure => core.StartFailure;

    /// <summary>The addresses the open listeners are bound to.</summary>
    public IReadOnlyList<IPEndPoint> Endpoints => core.Endpoints;

    public int ConnectionCount => core.Count;

    public IReadOnlyList<TcpConnection> Connections => core.Snapshot;

    /// <summary>
    /// The current run: a new number at every start and stop. An event handed out by a drain belongs
    /// to the run in which it was drained; once the number moves on, the rest of that batch is stale.
    /// </summary>
    public int Generation => core.Generation;

    public int QueuedEvents => events.Count;

    /// <summary>Bytes of inbound messages waiting for the main loop.</summary>
    public long QueuedInboundBytes => events.QueuedBytes;

    /// <summary>The address the server serves on: the configured literal, else the default address of the first listener's family.</summary>
    public string LocalAddress()
    {
        var found = LocalAddresses.Resolve(Settings.LocalAddress);
        return found.Count > 0 ? LocalAddresses.Text(found[0]) : "";
    }

    /// <summary>Opens the listeners; the result (open or error) is queued.</summary>
    public void Start()
    {
        Stop();
        var gen = events.NextGeneration();
        var token = core.Begin(gen);
        core.MaxConnections = Settings.MaxConnections;
        core.MaxPerAddress = Settings.MaxConnectionsPerAddress;
        var addresses = LocalAddresses.Resolve(Settings.LocalAddress);
        if (addresses.Count == 0)
        {
            core.StartFailure = new ListenFailure(Settings.LocalAddress, Settings.Port, SocketError.HostNotFound, "no address");
            events.Add(new TransportEvent(TransportEventKind.ServerError, null, Code: (int)SocketError.HostNotFound, Message: $"no address for '{Settings.LocalAddress}'"), gen);
            return;
        }
        core.Listen(addresses, Settings.Port, Settings.Backlog, gen, token);
    }

    /// <summary>Closes the listeners and every connection, without close reports; queued events are discarded.</summary>
    public void Stop()
    {
        foreach (var c in core.End(events.NextGeneration())) c.CloseSocket();
        halfClosed.CloseAll();
    }

    /// <summary>
    /// All events since the last drain, in arrival order (a loud phone's beyond its share wait for the
    /// next one). The list is reused by the next drain.
    /// </summary>
    public List<TransportEvent> Drain()
    {
        halfClosed.CloseHandedOut();
        var batch = events.Drain();
        halfClosed.Handed(batch, static e => e.Kind == TransportEventKind.Close ? e.Connection : null);
        return batch;
    }

    private readonly HalfClosedConnections<TcpConnection> halfClosed = new(static c => c.CloseSocket());

    /// <summary>The phone ended its stream (a half close): reported closed, its socket closed once the report was handled.</summary>
    private void EndOfStream(TcpConnection c)
    {
        if (!c.MarkClosed()) return;
        core.Remove(c);
        c.KeepAlive?.Dispose();
        c.HalfClosed = true;
        halfClosed.Add(c);
        events.Add(new TransportEvent(TransportEventKind.Close, c), c.Generation);
    }

    /// <summary>Queues a text for one phone, framed.</summary>
    public void Send(TcpConnection connection, string text) => Send(connection, Probe.Frame(text));

    /// <summary>Queues a frame for one phone. Never waits; a phone whose backlog passes the bound is closed as lost.</summary>
    public void Send(TcpConnection connection, byte[] frame)
    {
        // A phone that ended its stream still gets the answers to what it sent before.
        if (connection.Closed && !connection.HalfClosed) return;
        if (connection.Outbound.Enqueue(frame) != SendResult.Overflow) return;
        events.Add(new TransportEvent(TransportEventKind.Error, connection, Code: (int)SocketError.NoBufferSpaceAvailable,
            Message: $"send: {connection.RemoteAddress} left more than {Settings.MaxSendBacklog} bytes unread; connection closed"), connection.Generation);
        Close(connection, report: true, abort: true);
    }

    /// <summary>Queues a text for every phone; connections no longer connected are dropped first, each with a close report.</summary>
    public void Broadcast(string text)
    {
        var frame = Probe.Frame(text);
        foreach (var c in core.Snapshot)
        {
            if (!c.Connected)
            {
                Close(c, report: true);
                continue;
            }
            Send(c, frame);
        }
    }

    private void SendFailed(TcpConnection c, Exception e)
    {
        // A failed send is reported and leaves the connection open; reading notices a dead peer.
        if (c.Closed) return;
        events.Add(new TransportEvent(TransportEventKind.Error, c, Code: e is SocketException se ? (int)se.SocketErrorCode : 0, Message: $"send: {e.Message}"), c.Generation);
    }

    void IServerHooks<TcpConnection>.ServerOpen(int gen) => events.Add(new TransportEvent(TransportEventKind.ServerOpen, null), gen);

    void IServerHooks<TcpConnection>.ServerError(int code, string message, int gen) =>
        events.Add(new TransportEvent(TransportEventKind.ServerError, null, Code: code, Message: message), gen);

    void IServerHooks<TcpConnection>.ServerClose(int gen) => events.Add(new TransportEvent(TransportEventKind.ServerClose, null), gen);

    TcpConnection IServerHooks<TcpConnection>.Admitted(Socket socket, string remote, int gen)
    {
        try
        {
            socket.NoDelay = true;
            if (socket.AddressFamily == AddressFamily.InterNetwork) socket.DontFragment = true;
            if (Settings.SocketSendBuffer > 0) socket.SendBufferSize = Settings.SocketSendBuffer;
        }
        catch (SocketException)
        {
        }
        var connection = new TcpConnection(socket, remote, Settings.MaxPendingBytes, Settings.MaxSendBacklog, SendFailed) { Generation = gen };
        connection.KeepAlive = clock.CreateTimer(OnKeepAlive, connection, Settings.KeepAlivePeriod, Timeout.InfiniteTimeSpan);
        // Queued under the admission lock, so the report always comes before the phone's messages.
        events.Add(new TransportEvent(TransportEventKind.NewConnection, connection), gen);
        return connection;
    }

    void IServerHooks<TcpConnection>.Serve(TcpConnection connection, CancellationToken token)
    {
        connection.Outbound.Start();
        _ = ReadLoop(connection, token);
    }

    private Task ReadLoop(TcpConnection c, CancellationToken token) => FrameReader.Run(c, events, Settings.MaxPendingBytes,
        onBytes: () =>
        {
            c.Active = true;
            c.MarkSentAnything();
            c.KeepAlive?.Change(Settings.KeepAlivePeriod, Timeout.InfiniteTimeSpan);
        },
        onFrame: frame =>
        {
            // Empty frames are keep-alive: answered at once (through the same queue, so in order), never queued.
            if (frame.Length == 0) Send(c, LineFeed);
            else events.Add(new TransportEvent(TransportEventKind.Message, c, frame), c.Generation);
        },
        close: x => Close(x, report: true), token, endOfStream: EndOfStream);

    private void OnKeepAlive(object? state)
    {
        var c = (TcpConnection)state!;
        if (c.Closed) return;
        if (!c.TakeActive()) Close(c, report: true);
        else c.KeepAlive?.Change(Settings.KeepAlivePeriod, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Closes one connection; with a report the main loop hears of it.</summary>
    public void Close(TcpConnection c, bool report) => Close(c, report, abort: false);

    private void Close(TcpConnection c, bool report, bool abort)
    {
        if (!c.MarkClosed()) return;
        core.Remove(c);
        c.CloseSocket(abort);
        if (report) events.Add(new TransportEvent(TransportEventKind.Close, c), c.Generation);
    }

    public void Dispose() => Stop();
}

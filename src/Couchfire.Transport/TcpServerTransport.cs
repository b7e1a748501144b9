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
public sealed class TcpServerTransport : IDisposable
{
    private static readonly byte[] LineFeed = { (byte)'\n' };
    private readonly TimeProvider clock;
    private readonly EventQueue events;
    private readonly object gate = new();
    private readonly List<TcpConnection> connections = new();
    private TcpConnection[] snapshot = Array.Empty<TcpConnection>();
    private readonly List<Socket> listeners = new();
    private CancellationTokenSource? running;
    private int generation;

    public TcpServerTransport(TcpServerSettings settings, TimeProvider? clock = null)
    {
        Settings = settings;
        this.clock = clock ?? TimeProvider.System;
        events = new EventQueue(settings.MaxInboundPerConnection, settings.MaxInboundTotal);
    }

    public TcpServerSettings Settings { get; }
    public bool Listening { get; private set; }

    /// <summary>The port the listeners are bound to (the given one, or the one picked for port 0); 0 when not listening.</summary>
    public int ListeningPort { get; private set; }

    /// <summary>Why the last start opened no listener; null while listening or before any start.</summary>
    public ListenFailure? StartFailure { get; private set; }

    /// <summary>The addresses the open listeners are bound to.</summary>
    public IReadOnlyList<IPEndPoint> Endpoints
    {
        get
        {
            lock (gate) return listeners.Select(l => (IPEndPoint)l.LocalEndPoint!).ToArray();
        }
    }

    public int ConnectionCount
    {
        get
        {
            lock (gate) return connections.Count;
        }
    }

    public IReadOnlyList<TcpConnection> Connections => Volatile.Read(ref snapshot);

    /// <summary>
    /// The current run: a new number at every start and stop. An event handed out by a drain belongs
    /// to the run in which it was drained; once the number moves on, the rest of that batch is stale.
    /// </summary>
    public int Generation
    {
        get
        {
            lock (gate) return generation;
        }
    }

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
        int gen;
        CancellationToken token;
        lock (gate)
        {
            gen = generation = events.NextGeneration();
            running = new CancellationTokenSource();
            token = running.Token;
        }
        var addresses = LocalAddresses.Resolve(Settings.LocalAddress);
        if (addresses.Count == 0)
        {
            StartFailure = new ListenFailure(Settings.LocalAddress, Settings.Port, SocketError.HostNotFound, "no address");
            events.Add(new TransportEvent(TransportEventKind.ServerError, null, Code: (int)SocketError.HostNotFound, Message: $"no address for '{Settings.LocalAddress}'"), gen);
            return;
        }
        var opened = ListenerSockets.Open(addresses, Settings.Port, Settings.Backlog,
            (address, e) => events.Add(new TransportEvent(TransportEventKind.ServerError, null, Code: (int)e.SocketErrorCode, Message: $"listen on {address}:{Settings.Port}: {e.Message}"), gen),
            out var failure);
        foreach (var listener in opened)
        {
            lock (gate) listeners.Add(listener);
            _ = AcceptLoop(listener, gen, token);
        }
        lock (gate)
        {
            Listening = listeners.Count > 0;
            StartFailure = Listening ? null : failure;
            ListeningPort = Listening ? ((IPEndPoint)listeners[0].LocalEndPoint!).Port : 0;
            if (Listening) events.Add(new TransportEvent(TransportEventKind.ServerOpen, null), gen);
        }
    }

    /// <summary>Closes the listeners and every connection, without close reports; queued events are discarded.</summary>
    public void Stop()
    {
        TcpConnection[] doomed;
        lock (gate)
        {
            running?.Cancel();
            running?.Dispose();
            running = null;
            foreach (var l in listeners) l.Dispose();
            listeners.Clear();
            doomed = connections.ToArray();
            connections.Clear();
            Volatile.Write(ref snapshot, Array.Empty<TcpConnection>());
            Listening = false;
            ListeningPort = 0;
            StartFailure = null;
            generation = events.NextGeneration();
        }
        foreach (var c in doomed) c.CloseSocket();
    }

    /// <summary>All events since the last drain, in arrival order. The list is reused by the next drain.</summary>
    public List<TransportEvent> Drain() => events.Drain();

    /// <summary>Queues a text for one phone, framed.</summary>
    public void Send(TcpConnection connection, string text) => Send(connection, Probe.Frame(text));

    /// <summary>Queues a frame for one phone. Never waits; a phone whose backlog passes the bound is closed as lost.</summary>
    public void Send(TcpConnection connection, byte[] frame)
    {
        if (connection.Closed) return;
        if (connection.Outbound.Enqueue(frame) != SendResult.Overflow) return;
        events.Add(new TransportEvent(TransportEventKind.Error, connection, Code: (int)SocketError.NoBufferSpaceAvailable,
            Message: $"send: {connection.RemoteAddress} left more than {Settings.MaxSendBacklog} bytes unread; connection closed"), connection.Generation);
        Close(connection, report: true, abort: true);
    }

    /// <summary>Queues a text for every phone; connections no longer connected are dropped first, each with a close report.</summary>
    public void Broadcast(string text)
    {
        var frame = Probe.Frame(text);
        foreach (var c in Volatile.Read(ref snapshot))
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

    private async Task AcceptLoop(Socket listener, int gen, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync(token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                if (token.IsCancellationRequested) return;
                events.Add(new TransportEvent(TransportEventKind.ServerError, null, Code: (int)e.SocketErrorCode, Message: $"accept: {e.Message}"), gen);
                if (e.SocketErrorCode is SocketError.OperationAborted or SocketError.Shutdown or SocketError.NotSocket)
                {
                    events.Add(new TransportEvent(TransportEventKind.ServerClose, null), gen);
                    return;
                }
                continue;
            }
            Admit(socket, gen, token);
        }
    }

    private void Admit(Socket socket, int gen, CancellationToken token)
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
        string remote;
        try
        {
            remote = socket.RemoteEndPoint is IPEndPoint ep ? LocalAddresses.Text(ep.Address) : "";
        }
        catch (SocketException)
        {
            remote = "";
        }
        var connection = new TcpConnection(socket, remote, Settings.MaxPendingBytes, Settings.MaxSendBacklog, SendFailed) { Generation = gen };
        bool admitted;
        lock (gate)
        {
            admitted = gen == generation && connections.Count < Settings.MaxConnections;
            if (admitted)
            {
                connections.Add(connection);
                Volatile.Write(ref snapshot, connections.ToArray());
                connection.KeepAlive = clock.CreateTimer(OnKeepAlive, connection, Settings.KeepAlivePeriod, Timeout.InfiniteTimeSpan);
                events.Add(new TransportEvent(TransportEventKind.NewConnection, connection), gen);
            }
        }
        if (!admitted)
        {
            // Beyond the limit: shut down at once, no event, nothing sent.
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
            }
            socket.Dispose();
            return;
        }
        connection.Outbound.Start();
        _ = ReadLoop(connection, token);
    }

    private Task ReadLoop(TcpConnection c, CancellationToken token) => FrameReader.Run(c, events, Settings.MaxPendingBytes,
        onBytes: () =>
        {
            c.Active = true;
            c.KeepAlive?.Change(Settings.KeepAlivePeriod, Timeout.InfiniteTimeSpan);
        },
        onFrame: frame =>
        {
            // Empty frames are keep-alive: answered at once (through the same queue, so in order), never queued.
            if (frame.Length == 0) Send(c, LineFeed);
            else events.Add(new TransportEvent(TransportEventKind.Message, c, frame), c.Generation);
        },
        close: x => Close(x, report: true), token);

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
        lock (gate)
        {
            if (connections.Remove(c)) Volatile.Write(ref snapshot, connections.ToArray());
        }
        c.CloseSocket(abort);
        if (report) events.Add(new TransportEvent(TransportEventKind.Close, c), c.Generation);
    }

    public void Dispose() => Stop();
}

using System.Net;
using System.Net.Sockets;

namespace Couchfire.Transport;

/// <summary>What a server transport adds to the shared core: its events, and what it makes of a socket.</summary>
internal interface IServerHooks<TConnection> where TConnection : class
{
    void ServerOpen(int gen);
    void ServerError(int code, string message, int gen);
    void ServerClose(int gen);

    /// <summary>Makes the connection for an admitted socket; runs under the core's lock, so it must not wait.</summary>
    TConnection Admitted(Socket socket, string remote, int gen);

    /// <summary>Starts serving an admitted connection, outside the lock.</summary>
    void Serve(TConnection connection, CancellationToken token);
}

/// <summary>
/// What both server transports share: the listening sockets and their accept loops, the admission
/// rules (the limit in total and the share of one remote address), the list of held connections,
/// and the stop that ends a run. A refused socket is shut down at once with nothing sent.
/// </summary>
internal sealed class ServerCore<TConnection> where TConnection : class
{
    /// <summary>Refusals of one server reported at most this often; the rest are counted into the next report.</summary>
    private static readonly TimeSpan RefusalReportPeriod = TimeSpan.FromSeconds(1);

    private readonly object gate = new();
    private readonly List<Socket> listeners = new();
    private readonly List<TConnection> connections = new();
    private readonly IServerHooks<TConnection> hooks;
    private readonly Func<TConnection, string> addressOf;
    private readonly TimeProvider clock;
    private TConnection[] snapshot = Array.Empty<TConnection>();
    private CancellationTokenSource? running;
    private DateTimeOffset lastRefusalReport = DateTimeOffset.MinValue;
    private int unreportedRefusals;

    public ServerCore(IServerHooks<TConnection> hooks, Func<TConnection, string> addressOf, TimeProvider clock)
    {
        this.hooks = hooks;
        this.addressOf = addressOf;
        this.clock = clock;
    }

    public int MaxConnections { get; set; } = 100;
    /// <summary>Connections one remote address may hold at once; zero or less: no share of its own.</summary>
    public int MaxPerAddress { get; set; } = 8;

    public int Generation
    {
        get
        {
            lock (gate) return generation;
        }
    }

    private int generation;

    public bool Listening { get; private set; }
    public int ListeningPort { get; private set; }
    public ListenFailure? StartFailure { get; set; }

    public IReadOnlyList<IPEndPoint> Endpoints
    {
        get
        {
            lock (gate) return listeners.Select(l => (IPEndPoint)l.LocalEndPoint!).ToArray();
        }
    }

    public int Count
    {
        get
        {
            lock (gate) return connections.Count;
        }
    }

    /// <summary>The held connections as of the last change; never locked by readers.</summary>
    public TConnection[] Snapshot => Volatile.Read(ref snapshot);

    /// <summary>Starts a new run with the generation its events carry; the previous run must be ended.</summary>
    public CancellationToken Begin(int gen)
    {
        lock (gate)
        {
            generation = gen;
            running = new CancellationTokenSource();
            return running.Token;
        }
    }

    /// <summary>Listens at each address; an address that fails is reported and skipped. The open is reported once any listens.</summary>
    public void Listen(IReadOnlyList<IPAddress> addresses, int port, int backlog, int gen, CancellationToken token)
    {
        var opened = ListenerSockets.Open(addresses, port, backlog,
            (address, e) => hooks.ServerError((int)e.SocketErrorCode, $"listen on {address}:{port}: {e.Message}", gen),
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
            if (Listening) hooks.ServerOpen(gen);
        }
    }

    /// <summary>Ends the run: closes the listeners and hands back the connections it held, for the transport to close.</summary>
    public TConnection[] End(int nextGeneration)
    {
        lock (gate)
        {
            running?.Cancel();
            running?.Dispose();
            running = null;
            foreach (var l in listeners) l.Dispose();
            listeners.Clear();
            var doomed = connections.ToArray();
            connections.Clear();
            Volatile.Write(ref snapshot, Array.Empty<TConnection>());
            Listening = false;
            ListeningPort = 0;
            StartFailure = null;
            generation = nextGeneration;
            unreportedRefusals = 0;
            lastRefusalReport = DateTimeOffset.MinValue;
            return doomed;
        }
    }

    /// <summary>Lets go of one connection; false when it was not held.</summary>
    public bool Remove(TConnection c)
    {
        lock (gate)
        {
            if (!connections.Remove(c)) return false;
            Volatile.Write(ref snapshot, connections.ToArray());
            return true;
        }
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
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                if (token.IsCancellationRequested) return;
                hooks.ServerError((int)e.SocketErrorCode, $"accept: {e.Message}", gen);
                if (e.SocketErrorCode is SocketError.OperationAborted or SocketError.Shutdown or SocketError.NotSocket)
                {
                    hooks.ServerClose(gen);
                    return;
                }
                continue;
            }
            Admit(socket, gen, token);
        }
    }

    private void Admit(Socket socket, int gen, CancellationToken token)
    {
        string remote;
        try
        {
            remote = socket.RemoteEndPoint is IPEndPoint ep ? LocalAddresses.Text(ep.Address) : "";
        }
        catch (SocketException)
        {
            remote = "";
        }
        TConnection? admitted = null;
        string? refusal = null;
        lock (gate)
        {
            if (gen == generation && connections.Count < MaxConnections)
            {
                if (MaxPerAddress > 0 && remote.Length > 0 && Held(remote) >= MaxPerAddress) refusal = RefusalReport(remote);
                else
                {
                    admitted = hooks.Admitted(socket, remote, gen);
                    connections.Add(admitted);
                    Volatile.Write(ref snapshot, connections.ToArray());
                }
            }
        }
        if (admitted is not null)
        {
            hooks.Serve(admitted, token);
            return;
        }
        // Beyond a limit: shut down at once, nothing sent.
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        socket.Dispose();
        if (refusal is not null) hooks.ServerError((int)SocketError.TooManyOpenSockets, refusal, gen);
    }

    private int Held(string remote)
    {
        var n = 0;
        foreach (var c in connections)
            if (addressOf(c) == remote) n++;
        return n;
    }

    /// <summary>The line for a refusal, or null while the last one is recent: a device that keeps trying cannot flood the log.</summary>
    private string? RefusalReport(string remote)
    {
        var now = clock.GetUtcNow();
        if (now - lastRefusalReport < RefusalReportPeriod)
        {
            unreportedRefusals++;
            return null;
        }
        var more = unreportedRefusals > 0 ? $" ({unreportedRefusals} more refused before)" : "";
        unreportedRefusals = 0;
        lastRefusalReport = now;
        return $"refused a connection from {remote}: it already holds {MaxPerAddress}{more}";
    }
}

/*
 * Keeps one outgoing TCP connection and turns what happens on it into events that the main loop
 * collects with Drain. Connect begins a run, StartAttempt makes a socket and arms its timer, and
 * Run resolves, connects and stays in ReadLoop until the connection ends. Timers, the read loop
 * and callers share the fields under gate; a callback carries the generation, socket or connection
 * it was made for and does nothing once that is no longer current. Only attempts are retried:
 * after an open connection is lost, Connect must be called again.
 */
using System.Net;
using System.Net.Sockets;
using Couchfire.Protocol;

namespace Couchfire.Transport;

/// <summary>
/// The client role: connects with a time-out and retries without end; once open, sends an empty
/// frame every keep-alive period and drops a server that stayed silent for its whole allowance.
/// </summary>
public sealed class TcpClientTransport : IDisposable
{
    private const int Allowance = 3;
    private static readonly byte[] LineFeed = { (byte)'\n' };
    /// <summary>
    /// Connect errors that Run counts in FailedAttempts without queuing an Error event. With the
    /// default settings a server that is switched off would otherwise add one every five seconds.
    /// </summary>
    private static readonly SocketError[] Silent =
    {
        SocketError.HostUnreachable, SocketError.ConnectionRefused, SocketError.NoBufferSpaceAvailable,
        SocketError.NotSocket, SocketError.Interrupted,
    };

    /// <summary>
    /// Drives both timers, so a substituted clock controls retries and keep-alive alike.
    /// </summary>
    private readonly TimeProvider clock;
    private readonly EventQueue<TransportEvent> events;
    private readonly object gate = new();
    private TcpConnection? connection;
    private Socket? attempt;
    private CancellationTokenSource? attemptCancel;
    private ITimer? timeout;
    private ITimer? keepAlive;
    private int allowance;
    private int generation;
    private bool wanted;

    public TcpClientTransport(TcpClientSettings settings, TimeProvider? clock = null)
    {
        Settings = settings;
        this.clock = clock ?? TimeProvider.System;
        // The queue takes a bound per connection and one in total; with a single connection both
        // are the same. The setting is read once here, so a later change does not reach the queue.
        events = new EventQueue<TransportEvent>(settings.MaxInboundBytes, settings.MaxInboundBytes);
    }

    public TcpClientSettings Settings { get; }
    public int Attempts { get; private set; }

    /// <summary>Keep-alive periods a silent server has left; any bytes from it restore the full allowance.</summary>
    public int KeepAliveAllowance
    {
        get
        {
            lock (gate) return allowance;
        }
    }

    /// <summary>Attempts that ended without a connection (refused, failed, timed out or dropped); a refused one is reported only here.</summary>
    public int FailedAttempts => Volatile.Read(ref failedAttempts);

    private int failedAttempts;
    public bool IsConnected
    {
        // Close marks the connection before it takes gate to clear the field, so a connection
        // still held here may already be closed.
        get
        {
            lock (gate) return connection is { Closed: false };
        }
    }

    public TcpConnection? Connection
    {
        get
        {
            lock (gate) return connection;
        }
    }

    /// <summary>Starts connecting; retries on every time-out until connected or disconnected.</summary>
    public void Connect()
    {
        Disconnect();
        lock (gate)
        {
            wanted = true;
            generation = events.NextGeneration();
        }
        // A Disconnect that slips in before this call wins, because StartAttempt checks wanted
        // again under gate.
        StartAttempt(generation);
    }

    /// <summary>Closes the connection (no close report) and stops connecting.</summary>
    public void Disconnect()
    {
        TcpConnection? old;
        lock (gate)
        {
            wanted = false;
            // The new number makes timers and a Run still in flight stale; they compare it under
            // gate before touching any state.
            generation = events.NextGeneration();
            timeout?.Dispose();
            timeout = null;
            keepAlive?.Dispose();
            keepAlive = null;
            // Ends a pending lookup or connect, and Run then counts the attempt as failed. Once a
            // connection is open this has no effect on it, since its read loop does not use the
            // token.
            attemptCancel?.Cancel();
            attempt?.Dispose();
            attempt = null;
            old = connection;
            connection = null;
        }
        // CloseSocket sets the closed mark itself, so when the read loop later calls Close,
        // MarkClosed returns false and no Close event is queued.
        if (old is not null) old.CloseSocket();
    }

    /// <summary>The current run: a new number at every connect and disconnect; a drained batch is stale once it moves on.</summary>
    public int Generation
    {
        get
        {
            lock (gate) return generation;
        }
    }

    public List<TransportEvent> Drain() => events.Drain();

    public void Send(string text) => SendBytes(Probe.Frame(text));

    /// <summary>Queues a frame for the server; never waits. A server that stops reading is dropped once its backlog passes the bound.</summary>
    public void SendBytes(byte[] frame)
    {
        var c = Connection;
        // Without an open connection the frame is dropped and the caller is not told.
        if (c is null || c.Closed) return;
        if (c.Outbound.Enqueue(frame) != SendResult.Overflow) return;
        // Queued before Close, so the reason comes ahead of the Close event.
        events.Add(new TransportEvent(TransportEventKind.Error, c, Code: (int)SocketError.NoBufferSpaceAvailable,
            Message: $"send: {c.RemoteAddress} left more than {Settings.MaxSendBacklog} bytes unread; connection closed"), c.Generation);
        Close(c, abort: true);
    }

    private void SendFailed(TcpConnection c, Exception e)
    {
        // Failures after closing are not reported. Otherwise the connection stays open here, and a
        // dead server is left to the read loop or the watchdog to notice.
        if (c.Closed) return;
        events.Add(new TransportEvent(TransportEventKind.Error, c, Code: e is SocketException se ? (int)se.SocketErrorCode : 0, Message: $"send: {e.Message}"), c.Generation);
    }

    private void StartAttempt(int gen)
    {
        Socket socket;
        CancellationToken token;
        lock (gate)
        {
            if (!wanted || gen != generation) return;
            Attempts++;
            attemptCancel?.Dispose();
            attemptCancel = new CancellationTokenSource();
            token = attemptCancel.Token;
            // No address family is given, so where the system supports IPv6 the socket is
            // dual-mode and can reach IPv4 and IPv6 targets.
            socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            attempt = socket;
            timeout?.Dispose();
            // Covers name lookup and connect together, and also sets the pace of retries: an
            // attempt refused after 10 ms leaves the timer running, so the next starts only when
            // the full ConnectTimeout is over.
            timeout = clock.CreateTimer(_ => OnTimeout(gen, socket), null, Settings.ConnectTimeout, Timeout.InfiniteTimeSpan);
        }
        _ = Run(socket, gen, token);
    }

    private void OnTimeout(int gen, Socket socket)
    {
        lock (gate)
        {
            // Run clears attempt when it succeeds, so a timer that fires just too late cannot
            // dispose a live connection. Whichever takes gate first decides.
            if (gen != generation || attempt != socket) return;
            attemptCancel?.Cancel();
            attempt = null;
        }
        socket.Dispose();
        StartAttempt(gen);
    }

    /// <summary>Empty or "ipv4": the unspecified IPv4 address; "ipv6": the unspecified IPv6 one; a literal; else a host name's first address.</summary>
    public static async Task<IPAddress?> RemoteAddress(string host, CancellationToken token = default)
    {
        switch (host)
        {
            case "" or "ipv4": return IPAddress.Any;
            case "ipv6": return IPAddress.IPv6Any;
        }
        if (IPAddress.TryParse(host, out var literal)) return literal;
        // A failed lookup and a malformed name both give null, which Run reports as HostNotFound.
        // Cancellation is not caught here and ends the attempt in Run.
        try
        {
            var found = await Dns.GetHostAddressesAsync(host, token).ConfigureAwait(false);
            return found.Length > 0 ? found[0] : null;
        }
        catch (SocketException)
        {
            return null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private async Task Run(Socket socket, int gen, CancellationToken token)
    {
        try
        {
            // Text that is not a literal address skips the bind, and the system chooses the local
            // address. Port 0 takes any free port.
            if (Settings.LocalAddress.Length > 0 && IPAddress.TryParse(Settings.LocalAddress, out var local))
                socket.Bind(new IPEndPoint(local, 0));
            var target = await RemoteAddress(Settings.Host, token).ConfigureAwait(false);
            if (target is null)
            {
                events.Add(new TransportEvent(TransportEventKind.Error, null, Code: (int)SocketError.HostNotFound, Message: $"connect: no address for '{Settings.Host}'"), gen);
                Interlocked.Increment(ref failedAttempts);
                return;
            }
            await socket.ConnectAsync(target, Settings.Port, token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            Interlocked.Increment(ref failedAttempts);
            return;
        }
        catch (SocketException e)
        {
            // The time-out starts the next attempt, whatever went wrong. Counted after its report, so
            // whoever sees the count also sees the report.
            if (Array.IndexOf(Silent, e.SocketErrorCode) < 0)
                events.Add(new TransportEvent(TransportEventKind.Error, null, Code: (int)e.SocketErrorCode, Message: $"connect to {Settings.Host}:{Settings.Port}: {e.Message}"), gen);
            Interlocked.Increment(ref failedAttempts);
            return;
        }

        TcpConnection c;
        lock (gate)
        {
            // The connect may complete just as a time-out or Disconnect gives the attempt up; the
            // socket is then discarded.
            if (gen != generation || attempt != socket)
            {
                socket.Dispose();
                Interlocked.Increment(ref failedAttempts);
                return;
            }
            timeout?.Dispose();
            timeout = null;
            attempt = null;
            socket.NoDelay = true;
            var remote = socket.RemoteEndPoint is IPEndPoint ep ? LocalAddresses.Text(ep.Address) : Settings.Host;
            c = new TcpConnection(socket, remote, Settings.MaxPendingBytes, Settings.MaxSendBacklog, SendFailed) { Generation = gen };
            connection = c;
            allowance = Allowance;
            keepAlive = clock.CreateTimer(_ => OnKeepAlive(c), null, Settings.KeepAlivePeriod, Timeout.InfiniteTimeSpan);
            // Queued under gate, before reading starts and before others can see the connection,
            // so Open precedes its other events.
            events.Add(new TransportEvent(TransportEventKind.Open, c), gen);
        }
        c.Outbound.Start();
        await ReadLoop(c).ConfigureAwait(false);
    }

    private Task ReadLoop(TcpConnection c) => FrameReader.Run(c, events, Settings.MaxPendingBytes,
        onBytes: () =>
        {
            // Only the count is restored; the timer keeps its rhythm.
            lock (gate) allowance = Allowance;
        },
        onFrame: frame =>
        {
            // Empty frames are the server's answers to the keep-alive. Answering them would bounce
            // line feeds between both ends without end.
            if (frame.Length > 0) events.Add(new TransportEvent(TransportEventKind.Message, c, frame), c.Generation);
        },
        close: x => Close(x));

    private void OnKeepAlive(TcpConnection c)
    {
        bool drop;
        lock (gate)
        {
            if (c != connection || c.Closed) return;
            // The count is tested before it is lowered: from 3, three silent ticks leave 2, 1 and
            // 0, each sending a line feed, and the fourth drops. With a 15-second period that is
            // 60 seconds after opening, or 45 to 60 after the last bytes, depending on where they
            // fell between ticks.
            drop = allowance <= 0;
            if (!drop)
            {
                keepAlive?.Change(Settings.KeepAlivePeriod, Timeout.InfiniteTimeSpan);
                if (Settings.Watchdog) allowance--;
            }
        }
        if (drop) Close(c);
        else SendBytes(LineFeed);
    }

    private void Close(TcpConnection c, bool abort = false)
    {
        // The read loop, the keep-alive timer and an overflowing send may all get here; only the
        // first passes, so one Close event is queued.
        if (!c.MarkClosed()) return;
        lock (gate)
        {
            // A newer run may already hold another connection, whose timer must not be stopped.
            if (connection == c)
            {
                connection = null;
                keepAlive?.Dispose();
                keepAlive = null;
            }
        }
        c.CloseSocket(abort);
        events.Add(new TransportEvent(TransportEventKind.Close, c), c.Generation);
    }

    public void Dispose() => Disconnect();
}

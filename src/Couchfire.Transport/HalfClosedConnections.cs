namespace Couchfire.Transport;

/// <summary>
/// Connections whose peer ended its stream: gone for the TV, with a close report, but their sockets
/// stay open until the main loop has handled that report, so the answers to what they sent last (a
/// PONG, say) still go out first. A drain hands the report out; the next drain closes the socket.
/// </summary>
internal sealed class HalfClosedConnections<TConnection> where TConnection : class
{
    private readonly object gate = new();
    private readonly List<TConnection> waiting = new();
    private readonly List<TConnection> handedOut = new();
    private readonly Action<TConnection> close;
    private int count;

    public HalfClosedConnections(Action<TConnection> close) => this.close = close;

    public void Add(TConnection c)
    {
        lock (gate)
        {
            waiting.Add(c);
            count = waiting.Count + handedOut.Count;
        }
    }

    /// <summary>Before a drain: the frame that handled these reports has queued its answers by now.</summary>
    public void CloseHandedOut()
    {
        if (Volatile.Read(ref count) == 0) return;
        TConnection[] done;
        lock (gate)
        {
            done = handedOut.ToArray();
            handedOut.Clear();
            count = waiting.Count;
        }
        foreach (var c in done) close(c);
    }

    /// <summary>After a drain: the reports in it are handed out.</summary>
    public void Handed<TEvent>(List<TEvent> batch, Func<TEvent, TConnection?> closeReportOf)
    {
        if (Volatile.Read(ref count) == 0) return;
        lock (gate)
        {
            foreach (var e in batch)
                if (closeReportOf(e) is { } c && waiting.Remove(c)) handedOut.Add(c);
        }
    }

    /// <summary>At a stop: every one of them closes now.</summary>
    public void CloseAll()
    {
        TConnection[] all;
        lock (gate)
        {
            all = [.. waiting, .. handedOut];
            waiting.Clear();
            handedOut.Clear();
            count = 0;
        }
        foreach (var c in all) close(c);
    }
}

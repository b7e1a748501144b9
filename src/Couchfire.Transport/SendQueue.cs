using System.Threading.Channels;

namespace Couchfire.Transport;

/// <summary>
/// The outbound side of one connection: callers only enqueue (never block), and a writer of its own
/// hands the frames to the socket in order. A peer that stops reading lets the backlog grow until it
/// passes the bound; the caller is then told to drop that peer instead of holding everyone up.
/// Any transport can use it: give it the write call of its connection.
/// </summary>
public sealed class SendQueue
{
    public const int DefaultMaxBacklog = 256 * 1024;
    private const int CoalesceBytes = 16 * 1024;

    private readonly Func<ReadOnlyMemory<byte>, CancellationToken, ValueTask> write;
    private readonly Action<Exception>? failed;
    private readonly Channel<byte[]> frames = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource stop = new();
    private long backlog;
    private int closed;
    private int broken;
    private Task? writer;

    /// <param name="write">Writes the whole buffer to the peer; may wait as long as the peer does not read.</param>
    /// <param name="maxBacklog">Bytes that may wait unsent before <see cref="Enqueue"/> reports an overflow.</param>
    /// <param name="failed">Told once, on the writer, when a write fails; later frames are dropped.</param>
    public SendQueue(Func<ReadOnlyMemory<byte>, CancellationToken, ValueTask> write, int maxBacklog = DefaultMaxBacklog, Action<Exception>? failed = null)
    {
        this.write = write;
        this.failed = failed;
        MaxBacklog = maxBacklog;
    }

    public int MaxBacklog { get; }

    /// <summary>Bytes queued and not yet accepted by the socket.</summary>
    public long Backlog => Interlocked.Read(ref backlog);

    public bool IsClosed => Volatile.Read(ref closed) != 0;

    /// <summary>Starts the writer. Frames enqueued before are sent first.</summary>
    public void Start() => writer ??= Task.Run(Run);

    /// <summary>Queues one frame as it goes on the wire. Never blocks.</summary>
    public SendResult Enqueue(byte[] frame)
    {
        if (IsClosed) return SendResult.Closed;
        if (Volatile.Read(ref broken) != 0) return SendResult.Queued;
        var now = Interlocked.Add(ref backlog, frame.Length);
        if (now > MaxBacklog)
        {
            Interlocked.Add(ref backlog, -frame.Length);
            return SendResult.Overflow;
        }
        if (!frames.Writer.TryWrite(frame))
        {
            Interlocked.Add(ref backlog, -frame.Length);
            return SendResult.Closed;
        }
        return SendResult.Queued;
    }

    /// <summary>Stops the writer; what is still queued is dropped. A write in progress is cancelled.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0) return;
        frames.Writer.TryComplete();
        try
        {
            stop.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Takes no more frames, lets the writer send what is queued, then runs <paramref name="then"/>
    /// (closing the socket, say) on the writer's side. A peer that does not read gets
    /// <paramref name="grace"/> before the rest is dropped. Never blocks the caller.
    /// </summary>
    public void Complete(Action then, TimeSpan grace)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            then();
            return;
        }
        frames.Writer.TryComplete();
        var running = writer;
        if (running is null)
        {
            then();
            return;
        }
        try
        {
            stop.CancelAfter(grace);
        }
        catch (ObjectDisposedException)
        {
        }
        running.ContinueWith(_ => then(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Completes when the writer has ended (after <see cref="Close"/> or a failed write).</summary>
    public Task Completion => writer ?? Task.CompletedTask;

    private async Task Run()
    {
        var reader = frames.Reader;
        var token = stop.Token;
        var buffer = new byte[CoalesceBytes];
        byte[]? carry = null;
        try
        {
            while (carry is not null || await reader.WaitToReadAsync(token).ConfigureAwait(false))
            {
                // Small frames that queued up together leave in one write.
                var used = 0;
                byte[]? big = null;
                if (carry is not null)
                {
                    if (carry.Length > buffer.Length) big = carry;
                    else
                    {
                        carry.CopyTo(buffer, 0);
                        used = carry.Length;
                    }
                    carry = null;
                }
                while (big is null && reader.TryRead(out var f))
                {
                    if (used + f.Length <= buffer.Length)
                    {
                        f.CopyTo(buffer, used);
                        used += f.Length;
                        continue;
                    }
                    if (used == 0) big = f;
                    else carry = f;
                    break;
                }
                if (used > 0) await Send(buffer.AsMemory(0, used), token).ConfigureAwait(false);
                if (big is not null) await Send(big, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            // The socket is gone or broken; the reading side notices the peer. Later frames are dropped.
            Volatile.Write(ref broken, 1);
            if (!IsClosed) failed?.Invoke(e);
            while (reader.TryRead(out _))
            {
            }
        }
        finally
        {
            Interlocked.Exchange(ref backlog, 0);
            stop.Dispose();
        }
    }

    private async ValueTask Send(ReadOnlyMemory<byte> data, CancellationToken token)
    {
        await write(data, token).ConfigureAwait(false);
        Interlocked.Add(ref backlog, -data.Length);
    }
}

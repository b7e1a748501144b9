using System.Net.Sockets;

namespace Couchfire.Transport;

/// <summary>
/// The reading side of a connection, shared by both roles: reads pieces, cuts frames, and ends the
/// connection on a close, a failed read or a line past the bound, reporting errors on the way.
/// A connection with too much waiting for the main loop pauses until the loop catches up.
/// </summary>
internal static class FrameReader
{
    public static async Task Run(TcpConnection c, EventQueue<TransportEvent> events, int maxPending, Action onBytes, Action<byte[]> onFrame,
        Action<TcpConnection> close, CancellationToken token = default, Action<TcpConnection>? endOfStream = null)
    {
        var buffer = new byte[8192];
        while (true)
        {
            int n;
            try
            {
                n = await c.Socket.ReceiveAsync(buffer, SocketFlags.None, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                if (c.Closed) return;
                if (!SocketEnd.IsPlainLoss(e.SocketErrorCode))
                    events.Add(new TransportEvent(TransportEventKind.Error, c, Code: (int)e.SocketErrorCode, Message: $"read: {e.Message}"), c.Generation);
                close(c);
                return;
            }
            if (n == 0)
            {
                (endOfStream ?? close)(c);
                return;
            }
            onBytes();
            if (!c.Framer.Append(buffer.AsSpan(0, n), onFrame))
            {
                events.Add(new TransportEvent(TransportEventKind.Error, c,
                    Message: $"more than {maxPending} bytes without a line feed from {c.RemoteAddress}; connection closed"), c.Generation);
                close(c);
                return;
            }
            // Back-pressure: past its share of the main loop's queue, the connection is not read
            // until the next drain; the phone's own socket buffers fill and TCP slows it down.
            while (!c.Closed && events.MustWait(c.Inbound, out var drained))
            {
                try
                {
                    await drained.WaitAsync(token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }
}

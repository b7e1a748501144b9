using System.Net.Sockets;

namespace Couchfire.Transport;

/// <summary>What every connection does with its socket, whichever protocol runs on it: writing, and the two ways of closing.</summary>
internal static class SocketEnd
{
    /// <summary>How long a closing connection may take to send what was queued for it.</summary>
    public static readonly TimeSpan FlushGrace = TimeSpan.FromSeconds(2);

    public static async ValueTask WriteAll(Socket socket, ReadOnlyMemory<byte> data, CancellationToken token)
    {
        while (!data.IsEmpty)
        {
            var n = await socket.SendAsync(data, SocketFlags.None, token).ConfigureAwait(false);
            data = data[n..];
        }
    }

    /// <summary>
    /// Closes the socket, ignoring a peer that is already gone. What is queued still goes out first
    /// (a "Disconnect", say), within the grace. Abortive for a peer that stopped reading: what it never
    /// read is not kept for it, and the reset frees the slot at once.
    /// </summary>
    public static void Close(Socket socket, SendQueue outbound, bool abort)
    {
        if (abort)
        {
            outbound.Close();
            try
            {
                socket.LingerState = new LingerOption(true, 0);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
            socket.Dispose();
            return;
        }
        outbound.Complete(() =>
        {
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
            socket.Dispose();
        }, FlushGrace);
    }

    /// <summary>A read failure that is just the peer going away, not worth an error report.</summary>
    public static bool IsPlainLoss(SocketError e) =>
        e is SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.TimedOut or SocketError.HostUnreachable;
}

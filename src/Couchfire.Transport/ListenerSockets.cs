using System.Net;
using System.Net.Sockets;

namespace Couchfire.Transport;

/// <summary>Opens a server's listening sockets, one per local address, the same way for every transport.</summary>
public static class ListenerSockets
{
    /// <summary>
    /// Binds and listens on <paramref name="port"/> at each address. An address that fails is reported
    /// through <paramref name="onError"/> and skipped; the first failure is kept for the player's panel.
    /// </summary>
    public static List<Socket> Open(IReadOnlyList<IPAddress> addresses, int port, int backlog, Action<IPAddress, SocketException> onError, out ListenFailure? failure)
    {
        failure = null;
        var opened = new List<Socket>();
        foreach (var address in addresses)
        {
            var listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // No ReuseAddress: on Linux it also shares the port, and a second TV on the same port
                // would then get half of the phones. The runtime still lets a restart bind over the
                // old run's TIME_WAIT connections.
                if (address.AddressFamily == AddressFamily.InterNetworkV6) listener.DualMode = false;
                // A second family listens on the port the first one got.
                var bindPort = port == 0 && opened.Count > 0 ? ((IPEndPoint)opened[0].LocalEndPoint!).Port : port;
                listener.Bind(new IPEndPoint(address, bindPort));
                listener.Listen(backlog);
            }
            catch (SocketException e)
            {
                listener.Dispose();
                failure ??= new ListenFailure(LocalAddresses.Text(address), port, e.SocketErrorCode, e.Message);
                onError(address, e);
                continue;
            }
            opened.Add(listener);
        }
        return opened;
    }
}

using System.Net;
using System.Net.Sockets;

namespace Couchfire.Tests;

/// <summary>
/// Ports for the game's servers in the tests. Picked below the range the system hands out to
/// outgoing connections (32768 and up on Linux): a port from that range, free when looked at, is
/// taken by some client socket of this busy machine before the game binds it now and then. Each
/// test process walks its own stretch, and a port is handed out once.
/// </summary>
public static class TestPorts
{
    private const int Low = 20000, Count = 12000;
    private static int next = Environment.ProcessId * 211 % Count;

    public static int Free()
    {
        for (var tries = 0; tries < Count; tries++)
        {
            var port = Low + (int)((uint)Interlocked.Increment(ref next) % Count);
            if (Open(IPAddress.Any, port) && (!Socket.OSSupportsIPv6 || Open(IPAddress.IPv6Any, port))) return port;
        }
        throw new InvalidOperationException($"no free port in {Low}-{Low + Count - 1}");
    }

    private static bool Open(IPAddress address, int port)
    {
        try
        {
            using var l = new TcpListener(address, port);
            if (address.AddressFamily == AddressFamily.InterNetworkV6) l.Server.DualMode = false;
            l.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}

using Couchfire.Runtime;
using Couchfire.Transport;
using Couchfire.Web;

namespace Couchfire;

/// <summary>Starts the browser controller page on the addresses the controller server uses; a failure is logged, and the game goes on without it.</summary>
public static class ControllerPageHost
{
    public static async Task<WebControllerHost?> StartAsync(string listen, int port, ILogSink log)
    {
        var addresses = LocalAddresses.Resolve(listen);
        try
        {
            var host = await WebControllerHost.StartAsync(addresses, port);
            log.Write($"Controller page on port {host.Port}");
            return host;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or System.Net.Sockets.SocketException)
        {
            log.Write($"Controller page could not start ({e.Message}); phones play with the app only");
            return null;
        }
    }
}

using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace Couchfire.Game.Scenes;

/// <summary>The landing scene's WebSocket endpoint object, beside the TCP server.</summary>
public static class WebLink
{
    public static MyWebServer Build(Transform parent, MyAndroidServer server, GameSettings settings)
    {
        var o = new GameObject("WebServer");
        o.transform.SetParent(parent, false);
        return o.AddComponent<MyWebServer>(w =>
        {
            w.port = settings.WsPort;
            w.localAddress = settings.ListenAddress;
            w.idleTimeout = settings.KeepAliveSeconds;
            w.clock = settings.Clock;
            // Listens while pairing is open, like the TCP server.
            w.listenOnCreate = false;
            w.androidServer = server;
        });
    }
}

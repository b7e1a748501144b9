using System.Globalization;
using System.Text;
using Couchfire.Protocol;
using Couchfire.Runtime;
using Couchfire.Transport;

namespace Couchfire.Game.RemoteLink;

/// <summary>
/// Phones over WebSocket (a browser, say): records them in the same player list as the TCP server,
/// answers probes, hands every other message to the dispatcher and reports the first phone and the
/// loss of any phone to the connection state.
/// </summary>
public sealed class MyWebServer : Component
{
    public int port = 60003;
    public string servicePath = "ws";
    /// <summary>Address to bind to; empty for the device's default addresses.</summary>
    public string localAddress = "";
    public int maxConnections = 100;
    public float idleTimeout = 40f;
    /// <summary>Off here: the endpoint runs while pairing is open, started and stopped with the TCP server.</summary>
    public bool listenOnCreate = true;
    /// <summary>"ws://host:port/path/"; when not empty it replaces port, path and address at the next set-up.</summary>
    public string configuredAddress = "";
    public TimeProvider clock = TimeProvider.System;

    /// <summary>The TCP server whose player list this endpoint shares, so numbering and counts cover both.</summary>
    public MyAndroidServer? androidServer;
    public WebSocketServerTransport? endpoint;
    public List<ConnectedPlayer> ConnectedIPs = new();
    public string ip = "";

    public override void Awake()
    {
        if (androidServer is not null) ConnectedIPs = androidServer.ConnectedIPs;
        endpoint = new WebSocketServerTransport(new WebSocketSettings
        {
            Port = port,
            ServicePath = servicePath,
            LocalAddress = localAddress,
            MaxConnections = maxConnections,
            IdleTimeout = TimeSpan.FromSeconds(idleTimeout),
            ConfiguredAddress = configuredAddress,
        }, clock);
        if (listenOnCreate) endpoint.Start();
    }

    public override void Start()
    {
        if (endpoint is null) return;
        ip = endpoint.PrimaryAddress();
        // A later set-up listens on the same port and path; an ephemeral port (tests) is picked anew.
        if (port != 0 && configuredAddress.Length == 0)
        {
            var host = ip.Contains(':') ? "[" + ip + "]" : ip;
            configuredAddress = endpoint.Settings.ConfiguredAddress = $"ws://{host}:{port.ToString(CultureInfo.InvariantCulture)}/{servicePath.Trim('/')}/";
        }
    }

    private IDisposable? inputSource;

    // Phone events reach the game in the frame's input phase, before any Update, in arrival order.
    public override void OnEnable()
    {
        inputSource?.Dispose();
        inputSource = Engine.Current?.AddInputSource(DrainEndpoint);
    }

    public override void OnDisable()
    {
        inputSource?.Dispose();
        inputSource = null;
    }

    public override void OnDestroy() => endpoint?.Dispose();

    public void Setup()
    {
        endpoint?.Stop();
        if (IsLive(WifiManager.Instance)) WifiManager.Instance!.isClientConnected = false;
    }

    public void Connect()
    {
        Debug.Log("Connect");
        Setup();
        endpoint?.Start();
    }

    public void Disconnect()
    {
        Debug.Log("Disconnect");
        endpoint?.Stop();
        var wifi = WifiManager.Instance;
        if (IsLive(wifi) && wifi!.isClientConnected) wifi.onClientDisconnected();
    }

    /// <summary>Closes the listener and every phone without telling the connection state; the pairing's end does that once.</summary>
    public void StopEndpoint() => endpoint?.Stop();

    public void Send(string msg)
    {
        Debug.Log("send: " + msg);
        endpoint?.Broadcast(msg);
    }

    /// <summary>The dispatcher's records, already logged by the TCP server's send.</summary>
    public void Broadcast(string msg) => endpoint?.Broadcast(msg);

    public string GetMyIP() => ip;

    /// <summary>Phones connected here, past their handshake.</summary>
    public int OpenConnections => endpoint?.OpenCount ?? 0;

    public void addNewConnection(string address)
    {
        if (androidServer is not null)
        {
            androidServer.addNewConnection(address);
            return;
        }
        if (ConnectedIPs.Any(p => p.ip == address)) return;
        Debug.Log("addNewConnection: " + address);
        var player = new ConnectedPlayer { id = ConnectedIPs.Count + 1, ip = address };
        ConnectedIPs.Add(player);
        MyController.Instance?.sendMessage(ProtocolWords.PlayerID, player.id.ToString(CultureInfo.InvariantCulture) + address, null);
    }

    public void removeConnection(string address)
    {
        if (androidServer is not null)
        {
            androidServer.removeConnection(address);
            return;
        }
        Debug.Log("removeConnection: " + address);
        if (IsLive(WifiManager.Instance)) WifiManager.Instance!.isReady--;
        var index = ConnectedIPs.FindIndex(p => p.ip == address);
        if (index >= 0) ConnectedIPs.RemoveAt(index);
    }

    private void DrainEndpoint()
    {
        if (endpoint is null) return;
        var server = endpoint;
        var run = server.Generation;
        var batch = server.Drain();
        for (var i = 0; i < batch.Count; i++)
        {
            // A handler may stop the endpoint (a lost phone ends the pairing) and leave this component
            // enabled: a phone whose handshake completed in the same frame belongs to the stopped run
            // and is discarded with it, as its queued event would have been.
            if (!isActiveAndEnabled || server.Generation != run || endpoint != server) break;
            HandleEvent(batch[i]);
        }
        batch.Clear();
    }

    /// <summary>Handles one endpoint event; a fault in it drops that event alone, never the rest of the frame's.</summary>
    public void HandleEvent(in WebSocketEvent e)
    {
        var server = endpoint;
        if (server is null) return;
        try
        {
            switch (e.Kind)
            {
                case TransportEventKind.ServerOpen: OnWSSOpen(server); break;
                case TransportEventKind.ServerError: OnWSSError(e.Code, e.Message ?? "", server); break;
                case TransportEventKind.ServerClose: OnWSSClose(server); break;
                case TransportEventKind.NewConnection: OnWSSNewConnection(e.Connection!, server); break;
                case TransportEventKind.Message: OnWSMessage(e.Data!, e.Connection!); break;
                case TransportEventKind.Error: OnWSError(e.Code, e.Message ?? "", e.Connection); break;
                case TransportEventKind.Close: OnWSClose(e.Connection!); break;
            }
        }
        catch (Exception x)
        {
            Debug.Log($"Dropped a {e.Kind} event from {e.Connection?.RemoteAddress ?? "the endpoint"}: {x.GetType().Name}: {x.Message}");
        }
    }

    public void OnWSSOpen(WebSocketServerTransport server) => Debug.Log("OnWSSOpen: " + server.Url());

    public void OnWSSError(int code, string message, WebSocketServerTransport server) => Debug.Log("OnWSSError: " + message);

    public void OnWSSClose(WebSocketServerTransport server) => Debug.Log("OnWSSClose");

    public void OnWSError(int code, string message, WebSocketConnection? connection) =>
        Debug.Log("OnWSError: " + code.ToString(CultureInfo.InvariantCulture) + ", " + message);

    public void OnWSSNewConnection(WebSocketConnection connection, WebSocketServerTransport server)
    {
        var address = connection.RemoteAddress;
        Debug.Log("New Connection: " + server.OpenCount + ", ip: " + address);
        addNewConnection(address);
        var wifi = WifiManager.Instance;
        if (IsLive(wifi) && !wifi!.isClientConnected) wifi.onClientConnected();
        else if (IsLive(wifi)) wifi!.onPhoneBack(address);
    }

    public void OnWSMessage(byte[] message, WebSocketConnection connection)
    {
        var hash = Probe.HashIndex(message);
        if (hash >= 1)
        {
            var answer = Probe.Answer(Encoding.UTF8.GetString(message, 0, hash), clock.GetUtcNow());
            if (answer is not null) endpoint?.Send(connection, answer);
            return;
        }
        MyController.Instance?.myMessageReceived(Encoding.UTF8.GetString(message));
    }

    public void OnWSClose(WebSocketConnection connection)
    {
        var address = connection.RemoteAddress;
        var open = OpenConnections;
        Debug.Log("OnTCPClose: " + open + ", ip: " + address);
        var wifi = WifiManager.Instance;
        if (IsLive(wifi) && wifi!.isClientConnected && wifi.onPhoneLost(address)) return;
        // One player list for both transports: it empties when no phone is left on either.
        var tcp = androidServer?._tcpServer?.ConnectionCount ?? 0;
        if (open + tcp == 0) ConnectedIPs.Clear();
        else if (address.Length > 0) removeConnection(address);
        else if (ConnectedIPs.Count > 0) removeConnection(ConnectedIPs[0].ip);
        if (IsLive(wifi) && wifi!.isClientConnected) wifi.onClientDisconnected();
    }
}

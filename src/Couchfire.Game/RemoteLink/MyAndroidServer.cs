using System.Globalization;
using System.Text;
using Couchfire.Protocol;
using Couchfire.Runtime;
using Couchfire.Transport;

namespace Couchfire.Game.RemoteLink;

/// <summary>
/// The TV's controller server: records phones as players, announces their numbers, answers probes,
/// hands every other frame to the dispatcher and broadcasts the TV's records.
/// </summary>
public sealed class MyAndroidServer : Component
{
    public int port = 60002;
    public string localAddress = "";
    public int maxConnections = 100;
    public float keepAlivePeriod = 40f;
    /// <summary>The transports' clock; the game's clock in tests.</summary>
    public TimeProvider clock = TimeProvider.System;

    public TcpServerTransport? _tcpServer;
    public List<ConnectedPlayer> ConnectedIPs = new();
    private bool addressResolved;
    private IDisposable? inputSource;

    public override void Awake() => CreateTransport();

    private void CreateTransport()
    {
        _tcpServer?.Dispose();
        _tcpServer = new TcpServerTransport(new TcpServerSettings
        {
            Port = port,
            LocalAddress = localAddress,
            MaxConnections = maxConnections,
            KeepAlivePeriod = TimeSpan.FromSeconds(keepAlivePeriod),
        }, clock);
    }

    public override void Start() => ResolveAddress();

    private void ResolveAddress()
    {
        if (addressResolved || _tcpServer is null) return;
        addressResolved = true;
        localAddress = _tcpServer.LocalAddress();
        _tcpServer.Settings.LocalAddress = localAddress;
        Debug.Log("My IP: " + localAddress);
    }

    // Phone events reach the game in the frame's input phase, before any Update, in arrival order.
    public override void OnEnable()
    {
        inputSource?.Dispose();
        inputSource = Engine.Current?.AddInputSource(DrainTransport);
    }

    public override void OnDisable()
    {
        Disconnect();
        inputSource?.Dispose();
        inputSource = null;
    }

    public override void OnDestroy() => _tcpServer?.Dispose();

    public void Setup()
    {
        _tcpServer?.Stop();
        lastText.Clear();
        if (IsLive(WifiManager.Instance)) WifiManager.Instance!.isClientConnected = false;
    }

    public void Connect()
    {
        ResolveAddress();
        Setup();
        Debug.Log("tcp connect");
        _tcpServer?.Start();
    }

    public void Disconnect()
    {
        Debug.Log("OnDisconnect");
        _tcpServer?.Stop();
        lastText.Clear();
        // The next pairing starts from a clean list: its phones are numbered from 1 and each is announced.
        ConnectedIPs.Clear();
        var wifi = WifiManager.Instance;
        if (IsLive(wifi)) wifi!.isReady = 0;
        if (IsLive(wifi) && wifi!.isClientConnected) wifi.onClientDisconnected();
    }

    public void Send(string msg)
    {
        Debug.Log("send: ", msg);
        _tcpServer?.Broadcast(msg);
    }

    public string GetMyIP() => _tcpServer?.Settings.LocalAddress ?? "";

    public bool isAlreadyConnected(string ip)
    {
        foreach (var p in ConnectedIPs)
            if (p.ip == ip) return true;
        return false;
    }

    public void addNewConnection(string ip)
    {
        if (isAlreadyConnected(ip)) return;
        Debug.Log("addNewConnection: " + ip);
        var player = new ConnectedPlayer { id = ConnectedIPs.Count + 1, ip = ip };
        ConnectedIPs.Add(player);
        MyController.Instance?.sendMessage(ProtocolWords.PlayerID, player.id.ToString(CultureInfo.InvariantCulture) + ip, null);
    }

    public void removeConnection(string ip)
    {
        Debug.Log("removeConnection: " + ip);
        if (IsLive(WifiManager.Instance)) WifiManager.Instance!.isReady--;
        var index = ConnectedIPs.FindIndex(p => p.ip == ip);
        if (index >= 0) ConnectedIPs.RemoveAt(index);
    }

    /// <summary>Longest device id taken: ids are short, and each one is announced to every phone.</summary>
    public int maxDeviceIdLength = 128;

    public void updateNewConnectionDeviceID(string ip, string deviceID)
    {
        var player = ConnectedIPs.Find(p => p.ip == ip);
        if (player is null) return;
        if (deviceID.Length > maxDeviceIdLength)
        {
            Debug.Log($"Device id of {deviceID.Length} characters for {ip} refused (at most {maxDeviceIdLength})");
            return;
        }
        player.uniqueID = deviceID;
        Debug.Log("Device id: " + deviceID + ", updated to: " + ip);
        MyController.Instance?.sendMessage(ProtocolWords.PlayerID, player.id.ToString(CultureInfo.InvariantCulture) + player.uniqueID, null);
    }

    private void DrainTransport()
    {
        if (_tcpServer is null) return;
        var server = _tcpServer;
        var run = server.Generation;
        var batch = server.Drain();
        for (var i = 0; i < batch.Count; i++)
        {
            // A handler may stop the server (the pairing's end), or stop and start it again: what
            // remains of this batch belongs to the stopped run and goes with it, as queued events do.
            if (!isActiveAndEnabled || server.Generation != run || _tcpServer != server) break;
            HandleEvent(batch[i]);
        }
        batch.Clear();
    }

    /// <summary>Handles one transport event; a fault in it drops that event alone, never the rest of the frame's.</summary>
    public void HandleEvent(in TransportEvent e)
    {
        var server = _tcpServer;
        if (server is null) return;
        try
        {
            switch (e.Kind)
            {
                case TransportEventKind.ServerOpen: OnTCPSOpen(server); break;
                case TransportEventKind.ServerError: OnTCPSError(e.Code, e.Message ?? "", server); break;
                case TransportEventKind.ServerClose: OnTCPSClose(server); break;
                case TransportEventKind.NewConnection: OnTCPSNewConnection(e.Connection!, server); break;
                case TransportEventKind.Message: OnTCPMessage(e.Data!, e.Connection!); break;
                case TransportEventKind.Error: OnTCPError(e.Code, e.Message ?? "", e.Connection); break;
                case TransportEventKind.Close: OnTCPClose(e.Connection!); break;
            }
        }
        catch (Exception x)
        {
            Debug.Log($"Dropped a {e.Kind} event from {e.Connection?.RemoteAddress ?? "the server"}: {x.GetType().Name}: {x.Message}");
        }
    }

    public void OnTCPSOpen(TcpServerTransport server) => Debug.Log("OnTCPSOpen");

    public void OnTCPSError(int code, string message, TcpServerTransport server) => Debug.Log("OnTCPSError: " + message);

    public void OnTCPSClose(TcpServerTransport server) => Debug.Log("OnTCP Server Close");

    public void OnTCPSNewConnection(TcpConnection connection, TcpServerTransport server)
    {
        Debug.Log("New Connection: " + server.ConnectionCount + ", ip: " + connection.RemoteAddress);
        addNewConnection(connection.RemoteAddress);
        var wifi = WifiManager.Instance;
        if (IsLive(wifi) && !wifi!.isClientConnected) wifi.onClientConnected();
        else if (IsLive(wifi)) wifi!.onPhoneBack(connection.RemoteAddress);
    }

    public void OnTCPMessage(byte[] message, TcpConnection connection)
    {
        var hash = Probe.HashIndex(message);
        if (hash >= 1)
        {
            var answer = Probe.AnswerFrame(message.AsSpan(0, hash), clock.GetUtcNow());
            if (answer is not null) _tcpServer?.Send(connection, answer);
            return;
        }
        MyController.Instance?.myMessageReceived(TextOf(message, connection));
    }

    private const int RememberedFrameBytes = 512;
    private readonly Dictionary<TcpConnection, (byte[] frame, string text)> lastText = new();

    /// <summary>
    /// The frame as text. A phone repeats the same record (a held button, the same press again), so
    /// the text of each phone's last short frame is kept and handed out again for the same bytes.
    /// </summary>
    private string TextOf(byte[] frame, TcpConnection connection)
    {
        if (lastText.TryGetValue(connection, out var last) && last.frame.AsSpan().SequenceEqual(frame)) return last.text;
        var text = Encoding.UTF8.GetString(frame);
        if (frame.Length <= RememberedFrameBytes) lastText[connection] = (frame, text);
        return text;
    }

    public void OnTCPError(int code, string message, TcpConnection? connection) =>
        Debug.Log("OnTCPError: " + code.ToString(CultureInfo.InvariantCulture) + ", " + message);

    /// <summary>Takes a silent connection's record off the list, unless a live phone shares its address; no loss, no "Ready" taken back.</summary>
    private void DropStray(TcpConnection connection, IReadOnlyList<TcpConnection> live, IReadOnlyList<WebSocketConnection> webOpen)
    {
        var address = connection.RemoteAddress;
        Debug.Log("Stray connection closed without a byte: " + (address.Length > 0 ? address : "(address gone)"));
        bool Live(string ip) => live.Any(c => c.RemoteAddress == ip) || webOpen.Any(c => c.RemoteAddress == ip);
        var index = address.Length > 0
            ? ConnectedIPs.FindIndex(p => p.ip == address && !Live(p.ip))
            : ConnectedIPs.FindLastIndex(p => !Live(p.ip));
        if (index >= 0) ConnectedIPs.RemoveAt(index);
    }

    public void OnTCPClose(TcpConnection connection)
    {
        lastText.Remove(connection);
        var server = _tcpServer!;
        Debug.Log("OnTCPClose: " + server.ConnectionCount + ", ip: " + connection.RemoteAddress);
        var wifi = WifiManager.Instance;
        // The player list is shared with the WebSocket phones: it empties when none is left on either.
        var web = MyController.Instance?.webServer;
        var webOpen = web?.endpoint?.OpenConnections ?? [];
        var remaining = server.ConnectionCount + webOpen.Count;
        // A port probe, or an app that gave up before a word, is no phone: another phone's game goes on.
        if (!connection.SentAnything && remaining > 0 && maxConnections >= 2)
        {
            DropStray(connection, server.Connections, webOpen);
            return;
        }
        if (IsLive(wifi) && wifi!.isClientConnected && wifi.onPhoneLost(connection.RemoteAddress)) return;
        if (remaining == 0 || maxConnections < 2)
        {
            ConnectedIPs.Clear();
            if (IsLive(wifi)) wifi!.isReady = 0;
        }
        else if (connection.RemoteAddress.Length == 0)
        {
            var live = server.Connections;
            foreach (var p in ConnectedIPs)
            {
                if (live.Any(c => c.RemoteAddress == p.ip) || webOpen.Any(c => c.RemoteAddress == p.ip)) continue;
                removeConnection(p.ip);
                break;
            }
        }
        else removeConnection(connection.RemoteAddress);

        if (IsLive(wifi) && wifi!.isClientConnected) wifi.onClientDisconnected();
    }
}

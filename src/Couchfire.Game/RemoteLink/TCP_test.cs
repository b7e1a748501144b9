using System.Text;
using Couchfire.Runtime;
using Couchfire.Transport;

namespace Couchfire.Game.RemoteLink;

/// <summary>
/// Client mode: the TV connects out to a server on the phone side and takes the phones' messages
/// from there. Connect, Disconnect and Send are bound to on-screen controls.
/// </summary>
public sealed class TCP_test : Component
{
    /// <summary>The scene's values, used until the scene starts and <c>serverIP</c> is applied.</summary>
    public string remoteAddress = "";
    public int remotePort = 20000;
    /// <summary>The phone-side server's port, applied with <c>serverIP</c>.</summary>
    public int serverPort = 20000;
    public bool connectOnCreate = true;
    public float connectTimeout = 5f;
    public float keepAlivePeriod = 15f;
    public bool watchdog = true;
    public TimeProvider clock = TimeProvider.System;

    public TcpClientTransport? _tcp;
    public InputField? if_data;
    private IDisposable? inputSource;

    public override void Awake()
    {
        _tcp = new TcpClientTransport(new TcpClientSettings
        {
            Host = remoteAddress,
            Port = remotePort,
            ConnectTimeout = TimeSpan.FromSeconds(connectTimeout),
            KeepAlivePeriod = TimeSpan.FromSeconds(keepAlivePeriod),
            Watchdog = watchdog,
        }, clock);
        if (connectOnCreate) _tcp.Connect();
    }

    public override void Start()
    {
        if (_tcp is null) return;
        _tcp.Settings.LocalAddress = "";
        _tcp.Settings.Port = serverPort;
        _tcp.Settings.Host = ServerIp();
    }

    // The server's events reach the game in the frame's input phase, in arrival order.
    public override void OnEnable()
    {
        inputSource?.Dispose();
        inputSource = Engine.Current?.AddInputSource(Drain);
    }

    public override void OnDisable()
    {
        inputSource?.Dispose();
        inputSource = null;
    }

    public override void OnDestroy() => _tcp?.Dispose();

    private static string ServerIp() => IsLive(WifiManager.Instance) ? WifiManager.Instance!.serverIP : "";

    public void Setup()
    {
        if (_tcp is null) return;
        _tcp.Settings.Port = serverPort;
        _tcp.Settings.Host = ServerIp();
        _tcp.Disconnect();
    }

    public void Connect()
    {
        Setup();
        _tcp?.Connect();
    }

    public void Disconnect()
    {
        _tcp?.Disconnect();
        var wifi = WifiManager.Instance;
        if (IsLive(wifi) && wifi!.isClientConnected) wifi.onClientDisconnected();
    }

    public void Send()
    {
        if (_tcp is not { IsConnected: true } || if_data is null) return;
        _tcp.Send(if_data.text);
    }

    private void Drain()
    {
        if (_tcp is null) return;
        var client = _tcp;
        var run = client.Generation;
        var batch = client.Drain();
        for (var i = 0; i < batch.Count; i++)
        {
            // The loss path disconnects the transport; the rest of the batch belongs to that run.
            if (!isActiveAndEnabled || client.Generation != run) break;
            var e = batch[i];
            switch (e.Kind)
            {
                case TransportEventKind.Open: OnTCPOpen(e.Connection!); break;
                case TransportEventKind.Message: OnTCPMessage(e.Data!, e.Connection!); break;
                case TransportEventKind.Error: OnTCPError(e.Code, e.Message ?? "", e.Connection); break;
                case TransportEventKind.Close: OnTCPClose(e.Connection!); break;
            }
        }
        batch.Clear();
    }

    public void OnTCPOpen(TcpConnection connection)
    {
        var wifi = WifiManager.Instance;
        if (IsLive(wifi) && !wifi!.isClientConnected) wifi.onClientConnected();
    }

    public void OnTCPMessage(byte[] message, TcpConnection connection)
    {
        var text = Encoding.UTF8.GetString(message);
        // This side answers no probes; keep-alive words of the server are not records.
        if (text.StartsWith("PING", StringComparison.Ordinal) || text.StartsWith("PONG", StringComparison.Ordinal) || text.StartsWith("DATA", StringComparison.Ordinal)) return;
        Debug.Log("Message received: " + text);
        MyController.Instance?.myMessageReceived(text);
    }

    public void OnTCPError(int code, string message, TcpConnection? connection)
    {
    }

    public void OnTCPClose(TcpConnection connection)
    {
        var wifi = WifiManager.Instance;
        if (IsLive(wifi) && wifi!.isClientConnected) wifi.onClientDisconnected();
    }
}

/*
 * Runs the phone's end of the link to the TV. Start only asks the transport to connect; everything
 * after that happens in Poll, which drains the transport's events, passes message text to OnFrame
 * and sends the timed pings. OnFrame updates the player number, screen and round-trip time, and
 * Press copies the number and screen into each button record. Without regular Poll calls, nothing
 * received is handled and a closed link is not reopened.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Couchfire.Protocol;
using Couchfire.Transport;

namespace Couchfire.Phone;

/// <summary>
/// The phone side of the controller protocol: connects, keeps the link alive, learns its player
/// number, follows the TV's screen, measures PING round trips and sends buttons.
/// </summary>
public sealed class PhoneController : IDisposable
{
    private readonly TcpClientTransport transport;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// Send times by ping number, in Stopwatch ticks; an entry leaves when its pong arrives.
    /// </summary>
    private readonly Dictionary<string, long> pings = new();
    private int pingSequence;
    private long lastPing;

    public PhoneController(string host, int port, string bind)
    {
        transport = new TcpClientTransport(new TcpClientSettings { Host = host, Port = port, LocalAddress = bind });
    }

    public int PlayerNumber { get; private set; }
    public string Screen { get; private set; } = "";
    public string ScreenValue { get; private set; } = "";
    public double? LastRoundTripMs { get; private set; }
    public bool Connected => transport.IsConnected;
    public string LocalAddress { get; private set; } = "";
    /// <summary>
    /// Raised only from within Poll, so handlers run on the thread that calls it and hold up the
    /// link while they work.
    /// </summary>
    public event Action<string>? Said;

    public void Start() => transport.Connect();

    /// <summary>Handles what arrived and sends a PING once a second. Call it often (every few milliseconds).</summary>
    public void Poll()
    {
        foreach (var e in transport.Drain())
        {
            switch (e.Kind)
            {
                case TransportEventKind.Open:
                    // Kept because the player number can only be read from the TV's message by
                    // knowing this address.
                    LocalAddress = e.Connection?.LocalAddress ?? "";
                    // Zero means no number yet; the TV has to send one again on each new link.
                    PlayerNumber = 0;
                    // A new link knows nothing of the TV's screen (it may have restarted).
                    Screen = ScreenValue = "";
                    Say($"Connected to the TV (this phone is {LocalAddress})");
                    break;
                case TransportEventKind.Message:
                    OnFrame(Encoding.UTF8.GetString(e.Data!));
                    break;
                case TransportEventKind.Error:
                    Say("Link error: " + e.Message);
                    break;
                case TransportEventKind.Close:
                    Say("Connection to the TV closed; trying again");
                    PlayerNumber = 0;
                    // Only a close starts a new connection; an error is just reported.
                    transport.Connect();
                    break;
            }
        }
        // The clock starts with the object and lastPing at 0, so a link opened within the first
        // second waits for the rest of it, and a later one pings on the first Poll.
        if (transport.IsConnected && clock.ElapsedMilliseconds - lastPing >= 1000)
        {
            lastPing = clock.ElapsedMilliseconds;
            var seq = (++pingSequence).ToString(CultureInfo.InvariantCulture);
            // Stored before sending, so that even the fastest pong finds its start time.
            lock (pings) pings[seq] = Stopwatch.GetTimestamp();
            transport.Send(Probe.Ping(seq, lastPing.ToString(CultureInfo.InvariantCulture)));
        }
    }

    private void OnFrame(string text)
    {
        // Pongs are tested first because they are not controller records; text that is neither is
        // reported as it came.
        if (Probe.TryReadPong(text, out var seq, out _, out _))
        {
            long sent;
            lock (pings)
            {
                // A pong with an unknown or already answered number is dropped, leaving the last
                // round trip as it was.
                if (!pings.Remove(seq, out sent)) return;
            }
            LastRoundTripMs = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
            return;
        }
        if (!ControllerJson.TryParse(text, out var record, out _))
        {
            Say("TV sent: " + text);
            return;
        }
        switch (record.screenName)
        {
            case ProtocolWords.PlayerID:
                // The number is not delimited: match the suffix this phone knows (its address).
                var v = record.screenValue;
                // For a value of "2" followed by this phone's address, the part before the address
                // gives player 2. The address alone, another phone's address, or anything but
                // digits in front leaves the number unchanged.
                if (LocalAddress.Length > 0 && v.EndsWith(LocalAddress, StringComparison.Ordinal) && v.Length > LocalAddress.Length
                    && int.TryParse(v[..^LocalAddress.Length], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                {
                    PlayerNumber = n;
                    Say($"You are player {n}");
                }
                break;
            case StaticData.DisconnectAll:
                Say("The TV ended the pairing (Disconnect)");
                // Only the screen is forgotten; the link and the player number stay until the
                // connection closes.
                Screen = ScreenValue = "";
                break;
            case ProtocolWords.Notice:
                Say("TV says: " + record.screenValue);
                break;
            default:
                // Any name not handled above is taken as the TV's current screen, so a new kind of
                // message needs its own case or it would overwrite Screen.
                Screen = record.screenName;
                ScreenValue = record.screenValue;
                Say($"TV screen: {Screen}" + (ScreenValue.Length > 0 ? $" ({ScreenValue})" : ""));
                break;
        }
    }

    /// <summary>Sends a button, as the phone app would for the screen the TV shows.</summary>
    public void Press(string button, bool pointerDown = false)
    {
        // Before the TV has sent a number or a screen, the record carries 0 and an empty screen
        // name.
        var record = new Controller { playerID = PlayerNumber, screenName = Screen, buttonName = button, isPointerUP = pointerDown };
        transport.Send(record.ToJson());
    }

    /// <summary>
    /// Sends the text as it is, without wrapping it in a record with the player and screen.
    /// </summary>
    public void SendRaw(string text) => transport.Send(text);

    private void Say(string line) => Said?.Invoke(line);

    public void Dispose() => transport.Dispose();
}

using QRCoder;

namespace Couchfire.Game.Backend;

/// <summary>
/// Runs the pairing chain's own code once on a background thread at start-up: the QR code library and
/// the reader of the backend's replies. Their first use compiled 30-80 ms of code on the frame loop,
/// in the frame that got the backend's first reply, while a phone may already be playing.
/// </summary>
public static class PairingWarmUp
{
    private static int started;

    /// <summary>Once per process; returns at once.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        new Thread(Run) { IsBackground = true, Name = "pairing warm-up", Priority = ThreadPriority.BelowNormal }.Start();
    }

    /// <summary>Encodes one code of the shape of a device id (32 hex digits, at the size shown) and reads one reply.</summary>
    public static void Run()
    {
        try
        {
            QrEncoder.Render("0123456789abcdef0123456789abcdef", 12, QRCodeGenerator.ECCLevel.M);
            BackendRecords.Read("{\"base_url\":\"http://127.0.0.1/\",\"status\":1}", "base_url", "status");
        }
        catch (Exception)
        {
            // Only a head start: the chain reports its own failures.
        }
    }
}

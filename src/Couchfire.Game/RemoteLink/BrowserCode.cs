using System.Globalization;
using Couchfire.Game.Backend;
using Couchfire.Runtime;

namespace Couchfire.Game.RemoteLink;

/// <summary>
/// The pairing panel's second code: the address of the controller page that the TV serves, for
/// phones without the app. Shown while the WebSocket endpoint listens and the page is served.
/// </summary>
public sealed class BrowserCode : Component
{
    public Image? codeImage;
    /// <summary>Everything of the second code (frame, words), hidden while there is nothing to scan.</summary>
    public GameObject? group;
    public Text? addressText;
    /// <summary>The port the page is served on; 0: no page.</summary>
    public int webPort;
    /// <summary>The page's host still starting: its port is taken once it is up.</summary>
    public Task<StartedServices>? services;
    public int modulePixels = 10;
    /// <summary>The app's code and its words: moved to the middle of the codes' area while this code is hidden.</summary>
    public Transform[] appParts = Array.Empty<Transform>();
    public float aloneShift = 215f;
    private float[]? baseX;
    private string shown = "\0";

    /// <summary>The page's address as the code carries it, or empty while phones cannot use it.</summary>
    public string url { get; private set; } = "";

    /// <summary>"http://" address ":" web port "/?ws=" endpoint port; an IPv6 address in brackets.</summary>
    public static string PageUrl(string address, int webPort, int wsPort)
    {
        var host = address.Contains(':') ? "[" + address + "]" : address;
        return $"http://{host}:{webPort.ToString(CultureInfo.InvariantCulture)}/?ws={wsPort.ToString(CultureInfo.InvariantCulture)}";
    }

    private void Place(bool both)
    {
        baseX ??= appParts.Select(t => t.localPosition.X).ToArray();
        for (var i = 0; i < appParts.Length; i++)
        {
            var p = appParts[i].localPosition;
            appParts[i].localPosition = new System.Numerics.Vector3(baseX[i] + (both ? 0f : aloneShift), p.Y, p.Z);
        }
    }

    public override void Update()
    {
        if (services is { IsCompleted: true } started)
        {
            if (started.IsCompletedSuccessfully) webPort = started.Result.WebPort;
            services = null;
        }
        var ws = MyController.Instance?.webServer?.endpoint;
        var address = MyController.Instance?.getMyIP() ?? "";
        var next = webPort > 0 && ws is { Listening: true } && address.Length > 0 ? PageUrl(address, webPort, ws.ListeningPort) : "";
        if (next == shown) return;
        shown = url = next;
        group?.SetActive(next.Length > 0);
        Place(next.Length > 0);
        if (next.Length == 0) return;
        if (addressText is not null) addressText.text = next.Replace("http://", "", StringComparison.Ordinal);
        if (codeImage is null) return;
        try
        {
            codeImage.sprite = Sprite.Create(QrEncoder.Render(next, modulePixels, QRCoder.QRCodeGenerator.ECCLevel.M), 100f);
            codeImage.color = Color.white;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Debug.Log("QR encoding failed: " + e.Message);
        }
    }
}

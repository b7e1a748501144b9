namespace Couchfire.Runtime;

/// <summary>Device services without a device: settable by tests, recording what the game asked for.</summary>
public sealed class HeadlessDevice : IDeviceServices
{
    private readonly List<string> openedUrls = new();

    public NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public string deviceUniqueIdentifier { get; set; } = "headless-device";
    public bool keepAwake { get; set; }
    public int QuitCalls { get; private set; }
    public bool TerminateCalled { get; private set; }
    public IReadOnlyList<string> OpenedUrls => openedUrls;
    /// <summary>What opening a URL does; tests and the command line plug in here.</summary>
    public Action<string>? UrlOpener { get; set; }

    public void Quit() => QuitCalls++;

    public void Terminate() => TerminateCalled = true;

    /// <summary>Whether this pretend device has a browser.</summary>
    public bool HasBrowser { get; set; } = true;

    public void OpenURL(string url)
    {
        openedUrls.Add(url);
        UrlOpener?.Invoke(url);
    }

    public void OpenURL(string url, Action<bool> opened)
    {
        OpenURL(url);
        opened(HasBrowser);
    }
}

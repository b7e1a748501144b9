namespace Couchfire.Runtime;

/// <summary>What the device offers the game: network state, identity, display and process control, the browser.</summary>
public interface IDeviceServices
{
    NetworkReachability internetReachability { get; }
    string deviceUniqueIdentifier { get; }
    bool keepAwake { get; set; }
    /// <summary>Called once the engine has run its quit callbacks.</summary>
    void Quit();
    /// <summary>Ends the own process at once.</summary>
    void Terminate();
    void OpenURL(string url);

    /// <summary>
    /// Opens a URL and reports, on any thread and possibly a moment later, whether a browser took it
    /// (false: nothing on this device could show it).
    /// </summary>
    void OpenURL(string url, Action<bool> opened)
    {
        OpenURL(url);
        opened(true);
    }
}

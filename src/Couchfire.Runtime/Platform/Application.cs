namespace Couchfire.Runtime;

/// <summary>The application as the game sees it: quitting, focus, the browser, the network.</summary>
public static class Application
{
    /// <summary>Asks to quit: quit callbacks run and preferences are saved at the end of this frame.</summary>
    public static void Quit()
    {
        Debug.Log("Application.Quit");
        Engine.Require().RequestQuit();
    }

    /// <summary>Ends the own process at once (preferences are saved first).</summary>
    public static void Terminate() => Engine.Require().Terminate();

    public static void OpenURL(string url) => Engine.Require().Device.OpenURL(url);

    /// <summary>As <see cref="OpenURL"/>; <paramref name="opened"/> hears on the main loop whether a browser took the address.</summary>
    public static void OpenURL(string url, Action<bool> opened)
    {
        var engine = Engine.Require();
        engine.Device.OpenURL(url, ok => engine.Post(() => opened(ok)));
    }

    public static bool isFocused => Engine.Require().HasFocus;

    public static NetworkReachability internetReachability => Engine.Require().Device.internetReachability;

    public static string? persistentDataPath => Engine.Require().DataDirectory;
}

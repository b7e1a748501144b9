using System.Reflection;

namespace Couchfire;

/// <summary>The options of an installed game: its version, the TV box's kiosk mode, and the icons for the desktop's menu.</summary>
internal static class ShippingOptions
{
    public const string Usage = """
          --kiosk                a TV box: full screen, no mouse pointer or on-screen mouse buttons,
                                 the pairing panel open at start and after every lost pairing; a
                                 focus loss does not end the game
          --write-icons DIR      write the game's icon as PNGs into DIR/hicolor/NxN/apps and exit
          --version              print the version and exit
        """;

    /// <summary>The version the build was made with (Directory.Build.props, or the publish script's).</summary>
    public static string Version =>
        typeof(ShippingOptions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ShippingOptions).Assembly.GetName().Version?.ToString(3)
        ?? "unknown";

    public static bool TryParse(string arg, Func<string> value, Options o)
    {
        switch (arg)
        {
            case "--kiosk":
                o.Kiosk = true;
                return true;
            case "--write-icons":
                o.IconsDirectory = value();
                return true;
            case "--version":
                o.Version = true;
                return true;
            default:
                return false;
        }
    }

    /// <summary>What the kiosk implies of the other options.</summary>
    public static void Apply(Options o)
    {
        if (!o.Kiosk) return;
        o.Fullscreen = true;
        o.OpenPairing = true;
    }
}

namespace Couchfire;

/// <summary>The command line, parsed.</summary>
public sealed class Options
{
    public bool Headless { get; set; }
    public string? ScreenshotPath { get; set; }
    public double? ExitAfterSeconds { get; set; }
    public string? SceneName { get; set; }
    public string? DataDirectory { get; set; }
    public bool Fullscreen { get; set; }
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    public bool OpenPairing { get; set; }
    public bool Quiet { get; set; }
    public bool Help { get; set; }
    public Couchfire.Protocol.SupportedGamePlayer Players { get; set; } = Couchfire.Protocol.SupportedGamePlayer.Single;
    public bool LevelGame { get; set; }
    public string GameId { get; set; } = "couchfire";
    public int Port { get; set; } = 60002;
    public string Listen { get; set; } = "";
    /// <summary>"embedded", "off" or the address of an external backend.</summary>
    public string Backend { get; set; } = "embedded";
    /// <summary>The WebSocket controller endpoint's port.</summary>
    public int WsPort { get; set; } = 60003;
    /// <summary>The port of the browser controller page.</summary>
    public int WebPort { get; set; } = 60004;
    /// <summary>Client mode: the phone-side server to connect to.</summary>
    public string ServerIp { get; set; } = "";
    /// <summary>Seed of the run's random draws; null for a fresh one each run.</summary>
    public int? Seed { get; set; }
    /// <summary>Map index (0-based) of the first game; null keeps the player's choice.</summary>
    public int? StartMap { get; set; }
    public bool Autopilot { get; set; }
    public float? PauseAt { get; set; }
    /// <summary>Seconds a phone lost mid-game keeps its seat; 0 for none.</summary>
    public float HoldSeatSeconds { get; set; }
    /// <summary>The leaderboard's name for this player; null for the profile's or the user's.</summary>
    public string? PlayerName { get; set; }
    public string? AudioOut { get; set; }
    /// <summary>End the run once the screen is drawn with all its art.</summary>
    public bool ExitWhenReady { get; set; }
    /// <summary>End the run once a log line holding this text was written (and the screen is ready).</summary>
    public string? ExitOn { get; set; }
    /// <summary>Seconds of game time to go on once the exit condition holds.</summary>
    public double? ExitDelay { get; set; }
    /// <summary>How the window draws; null: chosen from the graphics renderer.</summary>
    public Couchfire.Desktop.DesktopRenderer? Renderer { get; set; }
    /// <summary>With the screenshot, the same frame drawn the direct way.</summary>
    public string? ReferenceShotPath { get; set; }
    /// <summary>A TV box: full screen, no pointer, pairing panel open, focus loss does not quit.</summary>
    public bool Kiosk { get; set; }
    /// <summary>Write the icon PNGs here and exit.</summary>
    public string? IconsDirectory { get; set; }
    /// <summary>Print the version and exit.</summary>
    public bool Version { get; set; }
}

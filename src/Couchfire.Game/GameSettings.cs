using Couchfire.Protocol;

namespace Couchfire.Game;

/// <summary>What the command line may change of the scenes' defaults.</summary>
public sealed class GameSettings
{
    /// <summary>Start with the landing page's pairing panel open and the controller server running.</summary>
    public bool OpenPairing { get; init; }
    /// <summary>A lost focus (the window minimised) ends the game; a kiosk keeps playing.</summary>
    public bool QuitOnFocusLoss { get; init; } = true;
    /// <summary>Put the log switch on the landing page, so the game writes no diagnostic lines.</summary>
    public bool DisableLog { get; init; }
    public SupportedGamePlayer Players { get; init; } = SupportedGamePlayer.Single;
    public bool LevelGame { get; init; }
    public string GameId { get; init; } = "couchfire";
    public int Port { get; init; } = 60002;
    /// <summary>Address the controller server binds to; empty for the device's default addresses.</summary>
    public string ListenAddress { get; init; } = "";
    public float KeepAliveSeconds { get; init; } = 40f;
    /// <summary>The backend's address (scheme, host, port); null runs without a backend.</summary>
    public string? BackendUrl { get; init; }
    /// <summary>The TV's device secret, sent with its backend registrations; empty sends none.</summary>
    public string DeviceSecret { get; init; } = "";
    /// <summary>A line for the pairing panel about the backend (its data was reset); empty for none.</summary>
    public string BackendNotice { get; init; } = "";
    public string ShortLink { get; init; } = "https://couchfire.example/play";
    public string RatingLink { get; init; } = "https://couchfire.example/rate";
    public string LeaderboardId { get; init; } = "couchfire.best";
    /// <summary>The WebSocket controller endpoint's port; 0 picks a free one (tests).</summary>
    public int WsPort { get; init; } = 60003;
    /// <summary>The port the browser controller page is served on, once its host is up; 0 when there is none.</summary>
    public int WebPort { get; init; }
    /// <summary>
    /// The backend and the controller page when they start after the first frame: until this ends, the
    /// pairing chain waits for it; its values then stand for <see cref="BackendUrl"/> and <see cref="WebPort"/>.
    /// </summary>
    public Task<StartedServices>? Services { get; init; }
    /// <summary>The backend is one of <see cref="Services"/> (the embedded one): its address comes with them.</summary>
    public bool BackendStartsLater { get; init; }
    /// <summary>The phone-side server that client mode connects to.</summary>
    public string ServerIp { get; init; } = "";
    /// <summary>Its port; 20000 for the phone-side servers out there, another one in tests.</summary>
    public int ServerPort { get; init; } = 20000;
    /// <summary>Seconds a backend call may take to connect, and to bring its whole reply.</summary>
    public float BackendConnectTimeout { get; init; } = 5f;
    public float BackendReplyTimeout { get; init; } = 10f;
    /// <summary>Clock of the transports' timers; tests pass the headless clock.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
    /// <summary>Seed of the run's random draws; null picks one and logs it.</summary>
    public int? Seed { get; init; }
    /// <summary>Map index of the first game (a demo or a screenshot); null keeps the player's choice.</summary>
    public int? StartMap { get; init; }
    /// <summary>The craft flies and fires by itself.</summary>
    public bool Autopilot { get; init; }
    /// <summary>The game's on-screen Up, Down and Fire for a mouse or touch screen (shown while the pointer moves); off for a kiosk.</summary>
    public bool PointerControls { get; init; } = true;
    /// <summary>The leaderboard's name for this player; null for this computer's user name.</summary>
    public string? PlayerName { get; init; }
    /// <summary>Seconds a phone lost mid-game keeps its seat, the game paused; 0 ends the pairing at once.</summary>
    public float HoldSeatSeconds { get; init; }
    /// <summary>Pauses the first game after this many seconds of play.</summary>
    public float? PauseAt { get; init; }
}

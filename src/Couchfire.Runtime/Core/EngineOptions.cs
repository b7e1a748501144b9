namespace Couchfire.Runtime;

/// <summary>What a host hands the engine: the scenes, the platform services and where data lives.</summary>
public sealed class EngineOptions
{
    public required SceneTable Scenes { get; init; }
    public required IDeviceServices Device { get; init; }
    public IAudioOutput Audio { get; init; } = new SilentAudioOutput();
    public ILogSink Log { get; init; } = new ConsoleLogSink(null);
    /// <summary>Folder for preferences and logs; null keeps preferences in memory only.</summary>
    public string? DataDirectory { get; init; }
    public int StartScene { get; init; }
    /// <summary>The social service; by default a local leaderboard in the data folder.</summary>
    public ILeaderboardService? Leaderboard { get; init; }
    /// <summary>Seed of the run's random draws; null picks one (and the log names it).</summary>
    public int? Seed { get; init; }
}

using Couchfire.Game;
using Couchfire.Runtime;

namespace Couchfire.TestKit;

/// <summary>The real game on the headless clock.</summary>
public sealed class GameWorld
{
    /// <param name="beforeStart">Runs once the engine exists and before its first scene loads: objects made here come first in every frame.</param>
    public GameWorld(GameSettings? settings = null, int startScene = 0, string? dataDir = null, string deviceId = "tv-device-1",
        Action<Engine>? beforeStart = null)
    {
        Device.deviceUniqueIdentifier = deviceId;
        Settings = settings ?? Loopback();
        Clock = (Settings.Clock as ManualClock) ?? new ManualClock();
        Engine = CouchfireGame.CreateEngine(Settings, Device, null, Log, dataDir, startScene);
        if (dataDir is not null)
            lock (WithData) WithData.Add((System.IO.Path.GetFullPath(dataDir), Engine.Prefs));
        Host = new HeadlessHost(Engine, clock: Clock);
        beforeStart?.Invoke(Engine);
        // Tests look at what plays the moment a scene starts: the music is made first, as on a TV that
        // has been on for a second (a scene built sooner takes it a few frames later).
        var sounds = typeof(Couchfire.Game.Art.SoundArt);
        Task.WaitAll(sounds.GetProperties().Where(p => p.PropertyType == typeof(Task<AudioClip>)).Select(p => (Task)p.GetValue(null)!).ToArray());
        Engine.Start();
    }

    private static readonly List<(string dir, PreferenceStore prefs)> WithData = new();

    /// <summary>
    /// Waits for the preference writes still running in the background of every world whose data
    /// folder is under <paramref name="folder"/>, so that a test can delete the folder (a scene load
    /// writes in the background, and a file written during the delete leaves it not empty).
    /// </summary>
    public static void WaitForWritesUnder(string folder)
    {
        var root = System.IO.Path.GetFullPath(folder) + System.IO.Path.DirectorySeparatorChar;
        List<PreferenceStore> stores;
        lock (WithData)
        {
            stores = WithData.Where(w => (w.dir + System.IO.Path.DirectorySeparatorChar).StartsWith(root, StringComparison.Ordinal)).Select(w => w.prefs).ToList();
            WithData.RemoveAll(w => stores.Contains(w.prefs));
        }
        foreach (var prefs in stores) prefs.WaitForWrites();
    }

    /// <summary>Settings for a TV on loopback with an ephemeral port and the game's own clock.</summary>
    public static GameSettings Loopback(Couchfire.Protocol.SupportedGamePlayer players = Couchfire.Protocol.SupportedGamePlayer.Single,
        bool levelGame = false, bool openPairing = false, bool disableLog = false, string? backend = null, string deviceSecret = "", float holdSeat = 0f, int wsPort = 0) => new()
    {
        HoldSeatSeconds = holdSeat,
        BackendUrl = backend,
        DeviceSecret = deviceSecret,
        Players = players,
        LevelGame = levelGame,
        OpenPairing = openPairing,
        DisableLog = disableLog,
        ListenAddress = "127.0.0.1",
        Port = 0,
        WsPort = wsPort,
        GameId = "game-42",
        Clock = new ManualClock(),
    };

    public GameSettings Settings { get; }
    public ManualClock Clock { get; }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public HeadlessDevice Device { get; } = new();
    public MemoryLogSink Log { get; } = new();

    public string Scene => SceneManager.GetActiveScene().name;

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunFor(double seconds) => Host.RunFor(seconds);

    /// <summary>Presses a key: down in the next frame, up in the one after.</summary>
    public void Tap(KeyCode key)
    {
        Engine.Input.Tap(key);
        Step(2);
    }

    /// <summary>
    /// Steps frames until the condition holds. Real sockets need real time to deliver, so each
    /// frame that finds nothing waits a millisecond; the game's clock moves one frame per step.
    /// </summary>
    public bool Pump(Func<bool> condition, int maxFrames = 1500)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Host.Finished) return condition();
            Step();
            if (!condition()) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Opens pairing as the remote's OK key does, and returns the port the TV listens on.</summary>
    public int StartPairing()
    {
        if (!Server.gameObject.activeSelf) Tap(KeyCode.Return);
        Assert(Server._tcpServer!.Listening, "the controller server is not listening");
        return Server._tcpServer.Endpoints[0].Port;
    }

    public Couchfire.Game.RemoteLink.MyAndroidServer Server => Couchfire.Game.RemoteLink.MyController.Instance!.androidServer!;
    public Couchfire.Game.RemoteLink.MyWebServer Web => Couchfire.Game.RemoteLink.MyController.Instance!.webServer!;

    /// <summary>The port of the WebSocket endpoint, which listens while pairing is open.</summary>
    public int WsPort => Web.endpoint!.ListeningPort;

    public Couchfire.Game.RemoteLink.WifiManager Wifi => Couchfire.Game.RemoteLink.WifiManager.Instance!;

    private static void Assert(bool condition, string message)
    {
        if (!condition) throw new InvalidOperationException(message);
    }

    public static T Find<T>(string objectName) where T : Component =>
        GameObject.Find(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"{objectName} has no {typeof(T).Name}");
}

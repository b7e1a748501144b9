using Couchfire;
using Couchfire.Backend;
using Couchfire.Desktop;
using Couchfire.Game;
using Couchfire.Runtime;

Options options;
try
{
    options = CommandLine.Parse(args);
}
catch (CommandLine.UsageException e)
{
    Console.Error.WriteLine($"Couchfire: {e.Message}");
    Console.Error.WriteLine();
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
// Refused before anything starts (data folder, log, backend): a scene that does not exist, or a
// window with no display to open it on.
if (options.SceneName is { } askedScene && CouchfireGame.CreateScenes(new GameSettings()).IndexOf(askedScene) < 0)
{
    Console.Error.WriteLine($"Couchfire: --scene: no scene named '{askedScene}'");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (!options.Headless && DisplayCheck.Problem() is { } noDisplay)
{
    Console.Error.WriteLine($"Couchfire: {noDisplay}");
    return 1;
}

var dataDir = options.DataDirectory
    ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "couchfire");
Directory.CreateDirectory(dataDir);
using var log = new ConsoleLogSink(Path.Combine(dataDir, "couchfire.log"));
log.Write($"Couchfire starting; data in {dataDir}");

// The embedded backend: a fresh machine pairs with no set-up.
Microsoft.AspNetCore.Builder.WebApplication? backend = null;
string? backendUrl = options.Backend switch { "off" => null, "embedded" => null, _ => options.Backend };
if (options.Backend == "embedded")
{
    try
    {
        (backend, backendUrl) = await BackendApp.StartAsync(Path.Combine(dataDir, "backend.db"), "http://127.0.0.1:0");
        log.Write($"Embedded backend at {backendUrl}");
    }
    catch (Exception e) when (e is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
    {
        log.Write($"Embedded backend could not start ({e.Message}); phones pair by address only");
    }
}

try
{
    var settings = new GameSettings
    {
        OpenPairing = options.OpenPairing,
        DisableLog = options.Quiet,
        Players = options.Players,
        LevelGame = options.LevelGame,
        GameId = options.GameId,
        Port = options.Port,
        ListenAddress = options.Listen,
        BackendUrl = backendUrl,
        Seed = options.Seed,
        StartMap = options.StartMap,
        Autopilot = options.Autopilot,
        PauseAt = options.PauseAt,
    };
    var scenes = CouchfireGame.CreateScenes(settings);
    var start = 0;
    if (options.SceneName is { } sceneName)
    {
        start = scenes.IndexOf(sceneName);
    }
    // A machine without a network still plays locally against its own backend.
    var device = new DesktopDevice(dataDir) { LoopbackCountsAsNetwork = backend is not null };

    if (options.Headless)
    {
        using var recorder = options.AudioOut is { } wav ? new WavRecorder(new SilentAudioOutput(), wav) : null;
        var engine = CouchfireGame.CreateEngine(settings, device, recorder ?? (IAudioOutput)new SilentAudioOutput(), log, dataDir, start);
        var host = new HeadlessHost(engine);
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        host.RunRealtime(options.ExitAfterSeconds, stop.Token);
        engine.Prefs.Save();
        return 0;
    }

    var audio = RaylibAudioOutput.Open(log);
    if (options.AudioOut is { } wavFile) audio = new WavRecorder(audio, wavFile);
    try
    {
        var engine = CouchfireGame.CreateEngine(settings, device, audio, log, dataDir, start);
        using var window = new DesktopHost(engine, new DesktopOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Fullscreen = options.Fullscreen,
            ScreenshotPath = options.ScreenshotPath,
            ExitAfterSeconds = options.ExitAfterSeconds,
        });
        var code = window.Run();
        engine.Prefs.Save();
        return code;
    }
    finally
    {
        (audio as IDisposable)?.Dispose();
    }
}
finally
{
    if (backend is not null) await backend.DisposeAsync();
}

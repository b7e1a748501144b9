using Couchfire;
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

var settings = new GameSettings
{
    OpenPairing = options.OpenPairing,
    DisableLog = options.Quiet,
    Players = options.Players,
    LevelGame = options.LevelGame,
    GameId = options.GameId,
    Port = options.Port,
    ListenAddress = options.Listen,
};
var scenes = CouchfireGame.CreateScenes(settings);
var start = 0;
if (options.SceneName is { } sceneName)
{
    start = scenes.IndexOf(sceneName);
    if (start < 0)
    {
        Console.Error.WriteLine($"Couchfire: --scene: no scene named '{sceneName}'");
        Console.Error.WriteLine(CommandLine.Usage);
        return 2;
    }
}

var dataDir = options.DataDirectory
    ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "couchfire");
Directory.CreateDirectory(dataDir);
using var log = new ConsoleLogSink(Path.Combine(dataDir, "couchfire.log"));
log.Write($"Couchfire starting; data in {dataDir}");

if (options.Headless)
{
    var device = new DesktopDevice(dataDir);
    var engine = CouchfireGame.CreateEngine(settings, device, new SilentAudioOutput(), log, dataDir, start);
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
try
{
    var engine = CouchfireGame.CreateEngine(settings, new DesktopDevice(dataDir), audio, log, dataDir, start);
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

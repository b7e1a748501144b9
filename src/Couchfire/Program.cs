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
if (options.Version)
{
    Console.WriteLine($"Couchfire {ShippingOptions.Version}");
    return 0;
}
if (options.IconsDirectory is { } iconsDir) return IconFiles.Write(iconsDir);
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

// With the pairing panel open from the start its server listens in the first frame; the first opening
// of a socket in the process (the socket engine, the address look-ups) is paid on a worker meanwhile.
if (options.OpenPairing) Couchfire.Transport.TransportWarmUp.Start();
NativeHeap.Tune();

// From here on Ctrl-C and SIGTERM stop the game through its shutdown path, even while it starts up.
StopSignal.Listen();

var dataDir = options.DataDirectory
    ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "couchfire");
if (DataFolder.Problem(dataDir) is { } unusable)
{
    Console.Error.WriteLine($"Couchfire: {unusable}");
    return 2;
}
// --quiet: the console gets warnings and errors only; the log file still gets everything.
using var fileLog = new ConsoleLogSink(Path.Combine(dataDir, "couchfire.log"), console: !options.Quiet);
ILogSink log = options.Quiet ? new ConsoleWarnings(fileLog) : fileLog;
log.Write($"Couchfire starting; data in {dataDir}");

// The embedded backend (a fresh machine pairs with no set-up) and the browser controller page (phones
// without the app play in their browser) start once the first frame is on the screen, off the frame
// loop: a player sees the game first, and the pairing chain waits for them if Return comes sooner.
Microsoft.AspNetCore.Builder.WebApplication? backend = null;
Couchfire.Web.WebControllerHost? controllerPage = null;
var services = new TaskCompletionSource<StartedServices>(TaskCreationOptions.RunContinuationsAsynchronously);
var device = new DesktopDevice(dataDir);
var servicesStarting = 0;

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
        // An address given is used at once; the embedded backend's comes once it has started.
        BackendUrl = options.Backend is "off" or "embedded" ? null : options.Backend,
        BackendStartsLater = options.Backend == "embedded",
        Services = services.Task,
        // Only a backend we talk to needs it; without one, no file is made.
        DeviceSecret = options.Backend == "off" ? "" : DeviceSecretFile.LoadOrCreate(dataDir, log),
        WsPort = options.WsPort,
        ServerIp = options.ServerIp,
        Seed = options.Seed,
        StartMap = options.StartMap,
        Autopilot = options.Autopilot,
        PauseAt = options.PauseAt,
        HoldSeatSeconds = options.HoldSeatSeconds,
        PlayerName = options.PlayerName,
        QuitOnFocusLoss = !options.Kiosk,
        PointerControls = !options.Kiosk,
    };
    var scenes = CouchfireGame.CreateScenes(settings);
    var start = 0;
    if (options.SceneName is { } sceneName)
    {
        start = scenes.IndexOf(sceneName);
    }

    // One loop and one way out for both hosts: the host base ends the run on quit, on --exit-after,
    // on a closed window and on SIGINT or SIGTERM, and runs the shutdown steps added here.
    var audio = options.Headless ? new SilentAudioOutput() : RaylibAudioOutput.Open(log);
    // A recording passes the sound on and finishes its file on the way out.
    if (options.AudioOut is { } wav) audio = new WavRecorder(audio, wav);
    Engine? running = null;
    var watched = ExitOptions.Watch(log, options, () => running?.UnscaledTime ?? 0, out var exitWhen, out var reached);
    var engine = running = CouchfireGame.CreateEngine(settings, device, audio, watched, dataDir, start);
    using GameHost host = options.Headless
        ? new HeadlessHost(engine) { ExitAfterSeconds = options.ExitAfterSeconds }
        : new DesktopHost(engine, new DesktopOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Fullscreen = options.Fullscreen,
            HideCursor = options.Kiosk,
            ScreenshotPath = options.ScreenshotPath,
            ExitAfterSeconds = options.ExitAfterSeconds,
            Renderer = options.Renderer,
            ReferenceShotPath = options.ReferenceShotPath,
        });
    host.ExitWhen = exitWhen;
    engine.AfterFirstFrame(() => StartServices().GetAwaiter().GetResult());
    host.OnShutdown(() =>
    {
        // One that never began does not begin now; one under way is not waited for (the process ends).
        Interlocked.Exchange(ref servicesStarting, 1);
        if (services.Task.IsCompleted && backend is not null) StopBackend(backend);
    }, "backend");
    // Start-up is timed by this line (bench/Shipping), from the exec on.
    var firstFrame = false;
    host.FrameDone += _ =>
    {
        if (firstFrame) return;
        firstFrame = true;
        log.Write("First frame shown");
    };
    host.OnShutdown(() => (audio as IDisposable)?.Dispose(), "audio");
    var ran = System.Diagnostics.Stopwatch.StartNew();
    var code = host.Run();
    // Stopped by the time bound before what the script waited for.
    if (code == 0 && !reached() && options.ExitAfterSeconds is { } bound && ran.Elapsed.TotalSeconds >= bound && !StopSignal.Requested)
    {
        log.Write(options.ExitOn is { } text
            ? $"Exit: no log line held '{text}' (with the screen ready) within {options.ExitAfterSeconds:0.###} s"
            : $"Exit: the screen was not ready within {options.ExitAfterSeconds:0.###} s");
        code = ExitOptions.NotReached;
    }
    log.Write(code == 0 ? "Couchfire stopped" : $"Couchfire stopped with code {code}");
    return code;
}
finally
{
    if (services.Task.IsCompleted)
    {
        if (controllerPage is not null) await controllerPage.DisposeAsync();
        // Its database may want to fold its write-ahead log back in (a flush to disk) on the way out; a
        // busy disk must not hold the exit up, and the log is as safe left for the next start.
        StopTimes.Mark("page");
        if (backend is not null) await Task.WhenAny(backend.DisposeAsync().AsTask(), Task.Delay(TimeSpan.FromSeconds(0.3)));
        StopTimes.Mark("database");
    }
    else services.TrySetResult(new StartedServices(null, 0));
    // What the way out took, phase by phase, for whoever wonders why a stop was slow.
    if (StopTimes.Summary() is { } stopped) log.Write(stopped);
}

async Task StartServices()
{
    // Too late once the shutdown has begun.
    if (Interlocked.Exchange(ref servicesStarting, 1) == 1) return;
    string? backendUrl = options.Backend switch { "off" => null, "embedded" => null, _ => options.Backend };
    var backendNotice = "";
    try
    {
        if (options.Backend == "embedded")
        {
            try
            {
                (backend, backendUrl) = await BackendApp.StartAsync(Path.Combine(dataDir, "backend.db"), "http://127.0.0.1:0");
                log.Write($"Embedded backend at {backendUrl}");
                if (backend.Services.GetService(typeof(Couchfire.Backend.Store.IBackendStore)) is Couchfire.Backend.Store.SqliteBackendStore { SetAsidePath: { } aside } store)
                {
                    log.Write($"Embedded backend: {store.Path} could not be read ({store.SetAsideReason}); kept as {aside}, started with a new one");
                    backendNotice = "The pairing data on this TV was damaged and has been reset; the old file is kept.";
                }
                // A machine without a network still plays locally against its own backend.
                device.LoopbackCountsAsNetwork = true;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
            {
                log.Write($"Embedded backend could not start ({e.Message}); phones pair by address only");
            }
        }
        controllerPage = await ControllerPageHost.StartAsync(options.Listen, options.WebPort, log);
    }
    finally
    {
        services.TrySetResult(new StartedServices(backendUrl, controllerPage?.Port ?? 0, backendNotice));
    }
}

// Open keep-alive connections must not hold the exit up: the backend gets a second to stop.
static void StopBackend(Microsoft.AspNetCore.Builder.WebApplication backend)
{
    using var budget = new CancellationTokenSource(TimeSpan.FromSeconds(1));
    try
    {
        backend.StopAsync(budget.Token).Wait(TimeSpan.FromSeconds(1.5));
    }
    catch (AggregateException)
    {
        // Stopped by the budget: the process ends anyway.
    }
}

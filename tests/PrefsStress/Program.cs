using Couchfire.Runtime;

if (args.Length > 1 && args[1] == "engine")
{
    // A running game that changes one value ten times, 100 ms apart, reporting each change, until killed.
    var table = new SceneTable();
    table.Add("Empty", () => { });
    var engine = new Engine(new EngineOptions
    {
        Scenes = table, Device = new HeadlessDevice(), Log = new MemoryLogSink(), Audio = new SilentAudioOutput(),
        DataDirectory = Path.GetDirectoryName(Path.GetFullPath(args[0])),
    });
    var host = new HeadlessHost(engine) { StopOnSignals = false };
    var changes = 0;
    var lastChange = 0.0;
    host.FrameDone += _ =>
    {
        if (changes >= 10 || engine.UnscaledTime - lastChange < 0.1) return;
        engine.Prefs.SetInt("counter", ++changes);
        lastChange = engine.UnscaledTime;
        Console.WriteLine(changes);
    };
    return host.Run();
}

// Saves the preference store as fast as it can, reporting each finished save, until killed.
var store = new PreferenceStore(args[0]);
store.Load();
var padding = new string('x', 2000);
for (var i = store.GetInt("counter"); ; i++)
{
    store.SetInt("counter", i);
    store.SetString("padding", padding + i);
    store.Save();
    Console.WriteLine(i);
}

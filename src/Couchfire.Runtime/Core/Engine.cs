using System.Numerics;

namespace Couchfire.Runtime;

/// <summary>
/// The main loop and everything it owns: objects, scenes, time, delayed calls, sequences, physics,
/// input, UI events and preferences. One engine runs at a time; a host creates it and ticks it.
/// </summary>
public sealed class Engine
{
    public const float FixedStep = 0.02f;
    private const int MaxFixedStepsPerFrame = 8;

    private readonly List<Component> live = new();
    // Only components that override a per-frame or per-step callback are called for it.
    private readonly List<Component> updaters = new();
    private readonly List<Component> fixedUpdaters = new();
    private readonly List<Component> startQueue = new();
    private readonly List<GameObject> objects = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<(GameObject target, double due)> timedDestroys = new();
    private readonly List<GameObject> componentsDirty = new();
    private readonly Queue<bool> focusEvents = new();
    private readonly List<GameObject> subtree = new();
    private double fixedAccumulator;
    private bool objectsDirty;
    private bool quitHandled;

    public Engine(EngineOptions options)
    {
        Scenes = options.Scenes;
        Device = options.Device;
        Audio = options.Audio;
        LogSink = options.Log;
        DataDirectory = options.DataDirectory;
        Prefs = new PreferenceStore(options.DataDirectory is null ? null : Path.Combine(options.DataDirectory, "preferences.json"));
        Calls = new DelayedCalls(this);
        Loader = new SceneLoader(this);
        Sequences = new Sequences(this);
        Physics = new Physics2DWorld();
        EventSystem = new EventSystem(this);
        startScene = options.StartScene;
        Leaderboard = options.Leaderboard ?? new LocalLeaderboard(options.DataDirectory);
        Current = this;
        // A new game starts from clean static state: live-instance slots and callback lists.
        GameStatics.ResetAll();
        Debug.logEnabled = true;
        Random = new RandomStream(options.Seed ?? System.Random.Shared.Next());
        Debug.Log($"Random seed: {Random.seed.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        Prefs.Load();
    }

    private readonly int startScene;

    /// <summary>The running engine; set by its constructor.</summary>
    public static Engine? Current { get; private set; }

    internal static Engine Require() => Current ?? throw new InvalidOperationException("No engine is running.");

    public SceneTable Scenes { get; }
    public IDeviceServices Device { get; }
    public IAudioOutput Audio { get; }
    public ILogSink LogSink { get; }
    public string? DataDirectory { get; }
    public PreferenceStore Prefs { get; }
    public ILeaderboardService Leaderboard { get; }
    public InputState Input { get; } = new();
    /// <summary>The run's random stream, seeded once; see <see cref="GameRandom"/>.</summary>
    public RandomStream Random { get; }
    public EventSystem EventSystem { get; }
    public RenderRegistry Render { get; } = new();

    /// <summary>The thread-safe door into the frame loop; see <see cref="FrameInbox"/>.</summary>
    public FrameInbox Inbox { get; } = new();
    internal DelayedCalls Calls { get; }
    internal Sequences Sequences { get; }
    internal Physics2DWorld Physics { get; }
    internal List<GameObject> Objects => objects;
    /// <summary>Components called every frame, and every physics step: only those that override the callback.</summary>
    internal (int perFrame, int perStep, int live) CallbackCounts => (updaters.Count, fixedUpdaters.Count, live.Count);

    public Scene ActiveScene => Loader.ActiveScene;

    /// <summary>Whether the frame running now ends in a scene load or in building a background load's scene.</summary>
    public bool EndsInSceneWork => Loader.LoadsAtFrameEnd || Loader.BuildsAheadAtFrameEnd;
    public bool Started { get; private set; }
    public bool QuitRequested { get; private set; }
    public bool Terminated { get; private set; }
    public bool HasFocus { get; private set; } = true;
    /// <summary>The window's size in pixels, as the host last reported it.</summary>
    public (int width, int height) WindowSize { get; set; } = (Screen.width, Screen.height);
    public bool Finished => Terminated || ShutDown || (QuitRequested && quitHandled);
    /// <summary>The run is over: <see cref="Shutdown"/> has run.</summary>
    public bool ShutDown { get; private set; }

    // time
    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double ScaledTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public int FrameCount { get; private set; }
    internal bool InFixedStep { get; private set; }

    /// <summary>Raised after a scene has been built and its objects woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised when a playing scene names the art of the scene that usually follows it (<see cref="SceneManager.ArtAhead"/>).</summary>
    public event Action<IReadOnlyList<Texture2D>>? ArtAskedAhead;

    internal void AskArtAhead(IReadOnlyList<Texture2D> art) => ArtAskedAhead?.Invoke(art);

    /// <summary>Loads the start scene. Hosts call it once before the first tick.</summary>
    public void Start()
    {
        if (Started) return;
        Started = true;
        Loader.LoadNow(startScene);
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds; <paramref name="draw"/> runs where drawing belongs.</summary>
    public void Tick(float unscaledDelta, Action? draw = null)
    {
        if (!Started) Start();
        if (Finished) return;
        Current = this;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * Math.Max(0f, TimeScale);
        UnscaledTime += unscaledDelta;
        ScaledTime += DeltaTime;

        HostEventsAndInput();
        StartNewComponents();
        PhysicsSteps();
        FrameCallbacks();
        DueCallsAndSequences();
        draw?.Invoke();
        Sequences.RunEndOfFrame();
        EndOfFrame();
        if (FrameCount == 1) StartAfterFirstFrame();
    }

    private List<Action>? afterFirstFrame = new();

    /// <summary>
    /// Work that is not needed for the first picture (services a player uses later, warm-ups): started
    /// on a worker once the first frame has ended, so it neither delays that frame nor runs on the loop.
    /// Registered after that, it starts at once. Main loop only.
    /// </summary>
    public void AfterFirstFrame(Action work)
    {
        if (afterFirstFrame is null) Queue(work);
        else afterFirstFrame.Add(work);
    }

    private void StartAfterFirstFrame()
    {
        var works = afterFirstFrame;
        afterFirstFrame = null;
        foreach (var work in works ?? []) Queue(work);
    }

    private void Queue(Action work) => ThreadPool.UnsafeQueueUserWorkItem(w =>
    {
        try
        {
            w();
        }
        catch (Exception e)
        {
            LogSink.Write($"Start-up work failed: {e.GetType().Name}: {e.Message}");
        }
    }, work, preferLocal: false);

    /// <summary>Focus changes, work posted from other threads, input sources (phones), then UI events.</summary>
    private void HostEventsAndInput()
    {
        Input.BeginFrame();
        while (focusEvents.TryDequeue(out var focus)) DeliverFocus(focus);
        Inbox.Drain();
        EventSystem.Process();
    }

    private void StartNewComponents() => RunStarts();

    /// <summary>As many fixed steps as the scaled time owes, at most a few per frame.</summary>
    private void PhysicsSteps()
    {
        fixedAccumulator += DeltaTime;
        var steps = 0;
        while (fixedAccumulator >= FixedStep - 1e-6 && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= FixedStep;
            steps++;
            FixedStepOnce();
        }
        if (steps == MaxFixedStepsPerFrame) fixedAccumulator = 0;
    }

    private void FrameCallbacks()
    {
        for (var i = 0; i < updaters.Count; i++)
        {
            var c = updaters[i];
            if (c.started && c.isActiveAndEnabled) Guard(c, static x => x.Update());
        }
    }

    private void DueCallsAndSequences()
    {
        Calls.Run(ScaledTime);
        Sequences.RunFrame();
        RunTimedDestroys();
        Audio.Update();
    }

    private void FixedStepOnce()
    {
        // Everything of the step, contacts and sequences resumed by it included, reads the step as its frame time.
        InFixedStep = true;
        for (var i = 0; i < fixedUpdaters.Count; i++)
        {
            var c = fixedUpdaters[i];
            if (c.started && c.isActiveAndEnabled) Guard(c, static x => x.FixedUpdate());
        }
        Physics.Step(FixedStep);
        Sequences.RunFixed();
        InFixedStep = false;
    }

    private void RunStarts()
    {
        var n = startQueue.Count;
        var any = false;
        for (var i = 0; i < n; i++)
        {
            var c = startQueue[i];
            if (c.destroyed || !c.isActiveAndEnabled) continue;
            c.started = true;
            any = true;
            Guard(c, static x => x.Start());
        }
        if (any || n > 0) startQueue.RemoveAll(static c => c.started || c.destroyed);
    }

    private void EndOfFrame()
    {
        if (destroyQueue.Count > 0)
        {
            for (var i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
            destroyQueue.Clear();
        }

        Loader.RunPending();

        Compact();
        // Written off the frame loop, at most a second after the change.
        Prefs.Flush(UnscaledTime);

        if (QuitRequested && !quitHandled)
        {
            quitHandled = true;
            for (var i = 0; i < live.Count; i++)
            {
                var c = live[i];
                if (!c.destroyed) Guard(c, static x => x.OnApplicationQuit());
            }
            Prefs.Save();
        }
    }

    internal void Compact()
    {
        if (componentsDirty.Count > 0)
        {
            foreach (var go in componentsDirty) go.components.RemoveAll(static c => c.destroyed);
            componentsDirty.Clear();
        }
        if (!objectsDirty) return;
        objectsDirty = false;
        objects.RemoveAll(static o => o.destroyed);
        live.RemoveAll(static c => c.destroyed);
        updaters.RemoveAll(static c => c.destroyed);
        fixedUpdaters.RemoveAll(static c => c.destroyed);
    }

    // ---- scenes ----

    internal SceneLoader Loader { get; }

    internal void RequestLoad(int buildIndex) => Loader.RequestLoad(buildIndex);

    internal AsyncOperation RequestLoadAsync(int buildIndex) => Loader.RequestLoadAsync(buildIndex);

    internal void RaiseSceneLoaded(Scene scene) => SceneLoaded?.Invoke(scene);

    internal void Register(GameObject go)
    {
        objects.Add(go);
        Loader.Register(go);
        go.SetActiveInHierarchyQuiet(true);
    }

    // ---- component lifecycle ----

    internal void Awaken(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            live.Add(c);
            var calls = CallbackTable.Of(c.GetType());
            if (calls.Update) updaters.Add(c);
            if (calls.FixedUpdate) fixedUpdaters.Add(c);
            Guard(c, static x => x.Awake());
            if (c.destroyed || c.gameObject.destroyed) return;
            if (!c.inStartQueue)
            {
                c.inStartQueue = true;
                startQueue.Add(c);
            }
        }
        if (c.enabled && c.gameObject.activeInHierarchy && !c.enableNotified) NotifyEnable(c);
    }

    internal void NotifyEnable(Component c)
    {
        if (c.enableNotified || c.destroyed) return;
        c.enableNotified = true;
        if (c is IEngineHooks hooks) hooks.Enabled(this);
        Guard(c, static x => x.OnEnable());
    }

    internal void NotifyDisable(Component c)
    {
        if (!c.enableNotified) return;
        c.enableNotified = false;
        Guard(c, static x => x.OnDisable());
        if (c is IEngineHooks hooks) hooks.Disabled(this);
    }

    internal void Deactivate(Component c)
    {
        NotifyDisable(c);
        Sequences.StopAll(c);
    }

    internal void Destroy(GameObject target, float delay)
    {
        if (target.destroyed || target.isTemplate) return;
        if (delay > 0f)
        {
            timedDestroys.Add((target, ScaledTime + delay));
            return;
        }
        if (target.destroyPending) return;
        target.destroyPending = true;
        destroyQueue.Add(target);
    }

    private void RunTimedDestroys()
    {
        for (var i = timedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = timedDestroys[i];
            if (target.destroyed) timedDestroys.RemoveAt(i);
            else if (due <= ScaledTime + 1e-9)
            {
                timedDestroys.RemoveAt(i);
                Destroy(target, 0f);
            }
        }
    }

    internal void DestroyNow(GameObject target)
    {
        if (target.destroyed || target.isTemplate) return;
        subtree.Clear();
        CollectSubtree(target, subtree);
        var doomed = subtree.ToArray();
        foreach (var go in doomed)
            foreach (var c in go.components)
                if (!c.destroyed) Deactivate(c);
        foreach (var go in doomed)
        {
            foreach (var c in go.components)
            {
                if (c.destroyed) continue;
                if (c.awoken) Guard(c, static x => x.OnDestroy());
                c.destroyed = true;
                Calls.DropOwner(c);
                Sequences.StopAll(c);
            }
            go.destroyed = true;
            go.SetActiveInHierarchyQuiet(false);
        }
        target.transform.DetachFromParent();
        objectsDirty = true;
        EventSystem.ClearSelectionIfGone();
    }

    internal void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        var go = c.gameObject;
        if (go.isTemplate)
        {
            c.destroyed = true;
            go.components.Remove(c);
            return;
        }
        Deactivate(c);
        if (c.awoken) Guard(c, static x => x.OnDestroy());
        c.destroyed = true;
        Calls.DropOwner(c);
        Sequences.StopAll(c);
        componentsDirty.Add(go);
        objectsDirty = true;
    }

    private static void CollectSubtree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var children = go.transform.Children;
        for (var i = 0; i < children.Count; i++) CollectSubtree(children[i].gameObject, into);
    }

    // ---- copies of templates ----

    internal GameObject Copy(GameObject original, Vector3 position, float rotation, Transform? parent)
    {
        var wasBuilding = Loader.BeginBuilding();
        GameObject root;
        try
        {
            root = TemplateCopier.CopyTree(this, original);
        }
        finally
        {
            Loader.EndBuilding(wasBuilding);
        }
        if (parent is not null) root.transform.SetParent(parent, false);
        root.transform.position = position;
        root.transform.rotation = rotation;
        root.RefreshActive();
        Loader.WakeIfOutermost(wasBuilding);
        return root;
    }

    // ---- work from other threads ----

    /// <summary>Runs <paramref name="work"/> on the main loop at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action work) => Inbox.Post(work);

    /// <summary>Calls <paramref name="drain"/> at the start of every frame until the handle is disposed. Safe from any thread.</summary>
    public IDisposable AddInputSource(Action drain) => Inbox.AddInputSource(drain);

    // ---- platform events ----

    /// <summary>Queues a focus change; it reaches the components at the start of the next frame.</summary>
    public void QueueFocus(bool hasFocus) => focusEvents.Enqueue(hasFocus);

    private void DeliverFocus(bool hasFocus)
    {
        HasFocus = hasFocus;
        var n = live.Count;
        for (var i = 0; i < n; i++)
        {
            var c = live[i];
            if (c.isActiveAndEnabled) Guard(c, hasFocus ? static x => x.OnApplicationFocus(true) : static x => x.OnApplicationFocus(false));
        }
    }

    internal void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// Ends the run: the quit callbacks (unless the game already quit), every object destroyed, so
    /// servers stop and sockets close, and the preferences saved. Hosts call it once, on every way out.
    /// </summary>
    public void Shutdown()
    {
        if (ShutDown) return;
        Current = this;
        QuitRequested = true;
        if (!quitHandled)
        {
            quitHandled = true;
            for (var i = 0; i < live.Count; i++)
            {
                var c = live[i];
                if (!c.destroyed) Guard(c, static x => x.OnApplicationQuit());
            }
        }
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.destroyed && go.transform.parent is null) DestroyNow(go);
        }
        Compact();
        Prefs.Save();
        ShutDown = true;
    }

    internal void Terminate()
    {
        if (Terminated) return;
        Terminated = true;
        Prefs.Save();
        Device.Terminate();
    }

    internal static void Guard(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Debug.Log($"{c.GetType().Name} on {c.gameObject.name}: {e.GetType().Name}: {e.Message}");
        }
    }
}

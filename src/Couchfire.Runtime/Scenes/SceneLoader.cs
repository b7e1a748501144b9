namespace Couchfire.Runtime;

/// <summary>
/// Loading scenes for the engine: a load asked for during a frame happens at its end, a background
/// load a couple of frames later; loading replaces every object of the active scene except those kept
/// across loads. Objects made while a scene (or a copy) is being built wait and are woken together.
/// A background load builds its scene at the end of the frame it was asked in, asleep and out of the
/// look-ups, while the scene before it goes on; the next frame ends in the switch (the old scene
/// goes, the new one is woken), so no frame pays for both the build and the switch.
/// </summary>
internal sealed class SceneLoader(Engine engine)
{
    private readonly List<GameObject> newObjects = new();
    private int pendingLoad = -1;
    private AsyncOperation? pendingAsync;
    private int asyncFramesLeft;
    private bool building;
    private Scene buildingScene;
    private int sceneHandles;
    // A background load's scene, built ahead and waiting for its switch.
    private readonly List<GameObject> prebuilt = new();
    private Scene prebuiltScene;
    private bool hasPrebuilt;

    public Scene ActiveScene { get; private set; }

    public void RequestLoad(int buildIndex)
    {
        pendingAsync = null;
        DropPrebuilt();
        pendingLoad = buildIndex;
    }

    public AsyncOperation RequestLoadAsync(int buildIndex)
    {
        DropPrebuilt();
        var op = new AsyncOperation(buildIndex);
        pendingLoad = -1;
        pendingAsync = op;
        asyncFramesLeft = 2;
        return op;
    }

    /// <summary>Whether this frame ends in a load (asked for now, or a background load due now).</summary>
    public bool LoadsAtFrameEnd => pendingLoad >= 0 || (pendingAsync is not null && asyncFramesLeft <= 1);

    /// <summary>Whether this frame ends in building a background load's scene ahead of its switch.</summary>
    public bool BuildsAheadAtFrameEnd => pendingAsync is not null && asyncFramesLeft > 1 && !hasPrebuilt;

    /// <summary>End of a frame: the load asked for, if any.</summary>
    public void RunPending()
    {
        if (pendingAsync is not null && --asyncFramesLeft <= 0)
        {
            var op = pendingAsync;
            pendingAsync = null;
            pendingLoad = op.BuildIndex;
            op.progress = 0.9f;
            if (hasPrebuilt) SwitchToPrebuilt();
            else LoadNow(pendingLoad);
            pendingLoad = -1;
            op.Complete();
        }
        else if (pendingAsync is not null && !hasPrebuilt)
        {
            BuildAhead(pendingAsync);
        }
        else if (pendingLoad >= 0)
        {
            var index = pendingLoad;
            pendingLoad = -1;
            LoadNow(index);
        }
    }

    public void LoadNow(int buildIndex)
    {
        var entry = engine.Scenes.Get(buildIndex);
        if (entry is null)
        {
            Debug.Log($"Scene {buildIndex} is not in the build");
            return;
        }
        // A scene load writes what changed before it, in the background.
        engine.Prefs.Flush(null);

        // Everything of the old scene goes, except objects kept across loads.
        DestroyOldScene();

        Build(entry);
        WakeNewObjects();
        engine.RaiseSceneLoaded(ActiveScene);
    }

    /// <summary>
    /// A new scene made active and built; what the builder asks of the active scene is about the
    /// scene it builds. A builder that throws leaves what it made so far.
    /// </summary>
    private Scene Build(SceneTable.Entry entry)
    {
        buildingScene = new Scene(entry.BuildIndex, entry.Name, ++sceneHandles);
        ActiveScene = buildingScene;
        building = true;
        try
        {
            entry.Build();
        }
        catch (Exception e)
        {
            Debug.Log($"Scene {entry.Name} failed to build: {e}");
        }
        finally
        {
            building = false;
        }
        return buildingScene;
    }

    /// <summary>The background load's scene built now, asleep: nothing of it runs, draws or is found until the switch.</summary>
    private void BuildAhead(AsyncOperation op)
    {
        var entry = engine.Scenes.Get(op.BuildIndex);
        if (entry is null) return;
        var current = ActiveScene;
        prebuiltScene = Build(entry);
        ActiveScene = current;
        hasPrebuilt = true;
        foreach (var go in newObjects) go.waitingForSwitch = true;
        prebuilt.AddRange(newObjects);
        newObjects.Clear();
        op.progress = 0.9f;
    }

    /// <summary>The old scene goes and the one built ahead is woken: the end of a background load.</summary>
    private void SwitchToPrebuilt()
    {
        engine.Prefs.Flush(null);
        DestroyOldScene();
        foreach (var go in prebuilt) go.waitingForSwitch = false;
        newObjects.AddRange(prebuilt);
        prebuilt.Clear();
        hasPrebuilt = false;
        ActiveScene = prebuiltScene;
        WakeNewObjects();
        engine.RaiseSceneLoaded(ActiveScene);
    }

    /// <summary>A scene built ahead that will not be shown (another load was asked for): it goes unwoken.</summary>
    private void DropPrebuilt()
    {
        if (!hasPrebuilt) return;
        hasPrebuilt = false;
        var doomed = prebuilt.ToArray();
        prebuilt.Clear();
        foreach (var go in doomed)
        {
            go.waitingForSwitch = false;
            go.awaitingAwake = false;
            if (go.transform.parent is null || !doomed.Contains(go.transform.parent.gameObject)) engine.DestroyNow(go);
        }
    }

    private void DestroyOldScene()
    {
        var objects = engine.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.destroyed && !go.keepAcrossLoads && !go.waitingForSwitch && go.transform.parent is null) engine.DestroyNow(go);
        }
        engine.Compact();
        engine.EventSystem.ClearSelectionIfGone();
    }

    /// <summary>A new object: it belongs to the scene being built (and waits to be woken) or to the active one.</summary>
    public void Register(GameObject go)
    {
        go.scene = building ? buildingScene : ActiveScene;
        if (building)
        {
            go.awaitingAwake = true;
            newObjects.Add(go);
        }
    }

    /// <summary>Objects made from here on wait to be woken together; returns whether building was already under way.</summary>
    public bool BeginBuilding()
    {
        var was = building;
        building = true;
        if (!was) buildingScene = ActiveScene;
        return was;
    }

    public void EndBuilding(bool wasBuilding) => building = wasBuilding;

    /// <summary>Wakes what was made while building, unless an outer build will.</summary>
    public void WakeIfOutermost(bool wasBuilding)
    {
        if (!wasBuilding) WakeNewObjects();
    }

    private void WakeNewObjects()
    {
        if (newObjects.Count == 0) return;
        var batch = newObjects.ToArray();
        newObjects.Clear();
        foreach (var go in batch) go.awaitingAwake = false;
        foreach (var go in batch)
        {
            if (go.destroyed || !go.activeInHierarchy) continue;
            var comps = go.components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (go.destroyed) break;
                if (!comps[i].destroyed) engine.Awaken(comps[i]);
            }
        }
    }
}

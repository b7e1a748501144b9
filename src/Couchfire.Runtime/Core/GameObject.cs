/*
 * Holds one object of the scene tree and turns changes of its active state into engine calls on
 * its components. RefreshActive combines the object's own flag with its parent's state, stores the
 * result in activeInHierarchy, has the engine awaken or deactivate the components, then goes down
 * to the children. AddComponent awakens a new component at once when the object is already active.
 * The static look-ups scan the engine's object list, while copying and destruction are handed to
 * the engine. Templates are neither registered nor awakened.
 */
using System.Numerics;

namespace Couchfire.Runtime;

/// <summary>An object of a scene: a name, a tag, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    /// <summary>
    /// Can still hold destroyed components, so the look-ups and RefreshActive test c.destroyed on
    /// each entry.
    /// </summary>
    internal readonly List<Component> components = new();
    private bool selfActive = true;

    /// <summary>Creates an object in the scene that is being built or is active.</summary>
    public GameObject(string name = "GameObject") : this(name, template: false)
    {
    }

    private GameObject(string name, bool template)
    {
        this.name = name;
        transform = new Transform(this);
        isTemplate = template;
        // Registration comes last, so the engine receives an object whose name, transform and
        // template flag are already set.
        if (!template) Engine.Require().Register(this);
    }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";

    private int layerIndex;

    /// <summary>The physics layer, 0 to 31; <see cref="Physics2D.IgnoreLayerCollision"/> decides which layers meet.</summary>
    public int layer
    {
        get => layerIndex;
        set
        {
            // Runs before the assignment, so a value rejected with an exception leaves the old
            // layer in place.
            Physics2DWorld.CheckLayer(value);
            layerIndex = value;
        }
    }
    public Transform transform { get; }
    public Scene scene { get; internal set; }
    public bool activeSelf => selfActive;
    /// <summary>
    /// A stored result, not computed on read: it changes only through RefreshActive or
    /// SetActiveInHierarchyQuiet.
    /// </summary>
    public bool activeInHierarchy { get; private set; }
    internal bool isTemplate { get; }
    internal bool destroyed { get; set; }
    internal bool destroyPending { get; set; }
    internal bool keepAcrossLoads { get; set; }
    /// <summary>
    /// While true, new components and active changes cause no engine calls here, though
    /// activeInHierarchy still follows the changes.
    /// </summary>
    internal bool awaitingAwake { get; set; }
    /// <summary>Built ahead by a background load, asleep until its scene is switched to: no look-up finds it.</summary>
    internal bool waitingForSwitch { get; set; }

    /// <summary>True until the object is destroyed.</summary>
    public bool alive => !destroyed;

    /// <summary>A template object: never in a scene, never called back, only copied.</summary>
    public static GameObject CreateTemplate(string name) => new(name, template: true);

    /// <summary>
    /// On an active object the component is awakened before the caller receives it; values it needs
    /// by then belong in the configure overload.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>
    /// Runs configure after attaching but before the component is listed and awakened, so waking
    /// sees the configured values. GetComponent cannot find the component from inside configure,
    /// and if configure throws, it is not added.
    /// </summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        configure(c);
        components.Add(c);
        ActivateNew(c);
        return c;
    }

    internal T AddComponent<T>(T c) where T : Component
    {
        c.Attach(this);
        components.Add(c);
        ActivateNew(c);
        return c;
    }

    private void ActivateNew(Component c)
    {
        // On an inactive object the component waits for RefreshActive to awaken it when the object
        // turns on.
        if (isTemplate || awaitingAwake || !activeInHierarchy) return;
        Engine.Require().Awaken(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    /// <summary>
    /// Appends without clearing the list, which lets FindObjectsOfType gather from many objects
    /// into one.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) into.Add(t);
    }

    /// <summary>
    /// Searches depth first, starting with this object. An inactive object ends the search of its
    /// whole branch; templates are exempt because RefreshActive keeps them inactive, and they would
    /// otherwise find nothing.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Starts at this object, then climbs to the root, ignoring active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public bool CompareTag(string other) => string.Equals(tag, other, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        // With an inactive parent, SetActive(true) only records the flag: activeInHierarchy stays
        // false until the parent turns on and its RefreshActive reaches this child.
        if (selfActive == value || destroyed) return;
        selfActive = value;
        RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();

    internal void RefreshActive()
    {
        var parentActive = transform.parent is null || transform.parent.gameObject.activeInHierarchy;
        var now = selfActive && parentActive && !isTemplate && !destroyed;
        if (transform.parent is { } p && p.gameObject.isTemplate) now = false;
        // Children depend on this object only through activeInHierarchy, so an unchanged value
        // ends the walk and spares components a repeated awaken or deactivate.
        if (now == activeInHierarchy)
        {
            return;
        }
        // Stored before the calls below, because ActivateNew and the children's RefreshActive read
        // it.
        activeInHierarchy = now;
        if (!awaitingAwake && !isTemplate)
        {
            var engine = Engine.Require();
            // Snapshot: callbacks may add or remove components.
            var count = components.Count;
            // A component added by a callback lies beyond count; AddComponent has already awakened
            // it if the object is active. The second bound keeps the index valid when the list
            // shrinks.
            for (var i = 0; i < count && i < components.Count; i++)
            {
                var c = components[i];
                if (c.destroyed) continue;
                if (now) engine.Awaken(c);
                else engine.Deactivate(c);
            }
        }
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].gameObject.RefreshActive();
    }

    /// <summary>
    /// Sets the flag alone, with no component calls and no update of the children; the caller must
    /// see to both.
    /// </summary>
    internal void SetActiveInHierarchyQuiet(bool value) => activeInHierarchy = value;

    // ---- look-ups over the live objects ----

    /// <summary>The first active object with this name.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var go in Engine.Require().Objects)
            if (!go.destroyed && !go.waitingForSwitch && go.activeInHierarchy && string.Equals(go.name, name, StringComparison.Ordinal)) return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in Engine.Require().Objects)
            if (!go.destroyed && !go.waitingForSwitch && go.activeInHierarchy && go.CompareTag(tag)) return go;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in Engine.Require().Objects)
            if (!go.destroyed && !go.waitingForSwitch && go.activeInHierarchy && go.CompareTag(tag)) list.Add(go);
        return list.ToArray();
    }

    /// <summary>All live components of a type in active objects, in creation order.</summary>
    public static List<T> FindObjectsOfType<T>() where T : Component
    {
        var list = new List<T>();
        foreach (var go in Engine.Require().Objects)
            if (!go.destroyed && !go.waitingForSwitch && go.activeInHierarchy) go.GetComponents(list);
        return list;
    }

    // ---- creation and destruction ----

    public static GameObject Instantiate(GameObject original) =>
        Instantiate(original, original.transform.localPosition, original.transform.localRotation, null);

    public static GameObject Instantiate(GameObject original, Vector3 position, float rotation = 0f, Transform? parent = null) =>
        Engine.Require().Copy(original, position, rotation, parent);

    public static void Destroy(GameObject target, float delay = 0f) => Engine.Require().Destroy(target, delay);

    public static void Destroy(Component target) => Engine.Require().DestroyComponent(target);

    public static void DestroyImmediate(GameObject target) => Engine.Require().DestroyNow(target);

    public static void DontDestroyOnLoad(GameObject target)
    {
        // Marking starts at the root, so passing a child keeps its parents and siblings too.
        var root = target.transform;
        while (root.parent is not null) root = root.parent;
        root.gameObject.MarkKept();
    }

    private void MarkKept()
    {
        keepAcrossLoads = true;
        scene = Scene.Kept;
        foreach (var child in transform.Children) child.gameObject.MarkKept();
    }

    public override string ToString() => name;
}

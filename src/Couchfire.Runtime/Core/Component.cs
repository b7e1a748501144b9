/*
 * Carries the lifecycle state that Engine reads and sets, and gives subclasses empty callbacks to
 * override plus short ways to the engine's delayed calls and sequences. Attach sets the owner
 * first; Engine.Awaken then runs Awake, queues the component for Start and calls OnEnable if it is
 * enabled and its object active. Update and FixedUpdate run only once started is set and while
 * isActiveAndEnabled holds. Members that go through Engine.Require throw when no engine is
 * running.
 */
using System.Collections;

namespace Couchfire.Runtime;

/// <summary>
/// A behaviour attached to an object. Overridable callbacks run on the main loop only.
/// </summary>
public abstract class Component
{
    private bool enabledFlag = true;
    private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    internal bool awoken { get; set; }
    internal bool started { get; set; }
    /// <summary>
    /// Pairs the callbacks: the engine calls OnEnable only while this is false and OnDisable only
    /// while it is true, so neither runs twice in a row.
    /// </summary>
    internal bool enableNotified { get; set; }
    internal bool destroyed { get; set; }
    internal bool inStartQueue { get; set; }

    private static long nextSequence;

    /// <summary>Rises with every component made, copies included: the tie-breaker of the draw order.</summary>
    public long drawSequence { get; private set; } = Interlocked.Increment(ref nextSequence);

    /// <summary>True until the component or its object is destroyed.</summary>
    public bool alive => !destroyed && owner is { destroyed: false };

    /// <summary>A live-instance reference is only live while its component is.</summary>
    public static bool IsLive(Component? c) => c is not null && c.alive;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            // Before Awake only the flag is kept; Engine.Awaken reads it after Awake and calls
            // OnEnable if it is still set. Turning it off here goes through NotifyDisable, which,
            // unlike Engine.Deactivate, does not itself stop the component's sequences.
            if (owner is null || destroyed || !awoken || !owner.activeInHierarchy) return;
            var engine = Engine.Require();
            if (value) engine.NotifyEnable(this);
            else engine.NotifyDisable(this);
        }
    }

    public bool isActiveAndEnabled => enabledFlag && !destroyed && owner is { activeInHierarchy: true } && awoken;

    internal void Attach(GameObject go) => owner = go;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    /// <summary>
    /// The engine finds overrides through CallbackTable, so a type without one is not visited each
    /// frame.
    /// </summary>
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter2D(Collider2D other) { }
    public virtual void OnTriggerExit2D(Collider2D other) { }
    public virtual void OnApplicationFocus(bool hasFocus) { }
    public virtual void OnApplicationQuit() { }

    /// <summary>Runtime bookkeeping of a fresh copy (identities, caches); its data is already copied.</summary>
    internal virtual void OnCopied()
    {
    }

    /// <summary>
    /// Gives a copy a fresh life without an owner: were awoken still true, Engine.Awaken would skip
    /// Awake and would not list the copy for updates or Start. enabledFlag is left alone, so a copy
    /// keeps the value it came with.
    /// </summary>
    internal void ResetCloneState()
    {
        owner = null;
        awoken = false;
        started = false;
        enableNotified = false;
        destroyed = false;
        inStartQueue = false;
        drawSequence = Interlocked.Increment(ref nextSequence);
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    // ---- named delayed calls, on scaled time ----

    public void Invoke(string methodName, float delay) => Engine.Require().Calls.Schedule(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        Engine.Require().Calls.Schedule(this, methodName, delay, repeatRate);

    public void CancelInvoke(string methodName) => Engine.Require().Calls.Cancel(this, methodName);

    public void CancelInvoke() => Engine.Require().Calls.Cancel(this, null);

    public bool IsInvoking(string methodName) => Engine.Require().Calls.IsPending(this, methodName);

    public bool IsInvoking() => Engine.Require().Calls.IsPending(this, null);

    // ---- step sequences ----

    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Require().Sequences.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) Engine.Require().Sequences.Stop(routine);
    }

    public void StopAllCoroutines() => Engine.Require().Sequences.StopAll(this);

    // ---- shorthands ----

    protected static void Destroy(GameObject target, float delay = 0f) => GameObject.Destroy(target, delay);

    protected static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, float rotation = 0f, Transform? parent = null) =>
        GameObject.Instantiate(original, position, rotation, parent);

    /// <summary>
    /// Reads the owner field, since gameObject would throw on a component not yet attached.
    /// </summary>
    public override string ToString() => $"{GetType().Name} on {owner?.name}";
}

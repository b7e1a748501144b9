/*
 * A component for tests that check the order of engine callbacks. Each callback adds "label.what"
 * to the journal, and several recorders may share one list, so their entries interleave in the
 * order the calls came. The hooks onAwake and onUpdate let a test act from inside a callback.
 */
using Couchfire.Runtime;

namespace Couchfire.Runtime.Tests;

/// <summary>Writes every callback it gets into a shared journal.</summary>
public sealed class Recorder : Component
{
    public List<string>? journal;
    public string label = "";
    public Action<Recorder>? onUpdate;
    public Action<Recorder>? onAwake;

    /// <summary>
    /// Without a journal the note is dropped.
    /// </summary>
    private void Note(string what) => journal?.Add($"{label}.{what}");

    public override void Awake()
    {
        // Noted before the hook runs, so whatever the hook sets off is journaled after it.
        Note("Awake");
        onAwake?.Invoke(this);
    }

    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void FixedUpdate() => Note("FixedUpdate");

    public override void Update()
    {
        Note("Update");
        onUpdate?.Invoke(this);
    }

    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
    public override void OnTriggerEnter2D(Collider2D other) => Note("Enter:" + other.gameObject.name);
    public override void OnTriggerExit2D(Collider2D other) => Note("Exit:" + other.gameObject.name);
    public override void OnApplicationFocus(bool hasFocus) => Note("Focus:" + hasFocus);
    public override void OnApplicationQuit() => Note("Quit");

    public int ticks;
    public void Tick()
    {
        ticks++;
        Note("Tick");
    }

    public void Tock() => Note("Tock");

    /// <summary>
    /// Each entry is written when the wait before it ends, so the journal shows when each kind of
    /// wait resumes.
    /// </summary>
    public System.Collections.IEnumerator Sequence(float seconds)
    {
        Note("Seq:begin");
        yield return new WaitForSeconds(seconds);
        Note("Seq:waited");
        yield return null;
        Note("Seq:nextFrame");
        yield return WaitForEndOfFrame.Instance;
        Note("Seq:endOfFrame");
        yield return WaitForFixedUpdate.Instance;
        Note("Seq:fixed");
    }
}

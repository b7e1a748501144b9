/*
 * Keeps a list of calls due at a scaled time and fires them from Run, which takes the current
 * time. Schedule turns a method name into a delegate through Resolve, whose results are cached per
 * type and name and shared by all instances, then appends an entry. Run walks the list and calls
 * each due entry through Engine.Guard. Since a called method may schedule or cancel more calls,
 * cancelling only marks entries dead while Run is active, and the list is compacted outside the
 * walk.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Couchfire.Runtime;

/// <summary>Named delayed calls: a component's method invoked by name after a delay on scaled time.</summary>
internal sealed class DelayedCalls
{
    /// <summary>
    /// A null value is cached too, so a name that resolves to nothing is searched for once per
    /// type. Warm-up may fill this from another thread, hence the concurrent dictionary.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Methods = new();
    private readonly Engine engine;
    private readonly List<Entry> entries = new();
    /// <summary>
    /// True while Run walks the list; Cancel must not remove entries then, as the indexes would
    /// shift under the loop.
    /// </summary>
    private bool running;

    public DelayedCalls(Engine engine) => this.engine = engine;

    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required Action<Component> Call;
        public double Due;
        public float Repeat;
        public bool Dead;
    }

    /// <summary>
    /// Includes entries marked dead but not yet swept.
    /// </summary>
    public int Count => entries.Count;

    public void Schedule(Component owner, string name, float delay, float repeat)
    {
        if (owner.destroyed) return;
        var call = Resolve(owner.GetType(), name);
        if (call is null)
        {
            Debug.Log($"Trying to Invoke method: {owner.GetType().Name}.{name} couldn't be called.");
            return;
        }
        // A negative delay counts as zero, and a repeat of zero or less means a single call.
        // Scheduling the same name twice adds two independent entries.
        entries.Add(new Entry { Owner = owner, Name = name, Call = call, Due = engine.ScaledTime + Math.Max(0f, delay), Repeat = repeat });
    }

    public void Cancel(Component owner, string? name)
    {
        foreach (var e in entries)
            if (e.Owner == owner && (name is null || string.Equals(e.Name, name, StringComparison.Ordinal))) e.Dead = true;
        if (!running) entries.RemoveAll(static e => e.Dead);
    }

    public bool IsPending(Component owner, string? name)
    {
        foreach (var e in entries)
            if (!e.Dead && e.Owner == owner && (name is null || string.Equals(e.Name, name, StringComparison.Ordinal))) return true;
        return false;
    }

    public void DropOwner(Component owner) => Cancel(owner, null);

    public void Run(double now)
    {
        if (entries.Count == 0) return;
        running = true;
        // Entries added by the calls below land past this count and wait for the next Run, so a
        // method that reschedules itself with zero delay cannot loop forever here.
        var n = entries.Count;
        var anyDead = false;
        for (var i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.Dead) { anyDead = true; continue; }
            if (e.Due > now + 1e-9) continue;
            // Settled before the call, so a single call no longer counts as pending inside its own
            // method. Repeats step from the due time, not from now: due 1.0, repeat 0.5, run at
            // 1.2 gives 1.5, not 1.7. An entry fires at most once per Run, so a late one catches
            // up over several.
            if (e.Repeat > 0f) e.Due += e.Repeat;
            else { e.Dead = true; anyDead = true; }
            if (e.Owner.destroyed) { e.Dead = true; continue; }
            Engine.Guard(e.Owner, e.Call);
        }
        running = false;
        if (anyDead) entries.RemoveAll(static e => e.Dead);
    }

    // Bound as open-instance delegates over reference types: no code is generated or compiled for a
    // new name (an expression tree's first compile cost 25-40 ms on the frame that asked for it).
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2080", Justification = Trimming.KeptWhole)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2060", Justification = Trimming.KeptWhole)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Instantiated over component types only, which share one copy of the code.")]
    private static Action<Component>? Resolve(Type type, string name) => Methods.GetOrAdd((type, name), static key =>
    {
        var (t, n) = key;
        for (var x = t; x is not null; x = x.BaseType)
        {
            // DeclaredOnly plus the walk up the base types also finds private methods of base
            // classes, which a plain lookup on the derived type would miss. Only parameterless
            // overloads match.
            var m = x.GetMethod(n, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is null) continue;
            if (m.ReturnType == typeof(void))
                return (Action<Component>)BindVoid.MakeGenericMethod(x).Invoke(null, [m])!;
            if (m.ReturnType == typeof(System.Collections.IEnumerator))
                return (Action<Component>)BindSequence.MakeGenericMethod(x).Invoke(null, [m])!;
        }
        return null;
    });

    /// <summary>
    /// Binds a call of each kind once, off the frame loop (the code warm-up's thread): the first binding in
    /// a process sets up the runtime's own reflection, several milliseconds (12 on the tutorial's first frame).
    /// </summary>
    public static void WarmUp()
    {
        Resolve(typeof(WarmUpTarget), nameof(WarmUpTarget.Step));
        Resolve(typeof(WarmUpTarget), nameof(WarmUpTarget.Steps));
    }

    private sealed class WarmUpTarget : Component
    {
        public void Step()
        {
        }

        public System.Collections.IEnumerator Steps()
        {
            yield break;
        }
    }

    private static readonly MethodInfo BindVoid = typeof(DelayedCalls).GetMethod(nameof(Void), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo BindSequence = typeof(DelayedCalls).GetMethod(nameof(Sequence), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<Component> Void<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T>>();
        return c => call((T)(object)c);
    }

    /// <summary>
    /// Each firing makes a fresh iterator and starts it on the component, so a repeating entry can
    /// have several sequences running at once.
    /// </summary>
    private static Action<Component> Sequence<T>(MethodInfo m) where T : class
    {
        var make = m.CreateDelegate<Func<T, System.Collections.IEnumerator>>();
        return c => c.StartCoroutine(make((T)(object)c));
    }
}

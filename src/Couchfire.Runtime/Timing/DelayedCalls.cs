using System.Collections.Concurrent;
using System.Reflection;

namespace Couchfire.Runtime;

/// <summary>Named delayed calls: a component's method invoked by name after a delay on scaled time.</summary>
internal sealed class DelayedCalls
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Methods = new();
    private readonly Engine engine;
    private readonly List<Entry> entries = new();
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
        var n = entries.Count;
        var anyDead = false;
        for (var i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.Dead) { anyDead = true; continue; }
            if (e.Due > now + 1e-9) continue;
            if (e.Repeat > 0f) e.Due += e.Repeat;
            else { e.Dead = true; anyDead = true; }
            if (e.Owner.destroyed) { e.Dead = true; continue; }
            Engine.Guard(e.Owner, e.Call);
        }
        running = false;
        if (anyDead) entries.RemoveAll(static e => e.Dead);
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2080", Justification = Trimming.KeptWhole)]
    private static Action<Component>? Resolve(Type type, string name) => Methods.GetOrAdd((type, name), static key =>
    {
        var (t, n) = key;
        for (var x = t; x is not null; x = x.BaseType)
        {
            var m = x.GetMethod(n, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && (m.ReturnType == typeof(void) || m.ReturnType == typeof(System.Collections.IEnumerator)))
            {
                var param = System.Linq.Expressions.Expression.Parameter(typeof(Component), "c");
                var call = System.Linq.Expressions.Expression.Call(System.Linq.Expressions.Expression.Convert(param, t), m);
                if (m.ReturnType == typeof(void))
                    return System.Linq.Expressions.Expression.Lambda<Action<Component>>(call, param).Compile();
                var make = System.Linq.Expressions.Expression.Lambda<Func<Component, System.Collections.IEnumerator>>(call, param).Compile();
                return c => c.StartCoroutine(make(c));
            }
        }
        return null;
    });
}

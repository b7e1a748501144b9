using System.Numerics;

namespace Couchfire.Runtime;

/// <summary>Moves bodies and reports trigger contacts once on enter and once on exit.</summary>
internal sealed class Physics2DWorld
{
    private readonly Engine engine;
    private readonly List<Rigidbody2D> bodies = new();
    private readonly List<Collider2D> colliders = new();
    private readonly List<Collider2D.Shape> shapes = new();
    private readonly List<(int start, int count, bool hasBody)> spans = new();
    private HashSet<long> touching = new();
    private HashSet<long> found = new();
    private readonly Dictionary<int, Collider2D> byId = new();
    private readonly List<(Collider2D a, Collider2D b, bool enter)> events = new();
    private readonly List<long> scratch = new();

    public Physics2DWorld(Engine engine) => this.engine = engine;

    public int ContactCount => touching.Count;

    public void AddBody(Rigidbody2D body) => bodies.Add(body);
    public void RemoveBody(Rigidbody2D body) => bodies.Remove(body);

    public void AddCollider(Collider2D c)
    {
        colliders.Add(c);
        byId[c.Id] = c;
    }

    /// <summary>A collider that goes away ends its contacts: each gets its exit report now, and no report follows.</summary>
    public void RemoveCollider(Collider2D c)
    {
        colliders.Remove(c);
        byId.Remove(c.Id);
        scratch.Clear();
        foreach (var key in touching)
            if ((int)(key >> 32) == c.Id || (int)key == c.Id) scratch.Add(key);
        foreach (var key in scratch)
        {
            touching.Remove(key);
            var otherId = (int)(key >> 32) == c.Id ? (int)key : (int)(key >> 32);
            if (byId.TryGetValue(otherId, out var other)) Report(c, other, enter: false);
        }
    }

    public void Step(float dt)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.isActiveAndEnabled) continue;
            var v = b.velocity;
            if (b.gravityScale != 0f)
            {
                v.Y -= 9.81f * b.gravityScale * dt;
                b.velocity = v;
            }
            if (v != Vector2.Zero) b.transform.position += new Vector3(v * dt, 0f);
            if (b.angularVelocity != 0f) b.transform.Rotate(b.angularVelocity * dt);
        }
        FindContacts();
    }

    private void FindContacts()
    {
        shapes.Clear();
        spans.Clear();
        Span<Collider2D.Shape> buffer = stackalloc Collider2D.Shape[3];
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var n = c.GetShapes(buffer);
            spans.Add((shapes.Count, n, c.attachedRigidbody is { isActiveAndEnabled: true }));
            for (var k = 0; k < n; k++) shapes.Add(buffer[k]);
        }

        found.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            var (si, ni, bi) = spans[i];
            for (var j = i + 1; j < colliders.Count; j++)
            {
                var (sj, nj, bj) = spans[j];
                if (!bi && !bj) continue;
                if (colliders[i].gameObject == colliders[j].gameObject) continue;
                if (!AnyOverlap(si, ni, sj, nj)) continue;
                found.Add(Key(colliders[i].Id, colliders[j].Id));
            }
        }

        events.Clear();
        foreach (var key in found)
            if (!touching.Contains(key) && Pair(key, out var a, out var b)) events.Add((a, b, true));
        foreach (var key in touching)
            if (!found.Contains(key) && Pair(key, out var a, out var b)) events.Add((a, b, false));
        (touching, found) = (found, touching);

        for (var i = 0; i < events.Count; i++)
        {
            var (a, b, enter) = events[i];
            // A callback earlier in this step may have switched one side off.
            if (enter && (!a.isActiveAndEnabled || !b.isActiveAndEnabled)) continue;
            Report(a, b, enter);
        }
    }

    private bool AnyOverlap(int si, int ni, int sj, int nj)
    {
        for (var x = 0; x < ni; x++)
        {
            var a = shapes[si + x];
            for (var y = 0; y < nj; y++)
            {
                var b = shapes[sj + y];
                if (Collider2D.Overlap(a, b)) return true;
            }
        }
        return false;
    }

    private bool Pair(long key, out Collider2D a, out Collider2D b)
    {
        var okA = byId.TryGetValue((int)(key >> 32), out a!);
        var okB = byId.TryGetValue((int)key, out b!);
        return okA && okB;
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;


    private static void Report(Collider2D a, Collider2D b, bool enter)
    {
        Deliver(a.gameObject, b, enter);
        Deliver(b.gameObject, a, enter);
    }

    private static void Deliver(GameObject target, Collider2D other, bool enter)
    {
        if (target.destroyed) return;
        var comps = target.components;
        var n = comps.Count;
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.isActiveAndEnabled) continue;
            try
            {
                if (enter) c.OnTriggerEnter2D(other);
                else c.OnTriggerExit2D(other);
            }
            catch (Exception e)
            {
                Debug.Log($"{c.GetType().Name} on {target.name}: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}

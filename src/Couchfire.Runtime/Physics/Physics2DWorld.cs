using System.Numerics;

namespace Couchfire.Runtime;

/// <summary>
/// Moves bodies and reports trigger contacts once on enter and once on exit. Pairs are found by a
/// sweep over the x extents (sorted in place, nearly sorted from one step to the next), filtered by the
/// layer matrix, and tested on the shapes' paths during the step, so a small fast collider cannot
/// jump over a thin one.
/// </summary>
internal sealed class Physics2DWorld
{
    private const int MaxSweepSamples = 64;

    private readonly List<Rigidbody2D> bodies = new();
    private readonly List<Collider2D> colliders = new();
    private readonly uint[] ignore = new uint[32];
    private readonly string?[] layerNames = new string?[32];
    private HashSet<long> touching = new();
    private HashSet<long> found = new();
    private readonly Dictionary<int, Collider2D> byId = new();
    private readonly List<(Collider2D a, Collider2D b, bool enter)> events = new();
    private readonly List<long> scratch = new();
    private Entry[] entries = new Entry[64];
    private Collider2D.Shape[] shapes = new Collider2D.Shape[192];
    private int[] order = new int[64];
    private bool orderStale = true;

    public Physics2DWorld() => layerNames[0] = "Default";

    public int ContactCount => touching.Count;

    /// <summary>Bumped when a body comes or goes, so colliders look for their body again.</summary>
    public int BodiesVersion { get; private set; }

    /// <summary>Find pairs by the sweep over x (true) or test every pair (false, for comparison).</summary>
    public bool UseBroadPhase { get; set; } = true;

    /// <summary>A collider that moved further than this in one step was placed, not moved: no path test.</summary>
    public float MaxSweepDistance { get; set; } = 10f;

    /// <summary>Pairs the pair search looked at in the last step (all pairs without the broad phase).</summary>
    public int PairTests { get; private set; }

    public void AddBody(Rigidbody2D body)
    {
        bodies.Add(body);
        BodiesVersion++;
    }

    public void RemoveBody(Rigidbody2D body)
    {
        bodies.Remove(body);
        BodiesVersion++;
    }

    public void AddCollider(Collider2D c)
    {
        colliders.Add(c);
        byId[c.Id] = c;
        c.hasLastCenter = false;
        orderStale = true;
    }

    /// <summary>A collider that goes away ends its contacts: each gets its exit report now, and no report follows.</summary>
    public void RemoveCollider(Collider2D c)
    {
        colliders.Remove(c);
        byId.Remove(c.Id);
        orderStale = true;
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

    // ---- layers ----

    public void IgnoreLayers(int a, int b, bool ignored)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignored)
        {
            ignore[a] |= 1u << b;
            ignore[b] |= 1u << a;
        }
        else
        {
            ignore[a] &= ~(1u << b);
            ignore[b] &= ~(1u << a);
        }
    }

    public bool Ignored(int a, int b) => (ignore[a & 31] & (1u << (b & 31))) != 0;

    public int NameToLayer(string name)
    {
        for (var i = 0; i < 32; i++)
            if (string.Equals(layerNames[i], name, StringComparison.Ordinal)) return i;
        for (var i = 1; i < 32; i++)
        {
            if (layerNames[i] is not null) continue;
            layerNames[i] = name;
            return i;
        }
        return -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? layerNames[layer] ?? "" : "";

    internal static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are numbered 0 to 31.");
    }

    // ---- the step ----

    /// <summary>Stopwatch ticks the last step took (bodies moved, pairs found, contacts reported).</summary>
    public long LastStepTicks { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long Steps { get; private set; }

    public void Step(float dt)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        StepInner(dt);
        LastStepTicks = System.Diagnostics.Stopwatch.GetTimestamp() - started;
        Steps++;
    }

    private void StepInner(float dt)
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
        FindContacts(dt);
    }

    private struct Entry
    {
        public Collider2D Collider;
        public GameObject Object;
        public Rigidbody2D? Body;
        public bool HasBody;
        public int Layer;
        public int ShapeStart;
        public int ShapeCount;
        public Vector2 Move;
        public float MinExtent;
        public float MinX, MaxX, MinY, MaxY;
    }

    private void Prepare(float stepDuration)
    {
        var n = colliders.Count;
        if (entries.Length < n)
        {
            Array.Resize(ref entries, Math.Max(n, entries.Length * 2));
            Array.Resize(ref order, entries.Length);
        }
        if (shapes.Length < n * 3) Array.Resize(ref shapes, Math.Max(n * 3, shapes.Length * 2));
        var version = BodiesVersion;
        var shapeCount = 0;
        for (var i = 0; i < n; i++)
        {
            var c = colliders[i];
            ref var e = ref entries[i];
            e.Collider = c;
            e.Object = c.gameObject;
            e.Body = c.FindBody(version);
            e.HasBody = e.Body is { isActiveAndEnabled: true };
            e.Layer = e.Object.layer;
            var k = c.GetShapes(shapes.AsSpan(shapeCount, 3));
            e.ShapeStart = shapeCount;
            e.ShapeCount = k;
            shapeCount += k;

            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (var s = e.ShapeStart; s < shapeCount; s++)
            {
                ref readonly var sh = ref shapes[s];
                var half = sh.Circle ? new Vector2(sh.Radius) : sh.Half;
                minX = MathF.Min(minX, sh.Center.X - half.X);
                maxX = MathF.Max(maxX, sh.Center.X + half.X);
                minY = MathF.Min(minY, sh.Center.Y - half.Y);
                maxY = MathF.Max(maxY, sh.Center.Y + half.Y);
            }
            e.MinExtent = MathF.Max(1e-4f, MathF.Min(maxX - minX, maxY - minY));

            var center = new Vector2((minX + maxX) * 0.5f, (minY + maxY) * 0.5f);
            // New colliders have no last place yet; a body's own motion of this step stands in for it.
            var move = c.hasLastCenter ? center - c.lastCenter : e.HasBody ? e.Body!.velocity * stepDuration : Vector2.Zero;
            if (move.LengthSquared() > MaxSweepDistance * MaxSweepDistance) move = Vector2.Zero;
            c.lastCenter = center;
            c.hasLastCenter = true;
            e.Move = move;
            // The box covers the whole path of this step.
            e.MinX = MathF.Min(minX, minX - move.X);
            e.MaxX = MathF.Max(maxX, maxX - move.X);
            e.MinY = MathF.Min(minY, minY - move.Y);
            e.MaxY = MathF.Max(maxY, maxY - move.Y);
        }
    }

    private void FindContacts(float stepDuration)
    {
        Prepare(stepDuration);
        var n = colliders.Count;
        found.Clear();
        PairTests = 0;
        if (UseBroadPhase)
        {
            if (orderStale)
            {
                for (var i = 0; i < n; i++) order[i] = i;
                orderStale = false;
            }
            SortOrder(n);
            for (var a = 0; a < n; a++)
            {
                var i = order[a];
                var maxX = entries[i].MaxX;
                for (var b = a + 1; b < n; b++)
                {
                    var j = order[b];
                    if (entries[j].MinX > maxX) break;
                    TestPair(i, j);
                }
            }
        }
        else
        {
            for (var i = 0; i < n; i++)
                for (var j = i + 1; j < n; j++)
                    TestPair(i, j);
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
        // The entries hold references only for the step.
        for (var i = 0; i < n; i++) entries[i] = default;
    }

    /// <summary>Insertion sort by the left edge: the order of the last step is almost right, so this is close to linear.</summary>
    private void SortOrder(int n)
    {
        for (var a = 1; a < n; a++)
        {
            var item = order[a];
            var key = entries[item].MinX;
            var b = a - 1;
            while (b >= 0 && entries[order[b]].MinX > key)
            {
                order[b + 1] = order[b];
                b--;
            }
            order[b + 1] = item;
        }
    }

    private void TestPair(int i, int j)
    {
        PairTests++;
        ref readonly var a = ref entries[i];
        ref readonly var b = ref entries[j];
        if (!a.HasBody && !b.HasBody) return;
        if (ReferenceEquals(a.Object, b.Object)) return;
        if (a.Body is not null && ReferenceEquals(a.Body, b.Body)) return;
        if ((ignore[a.Layer & 31] & (1u << (b.Layer & 31))) != 0) return;
        if (a.MaxX < b.MinX || b.MaxX < a.MinX || a.MaxY < b.MinY || b.MaxY < a.MinY) return;
        if (!Touch(a, b)) return;
        found.Add(Key(a.Collider.Id, b.Collider.Id));
    }

    private bool Touch(in Entry a, in Entry b)
    {
        if (AnyOverlap(a, Vector2.Zero, b, Vector2.Zero)) return true;
        var relative = a.Move - b.Move;
        var length = relative.Length();
        var spacing = 0.5f * (a.MinExtent + b.MinExtent);
        if (length <= spacing) return false;
        // Walk back along both paths in steps shorter than the two shapes together.
        var samples = Math.Min(MaxSweepSamples, (int)MathF.Ceiling(length / spacing));
        for (var k = 1; k <= samples; k++)
        {
            var back = k / (float)samples;
            if (AnyOverlap(a, -a.Move * back, b, -b.Move * back)) return true;
        }
        return false;
    }

    private bool AnyOverlap(in Entry a, Vector2 shiftA, in Entry b, Vector2 shiftB)
    {
        for (var x = 0; x < a.ShapeCount; x++)
        {
            var sa = shapes[a.ShapeStart + x];
            sa = sa with { Center = sa.Center + shiftA };
            for (var y = 0; y < b.ShapeCount; y++)
            {
                var sb = shapes[b.ShapeStart + y];
                sb = sb with { Center = sb.Center + shiftB };
                if (Collider2D.Overlap(sa, sb)) return true;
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

    /// <summary>Each side hears of the other on its own object and, when its body sits on another object, there too.</summary>
    private void Report(Collider2D a, Collider2D b, bool enter)
    {
        Deliver(a, b, enter);
        Deliver(b, a, enter);
    }

    private void Deliver(Collider2D self, Collider2D other, bool enter)
    {
        var own = self.gameObject;
        Deliver(own, other, enter);
        var body = self.FindBody(BodiesVersion);
        if (body is not null && !ReferenceEquals(body.gameObject, own)) Deliver(body.gameObject, other, enter);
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

/*
 * Measures what one frame of the runtime's main loop costs in time and allocated memory. It builds
 * a scene of 500 objects, steps it through a warm-up, then ticks the engine 6000 times, timing
 * each tick and reading the thread's allocation counter before and after the loop. Spinner and
 * Bobber give the objects work in each frame; Bouncer steers those with bodies and colliders and
 * counts the trigger entries printed at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Couchfire.Runtime;

// Headless main loop with 500 active objects of two components each and 100 moving trigger
// colliders; prints time and bytes allocated per steady-state frame.
const int Objects = 500;
const int Colliders = 100;
const int Warmup = 600;
const int Frames = 6000;

var table = new SceneTable().Add("Bench", () =>
{
    // The fixed seed gives the same starting positions and speeds in each execution, so results
    // can be compared.
    var rng = new Random(1);
    for (var i = 0; i < Objects; i++)
    {
        var go = new GameObject("Obj" + i);
        go.transform.position = new Vector3(rng.NextSingle() * 20 - 10, rng.NextSingle() * 10 - 5, 0);
        go.AddComponent<Spinner>();
        go.AddComponent<Bobber>();
        if (i < Colliders)
        {
            go.AddComponent<Rigidbody2D>(b => b.velocity = new Vector2(rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2));
            if (i % 2 == 0) go.AddComponent<CircleCollider2D>(c => c.radius = 0.4f);
            else go.AddComponent<BoxCollider2D>(c => c.size = new Vector2(0.6f, 0.6f));
            go.AddComponent<Bouncer>();
        }
    }
});
var engine = new Engine(new EngineOptions { Scenes = table, Device = new HeadlessDevice(), Log = new MemoryLogSink() });
var host = new HeadlessHost(engine);
host.Step(Warmup);

var times = new double[Frames];
GC.Collect();
// Counts this thread only, so work that a tick hands to another thread would not show. The times
// array is allocated before this point and stays out.
var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
var gcBefore = GC.CollectionCount(0);
var sw = new Stopwatch();
for (var i = 0; i < Frames; i++)
{
    sw.Restart();
    engine.Tick(1f / 60f);
    times[i] = sw.Elapsed.TotalMilliseconds;
}
var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
Array.Sort(times);
Console.WriteLine($"objects {Objects} x 2 components, {Colliders} moving trigger colliders, {Frames} frames");
// The array is sorted by now, so an index is a rank: p99 is element 5940 of 6000.
Console.WriteLine($"frame time ms: mean {times.Average():F3}  p50 {times[Frames / 2]:F3}  p99 {times[(int)(Frames * 0.99)]:F3}  max {times[^1]:F3}");
Console.WriteLine($"allocated per frame: {bytes / (double)Frames:F1} bytes; gen0 collections: {GC.CollectionCount(0) - gcBefore}");
Console.WriteLine($"trigger reports seen: {Bouncer.Contacts}");

sealed class Spinner : Component
{
    public override void Update() => transform.Rotate(90f * Time.deltaTime);
}

sealed class Bobber : Component
{
    private float phase;
    public override void Update()
    {
        phase += Time.deltaTime;
        var p = transform.localPosition;
        // Only Z moves, so the bobbing does not shift objects in the X-Y plane where the 2D
        // colliders meet.
        transform.localPosition = p with { Z = MathF.Sin(phase) };
    }
}

sealed class Bouncer : Component
{
    public static long Contacts;
    private Rigidbody2D? body;
    /// <summary>
    /// Looked up once here; FixedUpdate relies on the scene having given the object a Rigidbody2D.
    /// </summary>
    public override void Start() => body = GetComponent<Rigidbody2D>();
    public override void FixedUpdate()
    {
        var p = transform.position;
        var v = body!.velocity;
        if (p.X is < -10 or > 10) v.X = -v.X;
        if (p.Y is < -5 or > 5) v.Y = -v.Y;
        body.velocity = v;
    }
    public override void OnTriggerEnter2D(Collider2D other) => Contacts++;
}

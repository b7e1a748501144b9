/*
 * Compares the cost of a frame across three set-ups: an empty scene, the full scene with the broad
 * phase, and the full scene testing all pairs. Build makes a fresh engine for each measurement and
 * Measure warms it up, ticks it and averages, one engine after another because physics settings
 * and counters are static. The main loop gathers one figure per run in lists, which Mmm turns into
 * min, median and max. Fly and Wrap keep the objects inside the world, and HitCounter shows that
 * contacts really happened.
 */
using System.Diagnostics;
using System.Numerics;
using Couchfire.Runtime;

// A shooter's busiest frame, headless: 300 bullets, 60 enemies, 20 particle effects and 100 pickups
// moving through a 40x10 world and wrapping round, so the frame is steady (no copies, no destroys).
// Prints time and bytes allocated per frame, and the physics step with the broad phase against
// testing every pair, on the same scene in the same run; an empty frame is the floor.
const int Bullets = 300, Enemies = 60, Effects = 20, Pickups = 100;
// At 1/60 s a tick, 3000 frames are 50 seconds of game time, or about 2500 physics steps at 50 a
// second. Frames and Runs must be at least 1, since the medians index the sorted values.
const int Warmup = 600, Frames = 3000, Runs = 3;

// With full false the scene is left without objects, which gives the floor.
Engine Build(bool full)
{
    var table = new SceneTable().Add("Bench", () =>
    {
        if (!full) return;
        // A fixed seed, created anew with the scene, gives the broad-phase and all-pairs
        // measurements the same starting layout.
        var rng = new RandomStream(7);
        var bullets = LayerMask.NameToLayer("Bullets");
        var enemies = LayerMask.NameToLayer("Enemies");
        var pickups = LayerMask.NameToLayer("Pickups");
        // Of the pairs among these three layers, only bullets against enemies is left on; the
        // player on layer 0 is not excluded from any of them here.
        Physics2D.IgnoreLayerCollision(bullets, bullets);
        Physics2D.IgnoreLayerCollision(bullets, pickups);
        Physics2D.IgnoreLayerCollision(enemies, enemies);
        Physics2D.IgnoreLayerCollision(pickups, pickups);
        Physics2D.IgnoreLayerCollision(enemies, pickups);
        var player = new GameObject("Player") { layer = 0 };
        player.AddComponent<Rigidbody2D>();
        player.AddComponent<CapsuleCollider2D>(c => { c.size = new Vector2(1.2f, 0.5f); c.direction = CapsuleDirection2D.Horizontal; });
        for (var i = 0; i < Bullets; i++)
        {
            var b = new GameObject("Bullet") { tag = "bullet", layer = bullets };
            b.transform.position = new Vector3(rng.Range(-20f, 20f), rng.Range(-5f, 5f), 0);
            b.AddComponent<CircleCollider2D>(c => c.radius = 0.08f);
            b.AddComponent<SpriteRenderer>();
            b.AddComponent<Fly>(f => f.speed = 20f);
        }
        for (var i = 0; i < Enemies; i++)
        {
            var e = new GameObject("Enemy") { tag = "Enemy", layer = enemies };
            e.transform.position = new Vector3(rng.Range(-20f, 20f), rng.Range(-5f, 5f), 0);
            e.AddComponent<Rigidbody2D>(r => { r.velocity = new Vector2(-5, 0); r.angularVelocity = 40; });
            e.AddComponent<CapsuleCollider2D>(c => c.size = new Vector2(0.6f, 1f));
            e.AddComponent<SpriteRenderer>();
            e.AddComponent<Wrap>();
            e.AddComponent<HitCounter>();
        }
        for (var i = 0; i < Effects; i++)
        {
            var fx = new GameObject("Trail");
            fx.transform.position = new Vector3(rng.Range(-20f, 20f), rng.Range(-5f, 5f), 0);
            fx.AddComponent<ParticleSystem>(p => { p.playOnAwake = true; p.emissionRate = 60; p.lifetime = 0.8f; });
        }
        for (var i = 0; i < Pickups; i++)
        {
            var p = new GameObject("Coin") { tag = "Coin", layer = pickups };
            p.transform.position = new Vector3(rng.Range(-20f, 20f), rng.Range(-5f, 5f), 0);
            p.AddComponent<Rigidbody2D>(r => r.velocity = new Vector2(-5, 0));
            p.AddComponent<CircleCollider2D>(c => c.radius = 0.3f);
            p.AddComponent<SpriteRenderer>();
            p.AddComponent<Wrap>();
        }
    });
    return new Engine(new EngineOptions { Scenes = table, Device = new HeadlessDevice(), Log = new MemoryLogSink(), Seed = 1 });
}

(double meanMs, double p50Ms, double bytesPerFrame, double physicsMs, double pairs) Measure(Engine engine, bool broad)
{
    var host = new HeadlessHost(engine);
    engine.Start();
    // A static switch, so it is set for every measurement, and before the warm-up so that warm-up
    // and timed frames use the same kind of test.
    Physics2D.useBroadPhase = broad;
    host.Step(Warmup);
    // Allocated before the byte count is read, so the array is not charged to the frames.
    var times = new double[Frames];
    double physics = 0, pairs = 0;
    var steps = 0;
    GC.Collect();
    // Counts this thread's allocations only; work done on other threads would not appear.
    var before = GC.GetAllocatedBytesForCurrentThread();
    var sw = new Stopwatch();
    for (var i = 0; i < Frames; i++)
    {
        // At 60 frames and 50 steps a second about one frame in six has no step. Comparing the
        // count keeps such a frame from adding the previous step's figures again.
        var stepBefore = Physics2D.stepCount;
        sw.Restart();
        engine.Tick(1f / 60f);
        times[i] = sw.Elapsed.TotalMilliseconds;
        // Physics steps at 50 a second: count the frames that had one.
        if (Physics2D.stepCount > stepBefore)
        {
            physics += Physics2D.lastStepMilliseconds;
            pairs += Physics2D.lastStepPairTests;
            steps++;
        }
    }
    // Read before the sort and the averages, whose own allocations would otherwise be included.
    var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
    Array.Sort(times);
    // The median needs the sorted array. Physics is averaged over the frames that had a step, not
    // all frames, and is 0 when there were none.
    return (times.Average(), times[Frames / 2], bytes, steps == 0 ? 0 : physics / steps, steps == 0 ? 0 : pairs / steps);
}

// With 3 values the median is index 1. An empty sequence would fail on the first index.
string Mmm(IEnumerable<double> values, string format)
{
    var v = values.Order().ToArray();
    return $"{v[0].ToString(format)} / {v[v.Length / 2].ToString(format)} / {v[^1].ToString(format)}";
}

var floor = new List<double>();
var floorBytes = new List<double>();
var broadFrames = new List<double>();
var broadP50 = new List<double>();
var broadBytes = new List<double>();
var broadPhysics = new List<double>();
var allPhysics = new List<double>();
var allFrames = new List<double>();
// Unlike the lists, these keep only the last run's pair count.
double broadPairs = 0, allPairs = 0;
for (var run = 0; run < Runs; run++)
{
    var empty = Measure(Build(false), true);
    floor.Add(empty.meanMs);
    floorBytes.Add(empty.bytesPerFrame);
    var b = Measure(Build(true), true);
    broadFrames.Add(b.meanMs);
    broadP50.Add(b.p50Ms);
    broadBytes.Add(b.bytesPerFrame);
    broadPhysics.Add(b.physicsMs);
    broadPairs = b.pairs;
    var a = Measure(Build(true), false);
    allFrames.Add(a.meanMs);
    allPhysics.Add(a.physicsMs);
    allPairs = a.pairs;
}
Console.WriteLine($"{Bullets} bullets, {Enemies} enemies, {Effects} particle effects, {Pickups} pickups; {Runs} runs of {Frames} frames after {Warmup} of warm-up; min / median / max");
Console.WriteLine($"empty frame (floor) ms:        {Mmm(floor, "F4")}");
Console.WriteLine($"empty frame bytes (floor):     {Mmm(floorBytes, "F1")}");
Console.WriteLine($"frame ms, mean:                {Mmm(broadFrames, "F3")}");
Console.WriteLine($"frame ms, p50:                 {Mmm(broadP50, "F3")}");
Console.WriteLine($"bytes allocated per frame:     {Mmm(broadBytes, "F1")}");
Console.WriteLine($"physics step ms, broad phase:  {Mmm(broadPhysics, "F3")}   ({broadPairs:F0} pairs looked at per step)");
Console.WriteLine($"physics step ms, all pairs:    {Mmm(allPhysics, "F3")}   ({allPairs:F0} pairs looked at per step)");
Console.WriteLine($"frame ms, mean, all pairs:     {Mmm(allFrames, "F3")}");
// A ratio of the two medians, not a median of ratios: 2.0 ms against 0.5 ms prints 4.0x.
var ratio = allPhysics.Order().ElementAt(Runs / 2) / broadPhysics.Order().ElementAt(Runs / 2);
Console.WriteLine($"broad phase cheaper by:        {ratio:F1}x (medians)");
// The counter is static and never reset, so this total covers warm-up and timed frames of every
// full scene, in both physics modes.
Console.WriteLine($"contacts reported:             {HitCounter.Hits}");

/// <summary>
/// Moves right by speed and wraps by subtracting the world's width, which keeps the overshoot: from
/// 19.9, a tick at speed 20 reaches 20.23 and lands at -19.77. Spacing between bullets is therefore
/// preserved.
/// </summary>
sealed class Fly : Component
{
    public float speed;

    public override void Update()
    {
        var p = transform.position;
        p.X += speed * Time.deltaTime;
        if (p.X > 20) p.X -= 40;
        transform.position = p;
    }
}

/// <summary>
/// Handles the left edge only, as its objects drift left: -20.05 becomes 19.95. The position is
/// written just on a wrap, leaving the movement to the physics body on other frames.
/// </summary>
sealed class Wrap : Component
{
    public override void Update()
    {
        var p = transform.position;
        if (p.X < -20)
        {
            p.X += 40;
            transform.position = p;
        }
    }
}

sealed class HitCounter : Component
{
    public static long Hits;
    public override void OnTriggerEnter2D(Collider2D other) => Hits++;
}

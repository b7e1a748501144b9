/*
 * Covers the seeded random streams and the materials that renderers draw with. The random tests
 * check the ends of the ranges, the replay of a seed, and that GameRandom starts from the seed in
 * the engine's options. The material tests check how offset and scale become a source rectangle in
 * pixels, and that changing one renderer's material leaves another's alone.
 */
using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Runtime.Tests;

public sealed class RandomAndMaterialTests
{
    [Fact]
    public void Integers_stay_below_the_top_and_reach_every_value_below_it()
    {
        var r = new RandomStream(5);
        var seen = new int[3];
        for (var i = 0; i < 3000; i++) seen[r.Range(0, 3)]++;
        // 3000 draws over three values average 1000 each. The seed is fixed, so the counts are the
        // same on each run.
        Assert.All(seen, n => Assert.InRange(n, 800, 1200));
        // An empty or reversed range gives back its first argument instead of throwing.
        Assert.Equal(4, r.Range(4, 4));
        Assert.Equal(4, r.Range(4, 2));
        // The width of this range, 4294967295, overflows an int, so it catches signed arithmetic
        // in Range.
        for (var i = 0; i < 1000; i++) Assert.InRange(r.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
        Assert.All(Enumerable.Range(0, 200).Select(_ => r.Range(-1, 1)), v => Assert.InRange(v, -1, 0));
    }

    [Fact]
    public void Floats_stay_inside_both_ends_and_can_reach_them()
    {
        var r = new RandomStream(9);
        float lo = 1, hi = 0;
        for (var i = 0; i < 200_000; i++)
        {
            var v = r.value;
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
            Assert.InRange(r.Range(1f, 3f), 1f, 3f);
            Assert.InRange(r.Range(3f, 1f), 1f, 3f);
        }
        // With 200,000 even draws about 20 fall within 0.0001 of each end, so both bounds are
        // within reach.
        Assert.InRange(lo, 0f, 1e-4f);
        Assert.InRange(hi, 1f - 1e-4f, 1f);
        Assert.Equal(2f, r.Range(2f, 2f));
    }

    [Fact]
    public void A_seed_replays_the_run_and_the_engine_takes_its_seed_from_the_options()
    {
        var a = new RandomStream(77);
        var b = new RandomStream(77);
        Assert.Equal(Enumerable.Range(0, 50).Select(_ => a.NextUInt()), Enumerable.Range(0, 50).Select(_ => b.NextUInt()));
        Assert.NotEqual(new RandomStream(1).NextUInt(), new RandomStream(2).NextUInt());

        var log = new MemoryLogSink();
        var table = new SceneTable().Add("Empty", () => { });
        var engine = new Engine(new EngineOptions { Scenes = table, Device = new HeadlessDevice(), Log = log, Seed = 77 });
        Assert.Contains("Random seed: 77", log.Lines);
        // This must be the first draw after construction: it equals the draw after InitState(77)
        // only if nothing has drawn in between.
        var first = GameRandom.Range(0, 1000);
        GameRandom.InitState(77);
        Assert.Equal(first, GameRandom.Range(0, 1000));
        Assert.Equal(77, GameRandom.seed);
        Assert.Same(engine, Engine.Current);
    }

    [Fact]
    public void Copies_of_a_particle_effect_do_not_share_their_random_draws()
    {
        var world = new TestWorld(("Main", () => { }));
        var template = GameObject.CreateTemplate("Boom");
        template.AddComponent<ParticleSystem>(p => { p.burstCount = 20; p.playOnAwake = true; });
        var one = GameObject.Instantiate(template, Vector3.Zero).GetComponent<ParticleSystem>()!;
        var two = GameObject.Instantiate(template, Vector3.Zero).GetComponent<ParticleSystem>()!;
        world.Step();
        // Both copies come from one template and start on the same frame, so equal velocities
        // would mean a shared sequence.
        Assert.NotEqual(one.Live[0].Velocity, two.Live[0].Velocity);
    }

    /// <summary>
    /// Offsets are multiplied by the texture size: 0.25 × 200 = 50, and 1.5 × 200 = 300 is not
    /// wrapped back. The y offset changes sign: 0.5 × 100 gives -50.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Offsets => new()
    {
        // offset x, offset y, scale x, scale y -> source x, source y (pixels, texture 200x100)
        { 0f, 0f, 1f, 1f, 0f, 0f },
        { 0.25f, 0f, 1f, 1f, 50f, 0f },
        { 1.5f, 0f, 1f, 1f, 300f, 0f },
        { 0f, 0.5f, 2f, 1f, 0f, -50f },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void A_material_offset_moves_the_source_rectangle_in_texture_units(float ox, float oy, float sx, float sy, float px, float py)
    {
        var m = new Material { mainTexture = new Texture2D(200, 100) { wrapMode = TextureWrapMode.Repeat }, mainTextureOffset = new Vector2(ox, oy), mainTextureScale = new Vector2(sx, sy) };
        var (x, y, w, h) = m.SourceRect();
        Assert.Equal((px, py, 200 * sx, 100 * sy), (x, y, w, h));
    }

    [Fact]
    public void Each_renderer_has_its_own_material()
    {
        _ = new TestWorld();
        var a = new GameObject("A").AddComponent<SpriteRenderer>();
        var b = new GameObject("B").AddComponent<SpriteRenderer>();
        // No material exists until the material property is first read, which makes the renderer's
        // own.
        Assert.Null(a.sharedMaterial);
        a.material.mainTextureOffset = new Vector2(0.5f, 0);
        Assert.NotSame(a.material, b.material);
        Assert.Equal(Vector2.Zero, b.material.mainTextureOffset);
        a.material.mainTexture = new Texture2D(300, 200);
        // With no size set, the texture decides at 100 pixels to a unit: 300 by 200 gives 3 by 2.
        // A size set below takes over.
        Assert.Equal(new Vector2(3, 2), a.drawSize);
        a.size = new Vector2(19.2f, 10.8f);
        Assert.Equal(new Vector2(19.2f, 10.8f), a.drawSize);
    }
}

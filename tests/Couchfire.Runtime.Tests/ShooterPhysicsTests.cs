/*
 * Checks 2D contact reporting under the loads of a shooter: fast bullets, colliders on a child of
 * a body, ignored layers and crowds of objects. The contact tests lay out their objects in a scene
 * callback, which TestWorld runs while it starts the engine, then advance the headless clock and
 * read a journal. Recorder components write that journal as label, event and the other object's
 * name, as in T.Enter:Bullet. Where a test asserts an exact count, a missed contact and a doubled
 * one both fail. Physics2D settings are reached through static members, so tests set them after
 * their world exists.
 */
using System.Collections;
using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Runtime.Tests;

/// <summary>What a shooter needs of the physics: layers, paths of fast bullets, bodies on a parent, many objects.</summary>
public sealed class ShooterPhysicsTests
{
    /// <summary>Moves its object in Update, the way the game's bullets fly.</summary>
    private sealed class FlyInUpdate : Component
    {
        public float speed;
        /// <summary>
        /// No body and no velocity take part here, so a hit between two positions can only be found
        /// from the change of position itself.
        /// </summary>
        public override void Update() => transform.position += new Vector3(speed * Time.deltaTime, 0, 0);
    }

    /// <summary>
    /// Yields 2 movers x 2 speeds x 10 phases = 40 cases. The mover name selects the branch in the
    /// test below: "body" gives the bullet a velocity, and any other value makes it fly in Update.
    /// </summary>
    public static TheoryData<string, float, int> Bullets()
    {
        var data = new TheoryData<string, float, int>();
        foreach (var mover in new[] { "body", "update" })
            foreach (var speed in new[] { 30f, 120f })
                for (var phase = 0; phase < 10; phase++)
                    data.Add(mover, speed, phase);
        return data;
    }

    [Theory]
    [MemberData(nameof(Bullets))]
    public void A_fast_small_bullet_hits_a_thin_target_whatever_the_phase_of_the_step(string mover, float speed, int phase)
    {
        var journal = new List<string>();
        var world = new TestWorld(("Main", () =>
        {
            var bullet = new GameObject("Bullet") { tag = "bullet" };
            // Start a tenth of a step's path further on per phase, so the target sits anywhere within a step.
            bullet.transform.position = new Vector3(-6f + speed * Time.fixedDeltaTime * phase / 10f, 0, 0);
            bullet.AddComponent<CircleCollider2D>(c => c.radius = 0.04f);
            if (mover == "body") bullet.AddComponent<Rigidbody2D>(b => b.velocity = new Vector2(speed, 0));
            else bullet.AddComponent<FlyInUpdate>(f => f.speed = speed);

            var target = new GameObject("Target") { tag = "Enemy" };
            // In the "update" case this is the only body of the pair, as the bullet then carries
            // just a collider.
            target.AddComponent<Rigidbody2D>();
            target.AddComponent<BoxCollider2D>(b => b.size = new Vector2(0.05f, 1f));
            target.AddComponent<Recorder>(r => { r.journal = journal; r.label = "T"; });
        }));
        // Even the slow bullet travels 15 units in this time, from -6 to about 9, so it has left
        // the target again and the exit is due as well as the enter.
        world.RunFor(0.5);
        Assert.Equal(1, journal.Count(j => j == "T.Enter:Bullet"));
        Assert.Equal(1, journal.Count(j => j == "T.Exit:Bullet"));
    }

    [Fact]
    public void A_bullet_that_passes_beside_a_target_does_not_touch_it()
    {
        var journal = new List<string>();
        var world = new TestWorld(("Main", () =>
        {
            var bullet = new GameObject("Bullet");
            // The target reaches up to y = 0.5 and the bullet's lower edge runs at 0.6 - 0.04 =
            // 0.56, which leaves a gap of 0.06. A sweep that widened the path too generously would
            // report a false hit here.
            bullet.transform.position = new Vector3(-2f, 0.6f, 0);
            bullet.AddComponent<CircleCollider2D>(c => c.radius = 0.04f);
            bullet.AddComponent<Rigidbody2D>(b => b.velocity = new Vector2(120, 0));
            var target = new GameObject("Target");
            target.AddComponent<BoxCollider2D>(b => b.size = new Vector2(0.05f, 1f));
            target.AddComponent<Recorder>(r => { r.journal = journal; r.label = "T"; });
        }));
        world.RunFor(0.5);
        Assert.DoesNotContain(journal, j => j.Contains("Enter"));
    }

    [Fact]
    public void A_collider_placed_far_away_is_not_swept_along_the_jump()
    {
        var journal = new List<string>();
        GameObject? tile = null;
        var world = new TestWorld(("Main", () =>
        {
            tile = new GameObject("Tile");
            tile.transform.position = new Vector3(-30, 0, 0);
            tile.AddComponent<Rigidbody2D>();
            tile.AddComponent<BoxCollider2D>(b => b.size = new Vector2(0.2f, 0.2f));
            var wall = new GameObject("Wall");
            wall.AddComponent<BoxCollider2D>(b => b.size = new Vector2(0.2f, 4f));
            wall.AddComponent<Recorder>(r => { r.journal = journal; r.label = "W"; });
        }));
        // The physics has to see the tile at -30 first. Without these frames there would be no
        // earlier position to sweep from, and the test would pass without proving anything.
        world.Step(3);
        // The straight line from -30 to 30 at y = 0 runs right through the wall at the origin, so
        // a swept jump would show up as W.Enter:Tile.
        tile!.transform.position = new Vector3(30, 0, 0);
        world.Step(3);
        Assert.DoesNotContain(journal, j => j.Contains("Enter"));
    }

    [Fact]
    public void A_child_collider_reports_to_its_own_object_and_to_the_body_on_the_parent_once_each()
    {
        var journal = new List<string>();
        var world = new TestWorld(("Main", () =>
        {
            var craft = new GameObject("Player");
            craft.AddComponent<Rigidbody2D>(b => b.velocity = new Vector2(4, 0));
            craft.AddComponent<Recorder>(r => { r.journal = journal; r.label = "Craft"; });
            var skin = new GameObject("Skin");
            // The collider sits on the child and the body on the parent, so one contact concerns
            // two objects on this side, and both carry a Recorder.
            skin.transform.SetParent(craft.transform, false);
            skin.AddComponent<BoxCollider2D>(b => b.size = new Vector2(0.5f, 0.5f));
            skin.AddComponent<Recorder>(r => { r.journal = journal; r.label = "Skin"; });

            var enemy = new GameObject("Enemy") { tag = "Enemy" };
            enemy.transform.position = new Vector3(2, 0, 0);
            enemy.AddComponent<CircleCollider2D>(c => c.radius = 0.3f);
            enemy.AddComponent<Recorder>(r => { r.journal = journal; r.label = "Enemy"; });
        }));
        // The skin is 0.25 and the enemy 0.3 from centre to edge, so they touch while the craft is
        // between x = 1.45 and 2.55. At 4 units a second that is roughly 0.36 s to 0.64 s, and
        // both enter and exit fall inside the run.
        world.RunFor(2);
        var contacts = journal.Where(j => j.Contains("Enter") || j.Contains("Exit")).ToList();
        Assert.Equal(1, contacts.Count(j => j == "Craft.Enter:Enemy"));
        Assert.Equal(1, contacts.Count(j => j == "Skin.Enter:Enemy"));
        // The enemy is told of the object that holds the collider, Skin, and not of Player, which
        // holds the body.
        Assert.Equal(1, contacts.Count(j => j == "Enemy.Enter:Skin"));
        Assert.Equal(1, contacts.Count(j => j == "Craft.Exit:Enemy"));
        Assert.Equal(1, contacts.Count(j => j == "Skin.Exit:Enemy"));
        Assert.Equal(1, contacts.Count(j => j == "Enemy.Exit:Skin"));
        // Closes the list: the six entries above are all there may be, so an extra one such as
        // Enemy.Enter:Player fails here.
        Assert.Equal(6, contacts.Count);
    }

    [Fact]
    public void The_body_is_found_again_when_a_collider_moves_under_another_parent()
    {
        var journal = new List<string>();
        GameObject? skin = null, other = null;
        var world = new TestWorld(("Main", () =>
        {
            var craft = new GameObject("Craft");
            craft.AddComponent<Rigidbody2D>();
            skin = new GameObject("Skin");
            skin.transform.SetParent(craft.transform, false);
            skin.AddComponent<BoxCollider2D>();
            other = new GameObject("Carrier");
            other.transform.position = new Vector3(10, 0, 0);
            other.AddComponent<Recorder>(r => { r.journal = journal; r.label = "Carrier"; });
            var wall = new GameObject("Wall");
            wall.transform.position = new Vector3(10, 0, 0);
            wall.AddComponent<BoxCollider2D>();
        }));
        world.Step(2);
        Assert.NotNull(skin!.GetComponent<BoxCollider2D>()!.attachedRigidbody);
        // Passing false keeps the local position, so the skin moves from the origin to the carrier
        // at x = 10, where the wall already stands.
        skin.transform.SetParent(other!.transform, false);
        // The carrier has no body yet, so the answer must be null at once, with no step in
        // between, rather than the craft's body.
        Assert.Null(skin.GetComponent<BoxCollider2D>()!.attachedRigidbody);
        // The body arrives after the collider is already in place. The enter reported to Carrier
        // below shows that the collider was tied to it.
        other.AddComponent<Rigidbody2D>();
        world.Step(2);
        Assert.Equal(1, journal.Count(j => j == "Carrier.Enter:Wall"));
    }

    [Fact]
    public void Ignored_layers_never_touch_and_enter_and_exit_come_once_each_when_the_matrix_changes()
    {
        var journal = new List<string>();
        var world = new TestWorld(("Main", () =>
        {
            var bullets = LayerMask.NameToLayer("Bullets");
            var enemies = LayerMask.NameToLayer("Enemies");
            Physics2D.IgnoreLayerCollision(bullets, bullets);
            // Both bullets and the enemy stay at the origin and overlap from the start, so only
            // the layer matrix decides which pairs report.
            for (var i = 0; i < 2; i++)
            {
                var b = new GameObject("Bullet" + i) { layer = bullets };
                b.AddComponent<Rigidbody2D>();
                b.AddComponent<CircleCollider2D>(c => c.radius = 0.2f);
                // The lambdas share the one loop variable i. The label comes out as B0 or B1 only
                // because AddComponent runs the callback before the loop goes on.
                b.AddComponent<Recorder>(r => { r.journal = journal; r.label = "B" + i; });
            }
            var e = new GameObject("Enemy") { layer = enemies };
            e.AddComponent<Rigidbody2D>();
            e.AddComponent<CircleCollider2D>(c => c.radius = 0.2f);
            e.AddComponent<Recorder>(r => { r.journal = journal; r.label = "E"; });
        }));
        world.Step(5);
        Assert.DoesNotContain(journal, j => j.StartsWith("B0.Enter:Bullet", StringComparison.Ordinal) || j.StartsWith("B1.Enter:Bullet", StringComparison.Ordinal));
        Assert.Equal(1, journal.Count(j => j == "E.Enter:Bullet0"));
        Assert.Equal(1, journal.Count(j => j == "E.Enter:Bullet1"));

        // Nothing moves here: the pair still overlaps, so the exit has to come from the change in
        // the matrix alone.
        Physics2D.IgnoreLayerCollision(LayerMask.NameToLayer("Bullets"), LayerMask.NameToLayer("Enemies"));
        world.Step(5);
        Assert.Equal(1, journal.Count(j => j == "E.Exit:Bullet0"));
        Assert.Equal(1, journal.Count(j => j == "B0.Exit:Enemy"));
        Physics2D.IgnoreLayerCollision(LayerMask.NameToLayer("Bullets"), LayerMask.NameToLayer("Enemies"), false);
        world.Step(5);
        // Allowing the pair again gives a second enter for the same overlap, while the exit count
        // stays at 1 because nothing has parted since.
        Assert.Equal(2, journal.Count(j => j == "E.Enter:Bullet0"));
        Assert.Equal(1, journal.Count(j => j == "E.Exit:Bullet0"));
        // Switching bullets against enemies on and off must leave the separate rule for bullets
        // against bullets as it was.
        Assert.True(Physics2D.GetIgnoreLayerCollision(LayerMask.NameToLayer("Bullets"), LayerMask.NameToLayer("Bullets")));
        Assert.Equal("Bullets", LayerMask.LayerToName(LayerMask.NameToLayer("Bullets")));
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
    }

    /// <summary>
    /// The two values lie just outside the range at either end, so an off-by-one in either bound is
    /// caught.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void A_layer_outside_0_to_31_is_refused(int layer)
    {
        _ = new TestWorld();
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameObject("X").layer = layer);
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.IgnoreLayerCollision(layer, 0));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_broad_phase_finds_exactly_the_contacts_that_testing_every_pair_finds(int seed)
    {
        (List<string> journal, int tests) Run(bool broad)
        {
            var journal = new List<string>();
            var world = new TestWorld(("Main", () =>
            {
                // Both runs draw from the same seed, and the branches below depend only on i, so
                // the draws come in the same order and the two scenes are identical. A draw that
                // depended on the broad flag would break the comparison.
                var rng = new RandomStream(seed);
                Physics2D.useBroadPhase = broad;
                var bullets = LayerMask.NameToLayer("Bullets");
                Physics2D.IgnoreLayerCollision(bullets, bullets);
                for (var i = 0; i < 120; i++)
                {
                    // Layer and shape both follow i % 3, so the 40 circles are the bullets that
                    // ignore each other. Bodies follow i % 2, which gives every shape some objects
                    // with a body and some without.
                    var go = new GameObject("O" + i) { layer = i % 3 == 0 ? bullets : 0 };
                    go.transform.position = new Vector3(rng.Range(-20f, 20f), rng.Range(-5f, 5f), 0);
                    if (i % 2 == 0) go.AddComponent<Rigidbody2D>(b => b.velocity = new Vector2(rng.Range(-30f, 30f), rng.Range(-2f, 2f)));
                    switch (i % 3)
                    {
                        case 0: go.AddComponent<CircleCollider2D>(c => c.radius = rng.Range(0.05f, 0.6f)); break;
                        case 1: go.AddComponent<BoxCollider2D>(b => b.size = new Vector2(rng.Range(0.05f, 1.5f), rng.Range(0.05f, 1.5f))); break;
                        default: go.AddComponent<CapsuleCollider2D>(c => c.size = new Vector2(rng.Range(0.2f, 0.6f), rng.Range(0.6f, 1.6f))); break;
                    }
                    go.AddComponent<Recorder>(r => { r.journal = journal; r.label = go.name; });
                }
            }));
            var tests = 0;
            for (var f = 0; f < 90; f++)
            {
                world.Step();
                // Both runs are sampled over the same 90 frames, so the two totals can be compared
                // directly.
                tests += Physics2D.lastStepPairTests;
            }
            return (journal.Where(j => j.Contains(".Enter:") || j.Contains(".Exit:")).ToList(), tests);
        }

        var (broad, broadTests) = Run(true);
        var (all, allTests) = Run(false);
        // Without this check, two empty journals would count as agreement.
        Assert.NotEmpty(broad);
        // Sorted because the order in which pairs are visited may differ between the runs. Sorting
        // keeps duplicates, so a contact reported twice by one run still shows.
        Assert.Equal(all.Order(StringComparer.Ordinal), broad.Order(StringComparer.Ordinal));
        Assert.True(broadTests * 3 < allTests, $"broad phase tested {broadTests} pairs, all pairs {allTests}");
    }

    /// <summary>
    /// Adds up Time.deltaTime once per pass and waits for the next physics step between passes, so
    /// its step count shows which delta the sequence was given.
    /// </summary>
    private sealed class StepCounter : Component
    {
        public int steps;
        public float elapsed;
        public bool done;

        public override void Start() => StartCoroutine(Spin());

        private IEnumerator Spin()
        {
            while (elapsed < 5f)
            {
                elapsed += Time.deltaTime;
                steps++;
                yield return WaitForFixedUpdate.Instance;
            }
            done = true;
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_sequence_driven_per_physics_step_reads_the_step_and_ends_at_the_same_step_at_any_frame_rate(int fps)
    {
        StepCounter? counter = null;
        var world = new TestWorld(("Main", () => counter = new GameObject("Spinner").AddComponent<StepCounter>()));
        world.Host.FrameDuration = 1f / fps;
        // If the sequence read the frame time instead of the step, 30 fps would add 1/30 s a pass
        // and finish after about 150 passes instead of 250.
        Assert.True(world.Host.RunUntil(() => counter!.done, 10));
        // 5 s at 0.02 s a step: the 250th step reaches 5 s (within rounding).
        Assert.InRange(counter!.steps, 250, 251);
        // The end may come later than 5 s by one physics step plus one frame, as the clock is only
        // looked at between frames. At 30 fps that allows up to about 5.053 s.
        Assert.InRange(world.Engine.ScaledTime, 5.0, 5.0 + 0.02 + 1.0 / fps + 1e-6);
    }
}

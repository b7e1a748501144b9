/*
 * Checks 2D contact and movement by building small scenes in a TestWorld, stepping them and
 * reading the result. A Recorder on one object writes its contacts into a journal list as label,
 * event and the other object's name, such as "W.Enter:Bullet", and the tests look for or count
 * those entries. Objects and bodies made inside the scene callback are captured in locals, so a
 * test can steer them between runs.
 */
using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Runtime.Tests;

public sealed class PhysicsTests
{
    /// <summary>
    /// Each pair of rows lies 0.01 on either side of the reach: the mover's half width of 0.5 plus
    /// the still shape's extent along x. For the upright capsule that is 0.5 + 0.25 = 0.75, so 0.74
    /// touches and 0.76 does not.
    /// </summary>
    public static TheoryData<string, float, bool> Shapes => new()
    {
        // shape of the still object, distance between centres along x, touching
        { "box", 0.99f, true },
        { "box", 1.01f, false },
        { "circle", 0.99f, true },
        { "circle", 1.01f, false },
        { "capsule-vertical", 0.74f, true },
        { "capsule-vertical", 0.76f, false },
        { "capsule-horizontal", 1.49f, true },
        { "capsule-horizontal", 1.51f, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_touch_a_unit_box_by_their_extent(string shape, float distance, bool touching)
    {
        var journal = new List<string>();
        var world = new TestWorld(("Main", () =>
        {
            var mover = new GameObject("Mover");
            // One of the two needs a body, because colliders without one report no contact with
            // each other. It has no velocity, so the distance stays as given.
            mover.AddComponent<Rigidbody2D>();
            mover.AddComponent<BoxCollider2D>(b => b.size = new Vector2(1, 1));
            mover.AddComponent<Recorder>(r => { r.journal = journal; r.label = "M"; });
            var still = new GameObject("Still");
            still.transform.position = new Vector3(distance, 0, 0);
            switch (shape)
            {
                case "box": still.AddComponent<BoxCollider2D>(b => b.size = new Vector2(1, 1)); break;
                case "circle": still.AddComponent<CircleCollider2D>(c => c.radius = 0.5f); break;
                // 0.5 wide, 2 tall: reaches 0.25 to the side.
                case "capsule-vertical": still.AddComponent<CapsuleCollider2D>(c => c.size = new Vector2(0.5f, 2f)); break;
                // 2 long, 0.5 high, lying down: reaches 1 to the side.
                case "capsule-horizontal": still.AddComponent<CapsuleCollider2D>(c => { c.size = new Vector2(2f, 0.5f); c.direction = CapsuleDirection2D.Horizontal; }); break;
            }
        }));
        world.Step(3);
        Assert.Equal(touching, journal.Contains("M.Enter:Still"));
    }

    /// <summary>
    /// The bullet touches the wall while its x is between -0.6 and 0.6 (0.5 for the wall, 0.1 for
    /// the radius). From -3 at 5 units a second it ends near 7 after two seconds, well past the far
    /// side.
    /// </summary>
    [Fact]
    public void A_moving_body_reports_enter_once_exit_once_and_nothing_once_its_collider_is_off()
    {
        var journal = new List<string>();
        GameObject? wall = null;
        Rigidbody2D? body = null;
        var world = new TestWorld(("Main", () =>
        {
            var bullet = new GameObject("Bullet") { tag = "bullet" };
            bullet.transform.position = new Vector3(-3, 0, 0);
            body = bullet.AddComponent<Rigidbody2D>(b => b.velocity = new Vector2(5, 0));
            bullet.AddComponent<CircleCollider2D>(c => c.radius = 0.1f);
            wall = new GameObject("Wall");
            wall.AddComponent<BoxCollider2D>(b => b.size = new Vector2(1, 4));
            wall.AddComponent<Recorder>(r => { r.journal = journal; r.label = "W"; });
        }));
        world.RunFor(2);
        Assert.Equal(1, journal.Count(j => j == "W.Enter:Bullet"));
        Assert.Equal(1, journal.Count(j => j == "W.Exit:Bullet"));
        Assert.True(body!.transform.position.X > 6);

        // Back through the wall, then switch the wall's collider off while inside.
        journal.Clear();
        body.velocity = new Vector2(-5, 0);
        Assert.True(world.Host.RunUntil(() => journal.Contains("W.Enter:Bullet"), 3));
        wall!.GetComponent<BoxCollider2D>()!.enabled = false;
        // Checked with no step in between: switching the collider off must itself report the exit.
        Assert.Equal(1, journal.Count(j => j == "W.Exit:Bullet"));
        body.velocity = new Vector2(5, 0);
        // The bullet leaves the place where the wall's collider was, and neither count may grow.
        world.RunFor(2);
        Assert.Equal(1, journal.Count(j => j == "W.Enter:Bullet"));
        Assert.Equal(1, journal.Count(j => j == "W.Exit:Bullet"));
    }

    [Fact]
    public void Two_static_colliders_never_touch()
    {
        var journal = new List<string>();
        var world = new TestWorld(("Main", () =>
        {
            var a = new GameObject("A");
            a.AddComponent<BoxCollider2D>();
            a.AddComponent<Recorder>(r => { r.journal = journal; r.label = "A"; });
            new GameObject("B").AddComponent<BoxCollider2D>();
        }));
        world.Step(3);
        // Both objects stay at the default position and so overlap; only the missing bodies keep
        // the journal free of an enter.
        Assert.DoesNotContain(journal, j => j.StartsWith("A.Enter"));
    }

    [Fact]
    public void Bodies_stop_moving_while_paused()
    {
        Rigidbody2D? body = null;
        var world = new TestWorld(("Main", () => body = new GameObject("B").AddComponent<Rigidbody2D>(b => b.velocity = new Vector2(1, 0))));
        world.RunFor(1);
        var x = body!.transform.position.X;
        Assert.InRange(x, 0.95f, 1.05f);
        Time.timeScale = 0;
        world.RunFor(1);
        // Compared exactly, with no tolerance: at time scale 0 even a tiny drift fails.
        Assert.Equal(x, body.transform.position.X);
    }
}

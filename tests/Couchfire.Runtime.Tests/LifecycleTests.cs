/*
 * Covers the life of objects and components: waking, starting, activation, destruction, scene
 * loads, copies of templates, and the focus and quit callbacks. Most tests build a small scene,
 * step the world and compare the journal that Recorder components write. The TestWorld constructor
 * already loads the first scene, so Awake and OnEnable are logged before the first Step, while
 * Start and Update need a frame.
 */
using Couchfire.Runtime;

namespace Couchfire.Runtime.Tests;

public sealed class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_order_and_objects_made_during_a_frame_start_on_the_next()
    {
        var journal = new List<string>();
        var world = new TestWorld(("Main", () =>
        {
            var go = new GameObject("A");
            // The set-up callback runs before the component wakes, which is why Awake can already
            // write to the journal under the right label.
            go.AddComponent<Recorder>(r =>
            {
                r.journal = journal;
                r.label = "A";
                r.onUpdate = self =>
                {
                    // Without this guard A would make another B in every frame.
                    if (Time.frameCount != 1) return;
                    var b = new GameObject("B");
                    b.AddComponent<Recorder>(x => { x.journal = journal; x.label = "B"; });
                };
            });
        }));
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, journal);

        world.Step();
        // B wakes at once when made during A's update, but starts only in the next frame.
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update", "B.Awake", "B.OnEnable" }, journal);

        journal.Clear();
        world.Step();
        // Start of an object made in the last frame comes before any Update of this one.
        Assert.Equal("B.Start", journal[0]);
        Assert.True(journal.IndexOf("A.Update") < journal.IndexOf("B.Update"));
        Assert.Equal(1, journal.Count(j => j == "B.Start"));
    }

    [Fact]
    public void An_object_inactive_when_its_scene_loads_wakes_only_when_activated()
    {
        var journal = new List<string>();
        GameObject? hidden = null;
        var world = new TestWorld(("Main", () =>
        {
            hidden = new GameObject("Hidden");
            // The child is active itself and is held asleep only by its inactive parent.
            hidden.SetActive(false);
            var child = new GameObject("Child");
            child.transform.SetParent(hidden.transform);
            child.AddComponent<Recorder>(r => { r.journal = journal; r.label = "C"; });
        }));
        world.Step(3);
        Assert.Empty(journal);

        hidden!.SetActive(true);
        // Activation wakes the child inside the SetActive call, without a frame; only Start waits
        // for the next Step. Disabling is immediate in the same way.
        Assert.Equal(new[] { "C.Awake", "C.OnEnable" }, journal);
        world.Step();
        Assert.Equal("C.Start", journal[2]);

        journal.Clear();
        hidden.SetActive(false);
        Assert.Equal(new[] { "C.OnDisable" }, journal);
        world.Step();
        Assert.DoesNotContain("C.Update", journal);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_immediate_destroy_is_not()
    {
        var journal = new List<string>();
        GameObject? a = null, b = null;
        var world = new TestWorld(("Main", () =>
        {
            a = new GameObject("A");
            // A dooms itself in its own Update, before B has had its turn, so the journal can show
            // that the rest of the frame still runs before A is disabled and destroyed.
            a.AddComponent<Recorder>(r => { r.journal = journal; r.label = "A"; r.onUpdate = s => GameObject.Destroy(s.gameObject); });
            b = new GameObject("B");
            b.AddComponent<Recorder>(r => { r.journal = journal; r.label = "B"; });
        }));
        world.Step();
        Assert.True(a!.alive is false);
        var afterUpdate = journal.IndexOf("A.Update");
        Assert.True(journal.IndexOf("B.Update") < journal.IndexOf("A.OnDestroy"), "B still updates in the frame A was doomed");
        Assert.True(afterUpdate < journal.IndexOf("A.OnDisable"));
        Assert.Null(GameObject.Find("A"));

        // No Step follows: the callbacks have run and the object can no longer be found when the
        // call returns.
        GameObject.DestroyImmediate(b!);
        Assert.EndsWith("B.OnDestroy", journal[^1]);
        Assert.Null(GameObject.Find("B"));
    }

    [Fact]
    public void Delayed_destroy_waits_on_game_time()
    {
        GameObject? a = null;
        var world = new TestWorld(("Main", () => a = new GameObject("A")));
        // The delay is one second of scaled time. 0.9 s leaves the object alive, five seconds at
        // scale 0 add nothing, and 0.2 s more makes 1.1 s and destroys it.
        GameObject.Destroy(a!, 1f);
        world.RunFor(0.9);
        Assert.True(a!.alive);
        Time.timeScale = 0f;
        world.RunFor(5);
        Assert.True(a.alive);
        Time.timeScale = 1f;
        world.RunFor(0.2);
        Assert.False(a.alive);
    }

    [Fact]
    public void Kept_objects_survive_loads_and_a_duplicate_singleton_destroys_itself()
    {
        // The static field may still hold an object from an earlier world, so it is cleared before
        // this one is built.
        Singleton.Instance = null;
        var world = new TestWorld(
            ("First", () => new GameObject("Keeper").AddComponent<Singleton>()),
            ("Second", () => new GameObject("Plain")));
        var first = Singleton.Instance;
        Assert.NotNull(first);

        SceneManager.LoadScene("Second");
        world.Step();
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
        Assert.Same(first, Singleton.Instance);
        Assert.True(first!.alive);
        Assert.NotNull(GameObject.Find("Plain"));

        // Index 0 is the First scene. Its builder makes a second Keeper, which finds the kept one
        // alive and destroys itself in Awake, so one is left.
        SceneManager.LoadScene(0);
        world.Step();
        Assert.Same(first, Singleton.Instance);
        Assert.Single(GameObject.FindObjectsOfType<Singleton>());
        Assert.Null(GameObject.Find("Plain"));
    }

    [Fact]
    public void A_copy_of_a_template_gets_its_own_objects_and_references()
    {
        var world = new TestWorld();
        // A template never wakes and is not found by tag, though it can hold children and
        // components like any other object.
        var template = GameObject.CreateTemplate("Enemy");
        template.tag = "Enemy";
        var gun = GameObject.CreateTemplate("Gun");
        gun.transform.SetParent(template.transform);
        gun.transform.localPosition = new System.Numerics.Vector3(1, 0, 0);
        template.AddComponent<Holder>(h => h.gun = gun.transform);
        Assert.Null(GameObject.FindWithTag("Enemy"));

        // The copy stands at (5, 2, 0) and its gun is offset by (1, 0, 0), so the gun is at (6, 2,
        // 0). That holds only if the reference in Holder points to the copy's own child and not to
        // the template's gun.
        var copy = GameObject.Instantiate(template, new System.Numerics.Vector3(5, 2, 0));
        var holder = copy.GetComponent<Holder>()!;
        Assert.NotSame(gun.transform, holder.gun);
        Assert.Same(copy.transform.GetChild(0), holder.gun);
        Assert.Equal(new System.Numerics.Vector3(6, 2, 0), holder.gun!.position);
        // The copy woke inside Instantiate, with no frame in between.
        Assert.Equal(1, holder.awakes);
        Assert.Single(GameObject.FindGameObjectsWithTag("Enemy"));
        Assert.Equal(0, template.GetComponent<Holder>()!.awakes);
        world.Step();
    }

    [Fact]
    public void Focus_and_quit_reach_every_live_component()
    {
        var journal = new List<string>();
        var world = new TestWorld(("Main", () => new GameObject("A").AddComponent<Recorder>(r => { r.journal = journal; r.label = "A"; })));
        // The focus change is queued and reaches the components in the next frame; the quit below
        // works the same way.
        world.Engine.QueueFocus(false);
        world.Step();
        Assert.Contains("A.Focus:False", journal);
        Application.Quit();
        world.Step();
        Assert.Contains("A.Quit", journal);
        Assert.True(world.Host.Finished);
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_others_go_on()
    {
        var journal = new List<string>();
        var world = new TestWorld(("Main", () =>
        {
            // Bad is made first and throws in both frames, yet Good still gets both of its
            // updates.
            new GameObject("Bad").AddComponent<Recorder>(r => r.onUpdate = _ => throw new InvalidOperationException("boom"));
            new GameObject("Good").AddComponent<Recorder>(r => { r.journal = journal; r.label = "G"; });
        }));
        world.Step(2);
        Assert.Equal(2, journal.Count(j => j == "G.Update"));
        Assert.Contains(world.Log.Lines, l => l.Contains("boom"));
    }

    public sealed class Singleton : Component
    {
        public static Singleton? Instance;

        public override void Awake()
        {
            // The live check lets a new object take over when the static field refers to one that
            // is gone.
            if (IsLive(Instance) && Instance != this)
            {
                GameObject.DestroyImmediate(gameObject);
                // Without this return the duplicate would replace the instance and be marked to
                // survive loads, although it has just been destroyed.
                return;
            }
            Instance = this;
            GameObject.DontDestroyOnLoad(gameObject);
        }
    }

    /// <summary>
    /// Carries a reference to another object of the same template and counts its wakes, the two
    /// things a copy must get right.
    /// </summary>
    public sealed class Holder : Component
    {
        public Transform? gun;
        public int awakes;
        public override void Awake() => awakes++;
    }
}

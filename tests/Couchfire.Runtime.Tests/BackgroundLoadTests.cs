/*
 * Follows SceneManager.LoadSceneAsync frame by frame. Start builds a world whose Old scene is
 * running, with a Pad that outlives scene loads, and returns a Fixture that the scene builders,
 * recorders and load event write into. Each test asks for New, steps single frames and reads the
 * fixture to see which scene was built, woken, found or destroyed. The first step after the
 * request builds the scene and the second switches to it, so the number of steps between the
 * assertions matters.
 */
using System.Collections.Concurrent;

namespace Couchfire.Runtime.Tests;

/// <summary>
/// A background load builds its scene a frame ahead, asleep, while the scene before it goes on, and
/// switches at the end of the next frame: no frame pays for the build and the switch together.
/// </summary>
public sealed class BackgroundLoadTests
{
    /// <summary>Takes the presses a phone sent and hands each to the screen that is on (the one a look-up finds).</summary>
    private sealed class Pad : Component
    {
        public readonly ConcurrentQueue<string> sent = new();

        /// <summary>
        /// Each press is taken off the queue once and the handlers are looked up anew for it.
        /// Objects of a scene that is built but asleep are not found, so only the scene that is on
        /// receives the press.
        /// </summary>
        public override void Update()
        {
            while (sent.TryDequeue(out var press))
                foreach (var h in GameObject.FindObjectsOfType<Handler>()) h.presses.Add(press);
        }
    }

    private sealed class Handler : Component
    {
        public readonly List<string> presses = new();
    }

    private sealed class Fixture
    {
        public readonly List<string> journal = new();
        /// <summary>
        /// Filled by the SceneLoaded event, in the order the scenes came on.
        /// </summary>
        public readonly List<Scene> loaded = new();
        /// <summary>
        /// Counts the runs of New's builder, which tells a scene that was built once and woken
        /// later from one that was built twice.
        /// </summary>
        public int newBuilds;
        public GameObject? newRoot;
        public Handler? oldHandler;
        public Handler? newHandler;
        public Pad? pad;
        public TestWorld world = null!;
    }

    private static Fixture Start()
    {
        // The fixture exists before the world because the builders write into it. Old's builder
        // already runs inside the TestWorld constructor, while f.world is still null, so a builder
        // must not use that field.
        var f = new Fixture();
        f.world = new TestWorld(
            ("Old", () =>
            {
                var go = new GameObject("O");
                go.AddComponent<Recorder>(r => { r.journal = f.journal; r.label = "O"; });
                f.oldHandler = go.AddComponent<Handler>();
                var pad = new GameObject("Pad");
                // Kept across loads so that the same Pad can deliver presses both before and after
                // the switch.
                GameObject.DontDestroyOnLoad(pad);
                f.pad = pad.AddComponent<Pad>();
            }),
            ("New", () =>
            {
                f.newBuilds++;
                f.newRoot = new GameObject("N");
                f.newRoot.AddComponent<Recorder>(r => { r.journal = f.journal; r.label = "N"; });
                // The handler sits on a child, so the tests also show that nested objects of the
                // waiting scene are asleep and hidden from look-ups.
                var child = new GameObject("NChild");
                child.transform.SetParent(f.newRoot.transform, false);
                f.newHandler = child.AddComponent<Handler>();
            }),
            ("Third", () => new GameObject("T")));
        // Subscribed after the constructor has loaded Old, so the list holds only the scenes
        // loaded later.
        f.world.Engine.SceneLoaded += s => f.loaded.Add(s);
        f.world.Step(2);
        // Drops Old's start-up entries, so the journal starts with what happens after the load is
        // asked for.
        f.journal.Clear();
        return f;
    }

    [Fact]
    public void The_scene_is_built_in_the_frame_asked_and_woken_in_the_next_while_the_old_one_goes_on()
    {
        var f = Start();
        var load = SceneManager.LoadSceneAsync("New");
        f.world.Step();

        // Built, asleep: nothing of it has run or can be found, and the old scene is the one on.
        Assert.Equal(1, f.newBuilds);
        Assert.Equal("Old", SceneManager.GetActiveScene().name);
        Assert.False(load.isDone);
        Assert.DoesNotContain(f.journal, j => j.StartsWith("N.", StringComparison.Ordinal));
        Assert.Null(GameObject.Find("N"));
        Assert.Null(GameObject.Find("NChild"));
        Assert.Same(f.oldHandler, Assert.Single(GameObject.FindObjectsOfType<Handler>()));
        Assert.Empty(f.loaded);

        f.journal.Clear();
        f.world.Step();
        // The frame between went to the old scene; at its end the switch.
        Assert.Contains("O.Update", f.journal);
        // IndexOf gives -1 for a missing entry. O.Update is known to be present, so the two
        // comparisons also prove that O.OnDestroy and N.Awake are there, in the order update,
        // destroy, wake.
        var gone = f.journal.IndexOf("O.OnDestroy");
        Assert.True(gone > f.journal.IndexOf("O.Update") && gone < f.journal.IndexOf("N.Awake"), string.Join(", ", f.journal));
        Assert.True(load.isDone);
        Assert.Equal(1, f.newBuilds);
        Assert.Equal("New", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "New" }, f.loaded.Select(s => s.name));
        Assert.Same(f.newRoot, GameObject.Find("N"));
        Assert.NotNull(GameObject.Find("NChild"));
        Assert.Equal(new[] { "N.Awake", "N.OnEnable" }, f.journal.SkipWhile(j => !j.StartsWith("N.", StringComparison.Ordinal)).Take(2));
        Assert.False(f.oldHandler!.gameObject.alive);
        // The new scene woke at the end of the last frame, so its first Start and Update need one
        // more.
        f.world.Step();
        Assert.Contains("N.Start", f.journal);
        Assert.Contains("N.Update", f.journal);
    }

    /// <summary>
    /// "Down" is sent while New is built but asleep, and Old's handler gets it in the frame that
    /// ends with the switch. "Select" comes after the switch and goes to New's handler alone, which
    /// shows that no press is lost, repeated or held back.
    /// </summary>
    [Fact]
    public void A_press_while_the_next_scene_waits_reaches_the_screen_that_is_on_once()
    {
        var f = Start();
        SceneManager.LoadSceneAsync("New");
        f.world.Step();
        f.pad!.sent.Enqueue("Down");
        f.world.Step();
        f.pad.sent.Enqueue("Select");
        f.world.Step();
        Assert.Equal(new[] { "Down" }, f.oldHandler!.presses);
        Assert.Equal(new[] { "Select" }, f.newHandler!.presses);
    }

    [Fact]
    public void A_load_asked_while_a_scene_waits_drops_that_scene_unwoken()
    {
        var f = Start();
        var load = SceneManager.LoadSceneAsync("New");
        f.world.Step();
        // New has been built by now and would come on at the end of the next frame; this request
        // takes its place.
        SceneManager.LoadScene("Third");
        f.world.Step(3);
        Assert.Equal("Third", SceneManager.GetActiveScene().name);
        Assert.False(f.newRoot!.alive);
        Assert.False(f.newHandler!.gameObject.alive);
        // No entry at all for N, so the dropped scene gets no OnDisable or OnDestroy either: its
        // components never woke.
        Assert.DoesNotContain(f.journal, j => j.StartsWith("N.", StringComparison.Ordinal));
        // A dropped load does not report itself done, so code that waits on isDone alone would not
        // be released here.
        Assert.False(load.isDone);
        Assert.Equal(new[] { "Third" }, f.loaded.Select(s => s.name));
        Assert.Null(GameObject.Find("N"));

        // Asked again, it is built afresh and shown.
        var again = SceneManager.LoadSceneAsync("New");
        // One frame to build and one to switch. The count of 2 shows that the discarded objects
        // are not used again.
        f.world.Step(2);
        Assert.True(again.isDone);
        Assert.Equal(2, f.newBuilds);
        Assert.Equal("New", SceneManager.GetActiveScene().name);
        Assert.Contains("N.Awake", f.journal);
    }
}

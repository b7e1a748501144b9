/*
 * Checks what GameObject.Instantiate does with the fields of a component on a template. Copies
 * fills a Kinds component with containers, nested objects, references and delegates, then makes
 * two copies of it. The tests change one copy and compare it with the template and the other copy,
 * or compare object identity. Expected results fall into groups: mutable data is duplicated,
 * references into the template are redirected to the copy, outside objects and assets stay shared,
 * and random state starts afresh.
 */
using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Runtime.Tests;

/// <summary>Copies of a template are faithful: nothing mutable is shared between the template and its copies.</summary>
public sealed class TemplateCopyTests
{
    public sealed class Range
    {
        public float from;
        public float to;
    }

    public sealed class Wave
    {
        public List<Vector2> points = new();
        public GameObject? marker;
    }

    public struct Slot
    {
        public int count;
        public GameObject? target;
    }

    /// <summary>One field of every kind a game component holds.</summary>
    public sealed class Kinds : Component
    {
        public int number = 1;
        public readonly int fixedNumber = 2;
        public string label = "a";
        public float[] weights = { 1, 2 };
        public readonly List<Vector2> path = new() { Vector2.One };
        /// <summary>
        /// The comparer ignores case so that a test can tell whether the copy kept it: a lookup of
        /// "a" finds "A" only if it did.
        /// </summary>
        public Dictionary<string, int> counts = new(StringComparer.OrdinalIgnoreCase) { ["A"] = 1 };
        public HashSet<string> seen = new() { "x" };
        public Queue<int> pending = new(new[] { 1, 2 });
        /// <summary>
        /// Listing a stack gives the last item first, here 3, 2, 1. Pushing items in that order
        /// would turn the copy upside down, so this field catches a careless copy.
        /// </summary>
        public Stack<int> undo = new(new[] { 1, 2, 3 });
        public Range range = new() { from = 1, to = 2 };
        /// <summary>
        /// Copies points this at the same object as range, to check that shared identity inside the
        /// template survives.
        /// </summary>
        public Range sameRange = null!;
        public Wave wave = new();
        /// <summary>
        /// A reference inside a struct inside an array: the copier has to look into the elements,
        /// as duplicating the array alone would leave target on the template's child.
        /// </summary>
        public Slot[] slots = new Slot[1];
        public List<GameObject> children = new();
        public GameObject? child;
        public Transform? childTransform;
        public Recorder? childRecorder;
        public GameObject? outside;
        public Recorder[] recorders = Array.Empty<Recorder>();
        public Sprite? picture;
        public Material material = new();
        public System.Random random = new(1);
        public RandomStream stream = new(1);
        public Action? callback;
        public Action? closure;
        /// <summary>
        /// Private and readonly, so the copier cannot rely on public or writable fields. Tests
        /// reach it through Hidden.
        /// </summary>
        private readonly List<int> hidden = new() { 7 };

        public List<int> Hidden => hidden;
        public void Hello() => number = 99;
    }

    /// <summary>
    /// Builds the template completely before the first Instantiate, since the copies take the state
    /// it has at that moment. Returns the template's component, two copies' components and the
    /// object that lies outside the template.
    /// </summary>
    private static (Kinds template, Kinds a, Kinds b, GameObject outside) Copies()
    {
        _ = new TestWorld();
        var outside = new GameObject("Outside");
        var template = GameObject.CreateTemplate("Enemy");
        var kinds = template.AddComponent<Kinds>();
        var child = GameObject.CreateTemplate("Child");
        child.transform.SetParent(template.transform, false);
        var recorder = child.AddComponent<Recorder>();
        kinds.child = child;
        kinds.childTransform = child.transform;
        kinds.childRecorder = recorder;
        kinds.children.Add(child);
        // One list holds both a child of the template and an outside object, so the copier must
        // decide for each element whether to redirect it.
        kinds.children.Add(outside);
        kinds.outside = outside;
        kinds.recorders = new[] { recorder };
        kinds.wave.marker = child;
        kinds.slots[0].target = child;
        kinds.sameRange = kinds.range;
        kinds.picture = Sprite.Create(new Texture2D(2, 2));
        kinds.material.mainTexture = kinds.picture.texture;
        kinds.callback = kinds.Hello;
        var captured = kinds;
        // The target of this delegate is a closure object holding the component, unlike callback
        // above, whose target is the component itself.
        kinds.closure = () => captured.number = 5;
        var a = GameObject.Instantiate(template, Vector3.Zero).GetComponent<Kinds>()!;
        var b = GameObject.Instantiate(template, Vector3.Zero).GetComponent<Kinds>()!;
        return (kinds, a, b, outside);
    }

    /// <summary>
    /// Each name must have a case in both switches of the test below. One missing from the first
    /// throws, and one missing from the second changes nothing and fails at the NotEqual check.
    /// </summary>
    public static TheoryData<string> MutableKinds => new()
    {
        "array", "readonly list", "dictionary", "set", "queue", "stack", "plain object", "nested list", "private readonly list", "material",
    };

    [Theory]
    [MemberData(nameof(MutableKinds))]
    public void A_change_to_a_copy_reaches_neither_the_template_nor_another_copy(string kind)
    {
        var (template, a, b, _) = Copies();
        // Reads one small value per kind, a count or a number, so that the same reader can be
        // applied to the template and both copies before and after the change.
        Func<Kinds, object> read = kind switch
        {
            "array" => k => k.weights[0],
            "readonly list" => k => k.path.Count,
            "dictionary" => k => k.counts.Count,
            "set" => k => k.seen.Count,
            "queue" => k => k.pending.Count,
            "stack" => k => k.undo.Count,
            "plain object" => k => k.range.from,
            "nested list" => k => k.wave.points.Count,
            "private readonly list" => k => k.Hidden.Count,
            "material" => k => k.material.mainTextureOffset.X,
            _ => throw new ArgumentException(kind),
        };
        var before = read(template);
        // Confirms that the copy began with the template's value; otherwise the comparisons after
        // the change would mean little.
        Assert.Equal(before, read(b));
        switch (kind)
        {
            case "array": a.weights[0] = 42; break;
            case "readonly list": a.path.Add(Vector2.Zero); break;
            case "dictionary": a.counts["B"] = 2; break;
            case "set": a.seen.Add("y"); break;
            case "queue": a.pending.Enqueue(3); break;
            case "stack": a.undo.Push(4); break;
            case "plain object": a.range.from = 42; break;
            case "nested list": a.wave.points.Add(Vector2.One); break;
            case "private readonly list": a.Hidden.Add(8); break;
            case "material": a.material.mainTextureOffset = new Vector2(0.5f, 0); break;
        }
        // Proves that the change really took effect on this copy. Without it the next two checks
        // would pass even if nothing had been written.
        Assert.NotEqual(before, read(a));
        Assert.Equal(before, read(template));
        Assert.Equal(before, read(b));
    }

    [Fact]
    public void Values_and_order_survive_the_copy()
    {
        var (template, a, _, _) = Copies();
        Assert.Equal(1, a.number);
        Assert.Equal(2, a.fixedNumber);
        Assert.Equal("a", a.label);
        Assert.Equal(template.undo.ToArray(), a.undo.ToArray());
        Assert.Equal(template.pending.ToArray(), a.pending.ToArray());
        // The comparer comes along.
        Assert.True(a.counts.ContainsKey("a"));
        Assert.Equal([7], a.Hidden);
    }

    [Fact]
    public void References_inside_the_template_point_at_the_copy_and_outside_ones_stay()
    {
        var (template, a, _, outside) = Copies();
        // Found through the hierarchy rather than through a field of Kinds, so it is an
        // independent yardstick for the fields checked below.
        var copyChild = a.transform.GetChild(0).gameObject;
        Assert.NotSame(template.child, copyChild);
        Assert.Same(copyChild, a.child);
        Assert.Same(copyChild.transform, a.childTransform);
        Assert.Same(copyChild.GetComponent<Recorder>(), a.childRecorder);
        Assert.Same(copyChild.GetComponent<Recorder>(), a.recorders[0]);
        Assert.Equal(new[] { copyChild, outside }, a.children);
        Assert.Same(outside, a.outside);
        // The reference sits one level down, in a plain object held by the component, so
        // redirection has to follow nested objects too.
        Assert.Same(copyChild, a.wave.marker);
        Assert.Same(copyChild, a.slots[0].target);
        Assert.NotSame(template.slots, a.slots);
        // One object held twice in the template is one object held twice in the copy.
        Assert.Same(a.range, a.sameRange);
        Assert.NotSame(template.range, a.range);
    }

    [Fact]
    public void Assets_are_shared_random_state_is_reseeded_and_methods_of_the_template_move_to_the_copy()
    {
        var (template, a, b, _) = Copies();
        Assert.Same(template.picture, a.picture);
        // The material is duplicated, as its offset test shows, but the texture it refers to is an
        // asset and stays the same object.
        Assert.Same(template.material.mainTexture, a.material.mainTexture);
        Assert.NotSame(template.random, a.random);
        // Both copies come from one template, so plainly copied state would make them draw the
        // same number.
        Assert.NotEqual(a.random.Next(), b.random.Next());
        Assert.NotEqual(a.stream.NextUInt(), b.stream.NextUInt());
        // Hello writes to its own instance: 99 in the copy and 1 in the template show that the
        // delegate's target was moved to the copy.
        a.callback!();
        Assert.Equal(99, a.number);
        Assert.Equal(1, template.number);
    }

    [Fact]
    public void A_copied_button_starts_without_the_template_s_listeners_and_colliders_are_their_own()
    {
        _ = new TestWorld();
        var template = GameObject.CreateTemplate("Pickup");
        var clicks = 0;
        template.AddComponent<Button>().onClick.AddListener(() => clicks++);
        template.AddComponent<CircleCollider2D>();
        template.AddComponent<Animator>().SetBool("open", true);
        var copy = GameObject.Instantiate(template, Vector3.Zero);
        // The template has one listener at this point, so 0 shows that the copy got an event of
        // its own without the subscriptions.
        Assert.Equal(0, copy.GetComponent<Button>()!.onClick.listenerCount);
        Assert.NotEqual(template.GetComponent<CircleCollider2D>()!.Id, copy.GetComponent<CircleCollider2D>()!.Id);
        // Changes the copy after both had "open" set to true, so parameters shared between the
        // animators would turn the template's value false as well.
        copy.GetComponent<Animator>()!.SetBool("open", false);
        Assert.True(template.GetComponent<Animator>()!.GetBool("open"));
    }
}

/*
 * Checks transform arithmetic, button clicks, key taps and image fill against a headless engine.
 * Each test builds its own TestWorld and changes objects or input directly. It then calls Step
 * where the outcome depends on a frame having run. Input set between two steps is judged by what
 * the following step made of it, so the order of setting, stepping and asserting matters.
 */
using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Runtime.Tests;

public sealed class TransformAndUiTests
{
    [Fact]
    public void World_position_follows_the_parents_position_rotation_and_scale()
    {
        var world = new TestWorld();
        var parent = new GameObject("P");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.localRotation = 90;
        parent.transform.localScale = new Vector3(2, 2, 1);
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(1, 0, 0);
        // The child's (1, 0, 0) is scaled by the parent to (2, 0, 0), turned by 90 degrees to (0,
        // 2, 0) and moved by 10 along X, which gives (10, 2, 0).
        var p = child.transform.position;
        Assert.Equal(10, p.X, 4);
        Assert.Equal(2, p.Y, 4);

        // Setting a world position has to run the parent's transform backwards: the origin becomes
        // local (0, 5, 0) here.
        child.transform.position = new Vector3(0, 0, 0);
        Assert.Equal(new Vector3(0, 0, 0), child.transform.position, new Vec3Near());
        // Without the false used above, the world position is kept, so the child must stay at the
        // origin rather than jump to its local offset.
        child.transform.SetParent(null);
        Assert.Equal(new Vector3(0, 0, 0), child.transform.position, new Vec3Near());
        Assert.Throws<InvalidOperationException>(() => parent.transform.SetParent(parent.transform));
        world.Step();
    }

    [Fact]
    public void Clicks_go_to_the_topmost_interactable_button_under_the_pointer()
    {
        var clicks = new List<string>();
        Button? front = null;
        var world = new TestWorld(("Main", () =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            Button Make(string name)
            {
                var go = new GameObject(name);
                go.transform.SetParent(canvas.transform);
                go.transform.position = new Vector3(500, 500, 0);
                go.AddComponent<Image>(i => i.size = new Vector2(200, 100));
                var b = go.AddComponent<Button>();
                b.onClick.AddListener(() => clicks.Add(name));
                return b;
            }
            // Both buttons have the same place and size, so their order alone decides: the one
            // made later lies on top.
            Make("Back");
            front = Make("Front");
        }));
        world.Step();
        var input = world.Engine.Input;
        input.PointerPosition = new Vector2(550, 520);
        // A click takes a press in one frame and a release in a later one; the tint is checked in
        // between.
        input.PointerHeld = true;
        world.Step();
        Assert.True(front!.currentTint == front.pressedColor);
        input.PointerHeld = false;
        world.Step();
        Assert.Equal(new[] { "Front" }, clicks);
        Assert.Same(front.gameObject, EventSystem.current.currentSelectedGameObject);

        // The disabled button must not be clicked, nor may the click fall through to Back beneath
        // it.
        front.interactable = false;
        input.PointerHeld = true;
        world.Step();
        input.PointerHeld = false;
        world.Step();
        Assert.Equal(new[] { "Front" }, clicks);

        // Outside every button: nothing.
        input.PointerPosition = new Vector2(10, 10);
        input.PointerHeld = true;
        world.Step();
        input.PointerHeld = false;
        world.Step();
        Assert.Single(clicks);
    }

    [Fact]
    public void A_tapped_key_is_down_for_exactly_one_frame()
    {
        var world = new TestWorld();
        world.Engine.Input.Tap(KeyCode.Return);
        world.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Return));
        world.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Return));
        Assert.False(Input.GetKey(KeyCode.Return));
    }

    [Fact]
    public void Image_fill_is_kept_between_zero_and_one()
    {
        var world = new TestWorld();
        var img = new GameObject("I").AddComponent<Image>();
        img.fillAmount = 1.4f;
        Assert.Equal(1f, img.fillAmount);
        img.fillAmount = -2f;
        Assert.Equal(0f, img.fillAmount);
        // NaN fails every ordered comparison, so a clamp made of plain less-than and greater-than
        // tests would let it through; zero is expected.
        img.fillAmount = float.NaN;
        Assert.Equal(0f, img.fillAmount);
        world.Step();
    }

    private sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and nearness cannot be hashed, so
        /// one constant serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/*
 * Feeds key and pointer events in between frames and checks on which frame scripts see them. Input
 * arrives by two routes: SetHeld states whether a key is down now, while Input.Presses takes
 * events that later frames use up. Tests note Time.frameCount before stepping, so f + 1 is the
 * first frame that can see the input. Key tests read the journal of a KeyWatch, and pointer tests
 * count the clicks of a Button in a small canvas scene.
 */
using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Runtime.Tests;

/// <summary>Presses that begin and end between two frames count, once each.</summary>
public sealed class PressQueueTests
{
    private sealed class KeyWatch : Component
    {
        public readonly List<string> seen = new();
        public KeyCode[] keys = Array.Empty<KeyCode>();

        public override void Update()
        {
            // Entries of one frame follow the order of the keys array, and down comes before up
            // for the same key, so expected lists must be written in that order.
            foreach (var k in keys)
            {
                if (Input.GetKeyDown(k)) seen.Add($"{Time.frameCount}:{k} down");
                if (Input.GetKeyUp(k)) seen.Add($"{Time.frameCount}:{k} up");
            }
        }
    }

    private static (TestWorld world, KeyWatch watch) Watching(params KeyCode[] keys)
    {
        // The scene callback fills this in when the scene loads, which has happened once the first
        // Step returns; hence the null-forgiving return.
        KeyWatch? watch = null;
        var world = new TestWorld(("Main", () => watch = new GameObject("Watch").AddComponent<KeyWatch>(w => w.keys = keys)));
        world.Step();
        return (world, watch!);
    }

    [Fact]
    public void A_press_released_before_the_frame_is_down_once_then_up()
    {
        var (world, watch) = Watching(KeyCode.Return);
        var f = Time.frameCount;
        world.Engine.Input.Presses.Key(KeyCode.Return);
        world.Step(3);
        // The release is held back one frame so that the press can be seen. The third step shows
        // that nothing follows it.
        Assert.Equal(new[] { $"{f + 1}:Return down", $"{f + 2}:Return up" }, watch.seen);
    }

    [Fact]
    public void Two_presses_of_one_key_in_one_frame_are_two_presses_on_two_frames()
    {
        var (world, watch) = Watching(KeyCode.Return);
        var f = Time.frameCount;
        world.Engine.Input.Presses.Key(KeyCode.Return);
        world.Engine.Input.Presses.Key(KeyCode.Return);
        world.Step(4);
        // The second press takes the next frame, with no up between the two; the only up comes
        // after the last press, on f + 3.
        Assert.Equal(new[] { $"{f + 1}:Return down", $"{f + 2}:Return down", $"{f + 3}:Return up" }, watch.seen);
    }

    [Fact]
    public void Presses_of_different_keys_in_one_frame_all_count_in_that_frame()
    {
        var (world, watch) = Watching(KeyCode.UpArrow, KeyCode.Return);
        var f = Time.frameCount;
        world.Engine.Input.Presses.Key(KeyCode.UpArrow);
        world.Engine.Input.Presses.Key(KeyCode.Return);
        world.Step();
        // Only presses of the same key wait for each other. The order here is that of the keys
        // given to Watching.
        Assert.Equal(new[] { $"{f + 1}:UpArrow down", $"{f + 1}:Return down" }, watch.seen);
    }

    [Fact]
    public void A_press_the_host_also_sees_held_counts_once()
    {
        var (world, watch) = Watching(KeyCode.Space);
        var input = world.Engine.Input;
        var f = Time.frameCount;
        // Both routes report the same physical press. It must give one down on f + 1, and the
        // event must not end the hold: the up comes on f + 4, once SetHeld says false.
        input.SetHeld(KeyCode.Space, true);
        input.Presses.Key(KeyCode.Space);
        world.Step(3);
        input.SetHeld(KeyCode.Space, false);
        world.Step();
        Assert.Equal(new[] { $"{f + 1}:Space down", $"{f + 4}:Space up" }, watch.seen);
    }

    [Fact]
    public void A_key_let_go_and_pressed_again_between_frames_is_a_new_press()
    {
        var (world, watch) = Watching(KeyCode.Space);
        var input = world.Engine.Input;
        var f = Time.frameCount;
        input.SetHeld(KeyCode.Space, true);
        world.Step();
        // Up and down again within one frame: still held, but a second press.
        input.Presses.Key(KeyCode.Space);
        // The key counts as held before and after, so held state alone would show no change. The
        // queued event is what makes the second down.
        world.Step();
        Assert.Equal(new[] { $"{f + 1}:Space down", $"{f + 2}:Space down" }, watch.seen);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Clicks_that_begin_and_end_between_frames_each_click_once(int clicks)
    {
        var clicked = new List<int>();
        var world = new TestWorld(("Main", () =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var go = new GameObject("Button");
            go.transform.SetParent(canvas.transform);
            go.transform.position = new Vector3(500, 500, 0);
            go.AddComponent<Image>(i => i.size = new Vector2(200, 100));
            go.AddComponent<Button>().onClick.AddListener(() => clicked.Add(Time.frameCount));
        }));
        world.Step();
        var input = world.Engine.Input;
        // The image is 200 by 100 and placed at (500, 500). This point is 20 and 10 units off,
        // well within its half size of 100 by 50.
        input.PointerPosition = new Vector2(520, 510);
        for (var i = 0; i < clicks; i++)
        {
            input.Presses.Pointer(true);
            input.Presses.Pointer(false);
        }
        var f = Time.frameCount;
        // Each click takes one frame: three clicks land on f + 1 to f + 3, and the two extra
        // frames show that no further click follows.
        world.Step(clicks + 2);
        Assert.Equal(Enumerable.Range(f + 1, clicks), clicked);
        Assert.False(input.PointerHeld);
    }

    [Fact]
    public void A_held_click_reported_by_events_clicks_on_release()
    {
        var clicked = 0;
        var world = new TestWorld(("Main", () =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var go = new GameObject("Button");
            go.transform.SetParent(canvas.transform);
            go.transform.position = new Vector3(500, 500, 0);
            go.AddComponent<Image>(i => i.size = new Vector2(200, 100));
            go.AddComponent<Button>().onClick.AddListener(() => clicked++);
        }));
        world.Step();
        var input = world.Engine.Input;
        input.PointerPosition = new Vector2(520, 510);
        input.Presses.Pointer(true);
        // Five frames with the pointer down must not click, since the click belongs to the
        // release.
        world.Step(5);
        Assert.True(input.PointerHeld);
        Assert.Equal(0, clicked);
        input.Presses.Pointer(false);
        world.Step();
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void A_click_lands_where_it_happened_even_if_the_pointer_position_has_not_caught_up()
    {
        var clicked = 0;
        var world = new TestWorld(("Main", () =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var go = new GameObject("Button");
            go.transform.SetParent(canvas.transform);
            go.transform.position = new Vector3(500, 500, 0);
            go.AddComponent<Image>(i => i.size = new Vector2(200, 100));
            go.AddComponent<Button>().onClick.AddListener(() => clicked++);
        }));
        world.Step();
        var input = world.Engine.Input;
        // The window still reports where the pointer was before it moved onto the button.
        input.PointerPosition = new Vector2(50, 50);
        // The position given with the event decides what is hit. The stale (50, 50) would miss the
        // button.
        input.Presses.Pointer(true, new Vector2(520, 510));
        input.Presses.Pointer(false, new Vector2(520, 510));
        world.Step();
        Assert.Equal(1, clicked);
        // The event's position also replaces the reported one.
        Assert.Equal(new Vector2(520, 510), input.PointerPosition);
    }
}

/*
 * Tests animation in two layers. The first tests sample an AnimationClip directly: LocalTime turns
 * played time into a time within the clip, and the At methods read the tracks at that time. The
 * last test runs an Animator inside a stepped world, where flags and triggers choose the clip and
 * its values are written to the transform and the sprite.
 */
using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Runtime.Tests;

public sealed class AnimationTests
{
    private static readonly Color Red = new(1, 0, 0);

    /// <summary>
    /// The tests compare sprites by reference, so a 1 × 1 texture is enough.
    /// </summary>
    private static Sprite Frame(string name) => Sprite.Create(new Texture2D(1, 1) { name = name });

    /// <summary>
    /// The clip is 2 s long, so 2.5 s played wraps to 0.5 s, halfway between 0° and 90° and between
    /// sizes 1 and 1.5: 45° and 1.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.5f, 45f, 1.25f)]
    [InlineData(1f, 90f, 1.5f)]
    [InlineData(1.5f, 45f, 1.25f)]
    [InlineData(2.5f, 45f, 1.25f)]
    [InlineData(3f, 90f, 1.5f)]
    public void A_looping_clip_is_linear_between_keys_and_starts_again_at_its_end(float played, float degrees, float size)
    {
        var clip = new AnimationClip("Spin")
            .Rotation((0f, 0f), (1f, 90f), (2f, 0f))
            .Scale((0f, Vector3.One), (1f, new Vector3(1.5f)), (2f, Vector3.One));
        var t = clip.LocalTime(played);
        Assert.Equal(2f, clip.length);
        Assert.Equal(degrees, clip.RotationAt(t), 3);
        Assert.Equal(size, clip.ScaleAt(t).X, 3);
    }

    [Fact]
    public void A_clip_that_does_not_loop_holds_its_last_values_and_sprite_frames_follow_the_frame_rate()
    {
        var a = Frame("a");
        var b = Frame("b");
        var c = Frame("c");
        // Three frames at 10 a second last 0.3 s, so the samples at 0.05, 0.15 and 0.25 s fall in
        // the middle of each frame, away from the edges where rounding could choose the neighbour.
        var clip = new AnimationClip("Once") { loop = false }.Frames(10f, a, b, c).Tint((0f, Color.white), (0.3f, Red));
        Assert.Equal(0.3f, clip.length, 4);
        Assert.Same(a, clip.FrameAt(clip.LocalTime(0.05f)));
        Assert.Same(b, clip.FrameAt(clip.LocalTime(0.15f)));
        Assert.Same(c, clip.FrameAt(clip.LocalTime(0.25f)));
        // Long after the end the clip must still give its last frame and last tint, with no wrap
        // back to the first.
        Assert.Same(c, clip.FrameAt(clip.LocalTime(5f)));
        Assert.Equal(Red, clip.ColorAt(clip.LocalTime(5f)));
    }

    [Fact]
    public void Flags_select_the_clip_a_trigger_plays_once_and_a_paused_game_holds_the_pose()
    {
        Animator? anim = null;
        SpriteRenderer? sprite = null;
        var idle = new AnimationClip("Idle").Position((0f, Vector3.Zero), (1f, new Vector3(0, 1, 0)));
        var hit = new AnimationClip("Hit") { loop = false }.Tint((0f, Red), (0.2f, Color.white));
        var open = new AnimationClip("Open").Scale((0f, new Vector3(2f)), (1f, new Vector3(2f)));
        var world = new TestWorld(("Main", () =>
        {
            var go = new GameObject("Chest");
            sprite = go.AddComponent<SpriteRenderer>();
            anim = go.AddComponent<Animator>(a => a.defaultClip = idle);
            anim.AddState("isOpen", open).AddState("hit", hit);
        }));
        // Ten frames of 0.05 s are half a second, so the idle clip, which rises one unit a second,
        // should be near 0.5. The range leaves room for a frame more or less.
        world.Host.FrameDuration = 0.05f;
        world.Step(10);
        Assert.Same(idle, anim!.currentClip);
        Assert.InRange(anim.transform.localPosition.Y, 0.3f, 0.6f);

        anim.SetTrigger("hit");
        // One frame into the 0.2 s fade from red the tint is not white yet.
        world.Step();
        Assert.Same(hit, anim.currentClip);
        Assert.NotEqual(Color.white, sprite!.color);
        // Five more frames are 0.25 s, longer than the hit clip, so the trigger is spent and the
        // idle clip is back without any call to reset it.
        world.Step(5);
        Assert.Same(idle, anim.currentClip);
        Assert.Equal(Color.white, sprite.color);

        // A bool differs from a trigger in that its clip stays chosen while the flag is true, and
        // the state carries the flag's name.
        anim.SetBool("isOpen", true);
        world.Step();
        Assert.Equal("isOpen", anim.state);
        Assert.Equal(new Vector3(2f), anim.transform.localScale);

        anim.SetBool("isOpen", false);
        world.Step(4);
        var pose = anim.transform.localPosition;
        // Frames still run at time scale 0 but no game time passes, so ten of them must leave the
        // position as it was. The scale is a static value and is set back to 1 at the end.
        Time.timeScale = 0f;
        world.Step(10);
        Assert.Equal(pose, anim.transform.localPosition);
        Time.timeScale = 1f;
    }
}

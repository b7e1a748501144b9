/*
 * Checks the pulse of a focused button, and the switch that silences the log. SelectAnimation
 * scales by 0.1 a second between 1 and 1.09 while isSelect is set, with isAnimPlus holding the
 * direction. The tests set these fields directly, step one frame at 60 frames a second, and read
 * the scale back.
 */
using System.Numerics;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace Couchfire.Game.Tests;

public sealed class FocusPulseTests
{
    /// <summary>
    /// The step lets the component go through its start before a test sets its fields; enabling
    /// clears isSelect, so a value set too early could be lost.
    /// </summary>
    private static (GameWorld world, SelectAnimation anim) Pulse()
    {
        var world = new GameWorld(startScene: 1);
        var anim = new GameObject("Pulse").AddComponent<SelectAnimation>();
        world.Step();
        return (world, anim);
    }

    public static TheoryData<float, bool, float, bool> Steps => new()
    {
        // start scale x, isAnimPlus, expected scale x after one 1/60 s frame, expected isAnimPlus
        { 1.00f, true, 1.00f + 0.1f / 60, true },   // at rest: grows first
        { 1.05f, false, 1.05f - 0.1f / 60, false }, // inside the bounds: keeps its direction
        { 1.095f, true, 1.095f - 0.1f / 60, false }, // past max: turns and shrinks
        { 0.99f, false, 0.99f + 0.1f / 60, true },  // below min: turns and grows
        { 1.09f, true, 1.09f + 0.1f / 60, true },   // exactly at max still grows (only beyond turns)
    };

    /// <summary>
    /// The turn is decided before the step: from 1.095 the direction flips first and the same frame
    /// already shrinks, to about 1.0933.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void A_focused_button_pulses_between_its_bounds(float x, bool plus, float expected, bool plusAfter)
    {
        var (world, anim) = Pulse();
        anim.isSelect = true;
        anim.isAnimPlus = plus;
        anim.transform.localScale = new Vector3(x, 0.5f, 2f);
        world.Step();
        Assert.Equal(expected, anim.transform.localScale.X, 5);
        Assert.Equal(plusAfter, anim.isAnimPlus);
        // The same step on every axis, whatever their values.
        Assert.Equal(expected - x, anim.transform.localScale.Y - 0.5f, 5);
        // Y starts at 0.5 and Z at 2, outside the bounds, yet both move by X's step: X alone
        // decides the direction.
        Assert.Equal(expected - x, anim.transform.localScale.Z - 2f, 5);
    }

    [Fact]
    public void Losing_the_focus_snaps_back_to_rest_and_keeps_the_direction()
    {
        var (world, anim) = Pulse();
        anim.isSelect = true;
        anim.isAnimPlus = false;
        anim.transform.localScale = new Vector3(1.05f);
        world.Step();
        anim.isSelect = false;
        world.Step();
        Assert.Equal(new Vector3(1f), anim.transform.localScale);
        // The kept direction is down, so the first frame goes from 1 to about 0.9983, and the next
        // one finds that below the minimum and turns.
        Assert.False(anim.isAnimPlus);
        // Next focus starts by shrinking just below min, then grows.
        anim.isSelect = true;
        world.Step();
        Assert.True(anim.transform.localScale.X < 1f);
        world.Step();
        Assert.True(anim.isAnimPlus);
    }

    /// <summary>
    /// The way from 1 to 1.09 at 0.1 a second takes 0.9 s, or 54 frames; the limit of 600 only
    /// stops an endless loop.
    /// </summary>
    [Fact]
    public void With_defaults_a_pulse_takes_about_point_nine_seconds_each_way()
    {
        var (world, anim) = Pulse();
        anim.isSelect = true;
        var frames = 0;
        while (anim.isAnimPlus && frames < 600)
        {
            world.Step();
            frames++;
        }
        Assert.InRange(frames / 60.0, 0.85, 0.95);
        Assert.InRange(anim.transform.localScale.X, 1.09f - 0.1f / 60, 1.09f + 0.1f / 60);
    }

    [Fact]
    public void While_paused_the_pulse_runs_at_the_fixed_step_rate()
    {
        var (world, anim) = Pulse();
        anim.isSelect = true;
        Time.timeScale = 0f;
        world.Step();
        // One step of 0.02 s gives 1.002, where a normal frame of 1/60 s would give about 1.0017.
        Assert.Equal(1f + 0.1f * 0.02f, anim.transform.localScale.X, 5);
    }

    [Fact]
    public void Enabling_or_disabling_resets_the_focus()
    {
        var (world, anim) = Pulse();
        anim.onSelect(true);
        anim.gameObject.SetActive(false);
        Assert.False(anim.isSelect);
        anim.isSelect = true;
        anim.gameObject.SetActive(true);
        Assert.False(anim.isSelect);
        world.Step();
    }

    [Fact]
    public void The_log_switch_silences_the_game_for_the_rest_of_the_run()
    {
        // The switch has to outlast a scene load, hence the second message after one, but not the
        // world: a new GameWorld logs again.
        var world = new GameWorld(GameWorld.Loopback(disableLog: true));
        world.Step();
        world.Log.Clear();
        Debug.Log("anything");
        SceneManager.LoadScene(3);
        world.Step();
        Debug.Log("after a load");
        Assert.Empty(world.Log.Lines);
        // A new game starts with the log on.
        var fresh = new GameWorld();
        Debug.Log("fresh");
        Assert.Contains("fresh", fresh.Log.Lines);
    }
}

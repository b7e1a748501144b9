/*
 * Tests AudioSource.SetClipWhenReady, which gives a source a task instead of a finished clip. A
 * completion source stands in for the clip's maker, so each test decides when the clip is ready or
 * fails. A clip that arrives later is taken up during a frame, so the tests complete the task
 * first and then step the world. What was asked of the source before that decides whether it
 * plays.
 */
using Couchfire.Runtime;

namespace Couchfire.Runtime.Tests;

/// <summary>A source whose clip is still being made: the scene need not wait for it, and what was asked of the source meanwhile holds.</summary>
public sealed class ClipWhenReadyTests
{
    private static readonly AudioClip Music = new("music", new float[22050], 22050);

    /// <summary>
    /// The last call wins: "play,stop" stays silent and "stop,play" plays. The empty string splits
    /// into no calls, so the clip arrives but nothing starts it.
    /// </summary>
    [Theory]
    // What the scene did while the clip was made -> whether it plays once the clip is there.
    [InlineData("play", true)]
    [InlineData("", false)]
    [InlineData("play,stop", false)]
    [InlineData("stop,play", true)]
    public void The_clip_arrives_on_the_first_frame_after_it_is_made_and_starts_only_if_play_is_still_wanted(string calls, bool plays)
    {
        var world = new TestWorld();
        var making = new TaskCompletionSource<AudioClip>(TaskCreationOptions.RunContinuationsAsynchronously);
        var source = new GameObject("Music").AddComponent<AudioSource>(a => a.loop = true);
        source.SetClipWhenReady(making.Task);
        world.Step();
        foreach (var call in calls.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (call == "play") source.Play();
            else source.Stop();
        }
        // While the clip is pending isPlaying stays false even after Play; the request is
        // remembered but does not show there.
        world.Step(3);
        Assert.True(source.clipPending);
        Assert.Null(source.clip);
        Assert.False(source.isPlaying);

        making.SetResult(Music);
        // One frame is enough to take the clip and to start it if Play still holds.
        world.Step();
        Assert.False(source.clipPending);
        Assert.Same(Music, source.clip);
        Assert.Equal(plays, source.isPlaying);
    }

    [Fact]
    public void A_clip_already_made_is_taken_at_once_and_a_failed_one_leaves_the_source_silent()
    {
        var world = new TestWorld();
        var ready = new GameObject("Ready").AddComponent<AudioSource>();
        // The task is already complete, so the clip is set inside this call and no frame is
        // needed.
        ready.SetClipWhenReady(Task.FromResult(Music));
        Assert.Same(Music, ready.clip);
        Assert.False(ready.clipPending);

        var failing = new TaskCompletionSource<AudioClip>();
        var broken = new GameObject("Broken").AddComponent<AudioSource>();
        broken.SetClipWhenReady(failing.Task);
        broken.Play();
        // Play was asked for before the failure. The failure ends the pending state and leaves no
        // clip, so that request starts nothing, and the exception does not reach the code that
        // steps the world.
        failing.SetException(new InvalidOperationException("synth failed"));
        world.Step(2);
        Assert.False(broken.clipPending);
        Assert.Null(broken.clip);
        Assert.False(broken.isPlaying);
    }

    [Fact]
    public void A_one_shot_played_while_the_clip_is_made_is_not_replaced_by_it()
    {
        var world = new TestWorld();
        var making = new TaskCompletionSource<AudioClip>(TaskCreationOptions.RunContinuationsAsynchronously);
        var source = new GameObject("Music").AddComponent<AudioSource>();
        source.SetClipWhenReady(making.Task);
        var shot = new AudioClip("shot", new float[22050], 22050);
        // A one-shot sets the source's clip and plays at once. When the awaited clip is ready
        // afterwards it must not cut in, so the source still holds the shot after two frames.
        source.PlayOneShot(shot);
        making.SetResult(Music);
        world.Step(2);
        Assert.Same(shot, source.clip);
        Assert.True(source.isPlaying);
    }
}

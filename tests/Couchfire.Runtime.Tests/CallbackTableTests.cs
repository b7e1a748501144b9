/*
 * Checks which components the engine calls each frame and each physics step. The scene mixes many
 * components that need no callback with two that override some, and Engine.CallbackCounts is
 * compared with exact numbers, so a change to the scene or to the callbacks Recorder overrides
 * changes them.
 */
using Couchfire.Runtime;

namespace Couchfire.Runtime.Tests;

public sealed class CallbackTableTests
{
    private sealed class OnlyFixed : Component
    {
        public int steps;
        public override void FixedUpdate() => steps++;
    }

    [Fact]
    public void Renderers_colliders_and_bodies_get_no_per_frame_call_and_overriders_get_theirs()
    {
        OnlyFixed? fixedOne = null;
        var journal = new List<string>();
        var world = new TestWorld(("Main", () =>
        {
            for (var i = 0; i < 50; i++)
            {
                var go = new GameObject("Tile" + i);
                go.AddComponent<SpriteRenderer>();
                go.AddComponent<BoxCollider2D>();
                go.AddComponent<Rigidbody2D>();
            }
            fixedOne = new GameObject("Fixed").AddComponent<OnlyFixed>();
            new GameObject("Rec").AddComponent<Recorder>(r => { r.journal = journal; r.label = "R"; });
        }));
        world.Step(6);
        var (perFrame, perStep, live) = world.Engine.CallbackCounts;
        // 50 tiles with three components each, plus OnlyFixed and Recorder, make 152.
        Assert.Equal(152, live);
        // Recorder is the one per-frame entry, as OnlyFixed has no Update. Both take the physics
        // step, hence 2 below.
        Assert.Equal(1, perFrame);
        Assert.Equal(2, perStep);
        Assert.Equal(6, journal.Count(j => j == "R.Update"));
        Assert.True(fixedOne!.steps >= 4);

        // Destruction takes effect within the next frame, and the per-frame count must then fall
        // to 0 so that no entry is left for a dead component.
        GameObject.Destroy(GameObject.Find("Rec")!);
        world.Step();
        Assert.Equal(0, world.Engine.CallbackCounts.perFrame);
    }
}

/*
 * Checks that a SingletonSlot belongs to its first claimant, reads empty once that one is
 * destroyed, and is emptied by a new engine. Boss claims in Awake and releases in OnDestroy. Its
 * slot is static and so outlives a single TestWorld.
 */
using Couchfire.Runtime;

namespace Couchfire.Runtime.Tests;

public sealed class SingletonSlotTests
{
    private sealed class Boss : Component
    {
        public static readonly SingletonSlot<Boss> Slot = new();
        public static Boss? Instance { get => Slot.Value; set => Slot.Value = value; }
        public bool claimed;
        public override void Awake() => claimed = Slot.Claim(this);
        public override void OnDestroy() => Slot.Release(this);
    }

    [Fact]
    public void The_first_live_instance_holds_the_slot_until_it_goes_and_a_new_game_starts_empty()
    {
        Boss? first = null, second = null;
        var world = new TestWorld(("Main", () =>
        {
            first = new GameObject("A").AddComponent<Boss>();
            second = new GameObject("B").AddComponent<Boss>();
        }));
        Assert.Same(first, Boss.Instance);
        Assert.True(first!.claimed);
        Assert.False(second!.claimed);

        GameObject.Destroy(first.gameObject);
        world.Step();
        Assert.Null(Boss.Instance);
        // The refused instance does not move up by itself; it has to claim again once the slot is
        // empty.
        Assert.True(Boss.Slot.Claim(second));
        Assert.Same(second, Boss.Instance);

        // Destroyed without releasing (a slot set by hand): it still reads as empty.
        var third = new GameObject("C").AddComponent<Boss>();
        Boss.Instance = third;
        GameObject.DestroyImmediate(third.gameObject);
        Assert.Null(Boss.Instance);

        Boss.Instance = second;
        // The test has not destroyed second, so starting another engine is what empties the slot.
        _ = new TestWorld();
        Assert.Null(Boss.Instance);
    }
}

namespace Couchfire.Runtime;

/// <summary>Settings of the running game's 2D physics: which layers meet, and how pairs are found.</summary>
public static class Physics2D
{
    /// <summary>Colliders on these two layers never touch (a layer may ignore itself: bullets and bullets).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        Engine.Require().Physics.IgnoreLayers(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        Physics2DWorld.CheckLayer(layer1);
        Physics2DWorld.CheckLayer(layer2);
        return Engine.Require().Physics.Ignored(layer1, layer2);
    }

    /// <summary>Pairs are found by a sweep over x; off, every pair is tested (only for measuring).</summary>
    public static bool useBroadPhase
    {
        get => Engine.Require().Physics.UseBroadPhase;
        set => Engine.Require().Physics.UseBroadPhase = value;
    }

    /// <summary>A collider that moved further than this in one physics step was placed there: its path is not tested.</summary>
    public static float maxSweepDistance
    {
        get => Engine.Require().Physics.MaxSweepDistance;
        set => Engine.Require().Physics.MaxSweepDistance = MathF.Max(0f, value);
    }

    /// <summary>Collider pairs looked at in the last physics step: every pair without the broad phase, far fewer with it.</summary>
    public static int lastStepPairTests => Engine.Require().Physics.PairTests;

    /// <summary>How long the last physics step took, in milliseconds (for measuring).</summary>
    public static double lastStepMilliseconds => Engine.Require().Physics.LastStepTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Physics steps run so far in this game.</summary>
    public static long stepCount => Engine.Require().Physics.Steps;

    /// <summary>Pairs touching after the last physics step.</summary>
    public static int contactCount => Engine.Require().Physics.ContactCount;
}

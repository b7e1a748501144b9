namespace Couchfire.Game.Gameplay;

/// <summary>The game's random draws: integers in [min, max), floats in [min, max] with both ends.</summary>
public static class Dice
{
    private static Random rng = new();

    /// <summary>Starts the draws over from a seed, so a run can be played again the same way.</summary>
    public static void Seed(int seed) => rng = new Random(seed);

    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    public static float Range(float min, float max)
    {
        // NextDouble never returns 1; scaling by the next float above 1 lets the top end come up too.
        var t = (float)Math.Min(1.0, rng.NextDouble() * (1.0 + 1e-7));
        return min + (max - min) * t;
    }

    /// <summary>A float in [0, 1].</summary>
    public static float value => Range(0f, 1f);
}

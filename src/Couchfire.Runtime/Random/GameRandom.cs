namespace Couchfire.Runtime;

/// <summary>
/// The running game's random draws, from one stream seeded once per run (the log names the seed, so
/// any run can be replayed with it). Integers are uniform over [min, max) with max excluded; floats
/// over [min, max] with both ends included; <see cref="value"/> is a float in [0, 1].
/// </summary>
public static class GameRandom
{
    private static RandomStream Stream => Engine.Require().Random;

    public static int Range(int minInclusive, int maxExclusive) => Stream.Range(minInclusive, maxExclusive);

    public static float Range(float minInclusive, float maxInclusive) => Stream.Range(minInclusive, maxInclusive);

    public static float value => Stream.value;

    /// <summary>The seed of this run.</summary>
    public static int seed => Stream.seed;

    /// <summary>Starts the run's stream again from <paramref name="newSeed"/>.</summary>
    public static void InitState(int newSeed) => Stream.Reset(newSeed);

    /// <summary>A seed for an object's own stream, drawn from the run's stream.</summary>
    public static int NextSeed() => Stream.NextSeed();
}

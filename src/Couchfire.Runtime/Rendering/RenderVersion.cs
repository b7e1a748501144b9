namespace Couchfire.Runtime;

/// <summary>
/// One sequence for every change to how something is drawn: a renderable's picture, colour or
/// layout, a transform, the hierarchy. Each change takes the next number, so the largest number
/// among what an item depends on moves on whenever any of it changed: a host keeping a picture of
/// still items compares numbers, not looks.
/// </summary>
public static class RenderVersion
{
    private static long last;

    /// <summary>The number for a change made now. Safe from any thread.</summary>
    public static long Next() => Interlocked.Increment(ref last);
}

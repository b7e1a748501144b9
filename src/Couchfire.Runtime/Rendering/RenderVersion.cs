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

    /// <summary>Sets <paramref name="field"/> to <paramref name="value"/>; whether it differed (a value set to what it is is no change).</summary>
    public static bool Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        return true;
    }
}

namespace Couchfire.Runtime;

/// <summary>Suspends a step sequence for this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds { get; } = seconds;
}

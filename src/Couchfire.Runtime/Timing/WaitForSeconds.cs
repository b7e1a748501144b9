namespace Couchfire.Runtime;

/// <summary>Suspends a step sequence for this many seconds of scaled (game) time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

namespace Couchfire.Runtime;

/// <summary>Resumes a step sequence in the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> condition { get; } = condition;
}

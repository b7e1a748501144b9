namespace Couchfire.Runtime;

/// <summary>Resumes a step sequence after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

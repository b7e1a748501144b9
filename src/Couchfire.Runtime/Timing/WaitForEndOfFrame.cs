namespace Couchfire.Runtime;

/// <summary>Resumes a step sequence after this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

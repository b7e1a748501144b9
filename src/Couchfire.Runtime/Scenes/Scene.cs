namespace Couchfire.Runtime;

/// <summary>A loaded scene: its build index and name. Objects kept across loads belong to <see cref="Kept"/>.</summary>
public readonly record struct Scene(int buildIndex, string name, int handle)
{
    public static readonly Scene Kept = new(-1, "DontDestroyOnLoad", -1);
}

namespace Couchfire.Runtime;

/// <summary>The build's scenes by index and name, each with the builder that creates its objects.</summary>
public sealed class SceneTable
{
    private readonly List<Entry> entries = new();

    public sealed record Entry(int BuildIndex, string Name, Action Build);

    public int Count => entries.Count;

    /// <summary>Adds the next scene; build indices follow the order of adding.</summary>
    public SceneTable Add(string name, Action build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"Scene '{name}' is already in the table.", nameof(name));
        entries.Add(new Entry(entries.Count, name, build));
        return this;
    }

    public Entry? Get(int buildIndex) => buildIndex >= 0 && buildIndex < entries.Count ? entries[buildIndex] : null;

    public int IndexOf(string name)
    {
        for (var i = 0; i < entries.Count; i++)
            if (string.Equals(entries[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public IReadOnlyList<Entry> All => entries;
}

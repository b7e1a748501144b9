namespace Couchfire.Runtime;

/// <summary>Keeps log lines in memory, for tests and tools; optionally passes them on.</summary>
public sealed class MemoryLogSink(ILogSink? next = null) : ILogSink
{
    private readonly List<string> lines = new();

    public void Write(string line)
    {
        lock (lines) lines.Add(line);
        next?.Write(line);
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines) return lines.ToArray();
        }
    }

    public bool Contains(string line)
    {
        lock (lines) return lines.Contains(line);
    }

    public void Clear()
    {
        lock (lines) lines.Clear();
    }
}

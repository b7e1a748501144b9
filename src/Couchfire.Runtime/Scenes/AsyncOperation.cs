namespace Couchfire.Runtime;

/// <summary>A background scene load; it finishes within a few frames.</summary>
public sealed class AsyncOperation : IAsyncStep
{
    internal AsyncOperation(int buildIndex) => BuildIndex = buildIndex;

    internal int BuildIndex { get; }
    public bool isDone { get; private set; }
    public float progress { get; internal set; }
    public event Action<AsyncOperation>? completed;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}

namespace Couchfire.Runtime;

/// <summary>Lets a step sequence wait for a task; the sequence resumes on the main loop.</summary>
public sealed class WaitForTask(Task task) : IAsyncStep
{
    public Task task { get; } = task;
    public bool isDone => task.IsCompleted;
}

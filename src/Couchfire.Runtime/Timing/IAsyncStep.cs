namespace Couchfire.Runtime;

/// <summary>Work that finishes later (a scene load, an HTTP request); a step sequence can wait for it.</summary>
public interface IAsyncStep
{
    bool isDone { get; }
}

using System.Collections;

namespace Couchfire.Runtime;

/// <summary>A running step sequence; it belongs to the component that started it.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator root)
    {
        Owner = owner;
        Stack.Push(root);
    }

    internal Component Owner { get; }
    internal Stack<IEnumerator> Stack { get; } = new();
    internal WaitKind Kind { get; set; }
    internal double ResumeAt { get; set; }
    internal int YieldFrame { get; set; }
    internal object? WaitObject { get; set; }
    internal bool Dead { get; set; }

    /// <summary>True once the sequence ran to its end or was stopped.</summary>
    public bool isDone => Dead;

    internal enum WaitKind { NextFrame, Seconds, RealSeconds, EndOfFrame, Fixed, Until, Async, Other }
}

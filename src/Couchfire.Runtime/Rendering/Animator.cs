namespace Couchfire.Runtime;

/// <summary>Animation-state flags that drawing code and components read.</summary>
public sealed class Animator : Component
{
    private Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private HashSet<string> triggers = new(StringComparer.Ordinal);

    public string state { get; private set; } = "";

    public void SetBool(string flag, bool value) => bools[flag] = value;
    public bool GetBool(string flag) => bools.TryGetValue(flag, out var v) && v;
    public void SetInteger(string flag, int value) => ints[flag] = value;
    public int GetInteger(string flag) => ints.TryGetValue(flag, out var v) ? v : 0;
    public void SetTrigger(string flag) => triggers.Add(flag);
    public void ResetTrigger(string flag) => triggers.Remove(flag);
    public bool ConsumeTrigger(string flag) => triggers.Remove(flag);
    public void Play(string stateName) => state = stateName;
}

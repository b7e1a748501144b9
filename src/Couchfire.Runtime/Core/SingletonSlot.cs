namespace Couchfire.Runtime;

/// <summary>
/// The slot behind a live-instance reference (<c>Instance</c>, <c>instance</c>, <c>ins</c>): it reads as
/// empty once its component is destroyed, and is emptied for every new game (<see cref="GameStatics"/>).
/// <code>
/// private static readonly SingletonSlot&lt;Player&gt; slot = new();
/// public static Player? Instance { get => slot.Value; set => slot.Value = value; }
/// public override void Start() => slot.Claim(this);
/// public override void OnDestroy() => slot.Release(this);
/// </code>
/// </summary>
public sealed class SingletonSlot<T> where T : Component
{
    private T? value;

    public SingletonSlot() => GameStatics.OnReset(() => value = null);

    /// <summary>The live instance, or null (none yet, or destroyed with its scene).</summary>
    public T? Value
    {
        get => Component.IsLive(value) ? value : null;
        set => this.value = value;
    }

    /// <summary>Takes the slot if no live instance holds it. True when <paramref name="candidate"/> holds it now.</summary>
    public bool Claim(T candidate)
    {
        if (Component.IsLive(value) && !ReferenceEquals(value, candidate)) return false;
        value = candidate;
        return true;
    }

    /// <summary>Empties the slot if <paramref name="leaving"/> holds it.</summary>
    public void Release(T leaving)
    {
        if (ReferenceEquals(value, leaving)) value = null;
    }
}

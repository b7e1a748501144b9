using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>Removes a left-behind effect once it has played out.</summary>
public sealed class SelfDestruct : Component
{
    public float seconds = 1f;

    public override void Start() => Destroy(gameObject, seconds);
}

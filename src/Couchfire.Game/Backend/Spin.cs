using Couchfire.Runtime;

namespace Couchfire.Game.Backend;

/// <summary>Turns its object steadily on unscaled time (spinners keep turning while paused).</summary>
public sealed class Spin : Component
{
    public float degreesPerSecond = -240f;

    public override void Update() => transform.Rotate(degreesPerSecond * Time.unscaledDeltaTime);
}

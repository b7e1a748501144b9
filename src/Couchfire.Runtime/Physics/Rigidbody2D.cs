using System.Numerics;

namespace Couchfire.Runtime;

/// <summary>A 2D body: moves its object by its velocity every physics step. Bodies take part in trigger contacts.</summary>
public sealed class Rigidbody2D : Component, IEngineHooks
{
    public Vector2 velocity { get; set; }
    public float angularVelocity { get; set; }
    public float gravityScale { get; set; }
    /// <summary>Kinematic bodies are still moved by their velocity; nothing pushes them.</summary>
    public bool isKinematic { get; set; } = true;

    void IEngineHooks.Enabled(Engine engine) => engine.Physics.AddBody(this);
    void IEngineHooks.Disabled(Engine engine) => engine.Physics.RemoveBody(this);

    public void MovePosition(Vector2 p) => transform.position = new Vector3(p, transform.position.Z);
}

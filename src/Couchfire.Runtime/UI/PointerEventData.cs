/*
 * Carries a pointer event's position and pressed object, settable only at initialisation.
 */
using System.Numerics;

namespace Couchfire.Runtime;

public sealed class PointerEventData
{
    public Vector2 position { get; init; }
    public GameObject? pointerPress { get; init; }
}

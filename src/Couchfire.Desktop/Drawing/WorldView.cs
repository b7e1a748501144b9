using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Desktop.Drawing;

/// <summary>Where this frame's world is seen from: world units onto canvas pixels, through the main camera.</summary>
internal sealed class WorldView
{
    public Camera? Camera { get; private set; }
    public Vector2 Origin { get; private set; }

    /// <summary>Canvas pixels a world unit.</summary>
    public float Scale { get; private set; }

    public void Look(Camera camera)
    {
        Camera = camera;
        var p = camera.transform.position;
        Origin = new Vector2(p.X, p.Y);
        Scale = camera.pixelsPerUnit;
    }

    public Vector2 ToCanvas(Vector2 w) =>
        new(CanvasView.CanvasW / 2f + (w.X - Origin.X) * Scale, CanvasView.CanvasH / 2f - (w.Y - Origin.Y) * Scale);
}

using System.Numerics;

namespace Couchfire.Runtime;

/// <summary>A visible UI widget with a size in canvas pixels, centred on its object's position.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } } = Color.white;

    public Vector2 size { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } } = new(100, 100);

    /// <summary>When how this widget looks last changed, but for its transform and a button's tint (<see cref="RenderVersion"/>).</summary>
    public long version { get; protected set; } = RenderVersion.Next();
    public bool raycastTarget = true;

    internal Button? tintSource;

    /// <summary>The colour drawn: own colour times the owning button's state tint.</summary>
    public Color drawColor => tintSource is { alive: true } b ? color * b.currentTint : color;

    /// <summary>The widget's rectangle on the canvas, with its objects' scales applied: (left, top, width, height).</summary>
    public (float x, float y, float w, float h) canvasRect
    {
        get
        {
            var p = transform.position;
            var s = transform.lossyScale;
            var w = size.X * MathF.Abs(s.X);
            var h = size.Y * MathF.Abs(s.Y);
            return (p.X - w / 2, p.Y - h / 2, w, h);
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var (x, y, w, h) = canvasRect;
        return canvasPoint.X >= x && canvasPoint.X <= x + w && canvasPoint.Y >= y && canvasPoint.Y <= y + h;
    }
}

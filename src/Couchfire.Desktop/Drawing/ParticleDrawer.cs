using System.Numerics;
using Couchfire.Runtime;
using Raylib_cs;

namespace Couchfire.Desktop.Drawing;

/// <summary>Effects' dots, each one quad of the round dot's picture; where they draw, next to how.</summary>
internal sealed class ParticleDrawer : IDisposable
{
    private readonly ParticleDot dot = new();

    /// <summary>Makes the dot's picture; needs the window.</summary>
    public void Load() => dot.Load();

    /// <summary>Dots of an effect; <paramref name="place"/> maps the effect's space to canvas pixels, <paramref name="pixelsPerSize"/> its sizes.</summary>
    public void Draw(ParticleSystem ps, Func<Vector2, Vector2> place, float pixelsPerSize)
    {
        foreach (ref readonly var particle in ps.Live)
        {
            var t = particle.Age / particle.Life;
            var at = place(particle.Position);
            var r = Radius(ps, particle, pixelsPerSize);
            // Dots off the screen are not drawn.
            if (at.X < -r || at.Y < -r || at.X > CanvasView.CanvasW + r || at.Y > CanvasView.CanvasH + r) continue;
            dot.Draw(at, r, CanvasView.ToR(Runtime.Color.Lerp(ps.startColor, ps.endColor, t)));
        }
    }

    /// <summary>The box of an effect's dots as <see cref="Draw"/> draws them, a little generous; empty when none is alive.</summary>
    public static Rectangle Bounds(ParticleSystem ps, Func<Vector2, Vector2> place, float pixelsPerSize)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (ref readonly var particle in ps.Live)
        {
            var at = place(particle.Position);
            var r = Radius(ps, particle, pixelsPerSize);
            (x0, y0, x1, y1) = (MathF.Min(x0, at.X - r), MathF.Min(y0, at.Y - r), MathF.Max(x1, at.X + r), MathF.Max(y1, at.Y + r));
        }
        const float pad = 3f;
        return x0 > x1 ? new Rectangle(0, 0, 0, 0) : new Rectangle(x0 - pad, y0 - pad, x1 - x0 + 2 * pad, y1 - y0 + 2 * pad);
    }

    private static float Radius(ParticleSystem ps, in ParticleSystem.Particle particle, float pixelsPerSize) =>
        MathF.Max(0.5f, ps.SizeAt(particle.Age / particle.Life) * pixelsPerSize / 2);

    public void Dispose() => dot.Dispose();
}

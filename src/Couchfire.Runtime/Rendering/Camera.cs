using System.Numerics;

namespace Couchfire.Runtime;

/// <summary>
/// The orthographic world camera: 100 pixels per world unit on the 1920x1080 screen the game sees
/// (<see cref="Screen.width"/> by <see cref="Screen.height"/>; the host scales it to the window).
/// Screen points are in those pixels from the bottom left; viewport points run 0..1.
/// </summary>
public sealed class Camera : Component, IEngineHooks
{
    public float orthographicSize = 5.4f;
    public Color backgroundColor = Color.Hex(0x0B1020);

    public static Camera? main => Engine.Current?.Render.cameras.Count > 0 ? Engine.Current.Render.cameras[0] : null;

    /// <summary>Screen pixels per world unit.</summary>
    public float pixelsPerUnit => Screen.height / 2f / orthographicSize;

    /// <summary>Half the visible world, in units: (width, height) / 2.</summary>
    public Vector2 halfExtent => new(orthographicSize * Screen.width / Screen.height, orthographicSize);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = transform.position;
        var ppu = pixelsPerUnit;
        return new Vector3(Screen.width / 2f + (world.X - c.X) * ppu, Screen.height / 2f + (world.Y - c.Y) * ppu, world.Z - c.Z);
    }

    /// <summary>The world point under a screen point; z is the distance in front of the camera, as given.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = transform.position;
        var ppu = pixelsPerUnit;
        return new Vector3(c.X + (screen.X - Screen.width / 2f) / ppu, c.Y + (screen.Y - Screen.height / 2f) / ppu, c.Z + screen.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / Screen.width, s.Y / Screen.height, s.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * Screen.width, viewport.Y * Screen.height, viewport.Z));

    /// <summary>Whether a world box (centre, half size) overlaps what the camera shows: hosts skip what is not.</summary>
    public bool Sees(Vector2 center, Vector2 half)
    {
        var c = transform.position;
        var view = halfExtent;
        return MathF.Abs(center.X - c.X) <= view.X + half.X && MathF.Abs(center.Y - c.Y) <= view.Y + half.Y;
    }

    void IEngineHooks.Enabled(Engine engine) => engine.Render.cameras.Add(this);
    void IEngineHooks.Disabled(Engine engine) => engine.Render.cameras.Remove(this);
}

namespace Couchfire.Runtime;

/// <summary>The orthographic world camera: 100 pixels per world unit on the 1080-pixel-high canvas.</summary>
public sealed class Camera : Component, IEngineHooks
{
    public float orthographicSize = 5.4f;
    public Color backgroundColor = Color.Hex(0x0B1020);

    public static Camera? main => Engine.Current?.Render.cameras.Count > 0 ? Engine.Current.Render.cameras[0] : null;

    void IEngineHooks.Enabled(Engine engine) => engine.Render.cameras.Add(this);
    void IEngineHooks.Disabled(Engine engine) => engine.Render.cameras.Remove(this);
}

using System.Numerics;

namespace Couchfire.Runtime;

/// <summary>
/// A simple clip: key frames for the local position, rotation and scale, the colour (of the sprite or
/// UI image on the same object) and sprite frames at a frame rate. Values between keys are linear.
/// Built by code: <c>new AnimationClip("Pulse").Scale((0, one), (0.5f, big), (1, one))</c>. Shared by copies.
/// </summary>
public sealed class AnimationClip(string name) : ISharedAsset
{
    private (float t, Vector3 v)[] position = [];
    private (float t, float v)[] rotation = [];
    private (float t, Vector3 v)[] scale = [];
    private (float t, Color v)[] color = [];
    private Sprite[] frames = [];
    private float frameRate = 10f;

    public string name { get; } = name;
    /// <summary>A looping clip starts again at its end; otherwise it holds its last values.</summary>
    public bool loop { get; init; } = true;

    /// <summary>The time of the last key, or of the end of the last sprite frame.</summary>
    public float length { get; private set; }

    public bool hasPosition => position.Length > 0;
    public bool hasRotation => rotation.Length > 0;
    public bool hasScale => scale.Length > 0;
    public bool hasColor => color.Length > 0;
    public bool hasFrames => frames.Length > 0;

    public AnimationClip Position(params (float time, Vector3 value)[] keys) => Keys(ref position, keys);
    public AnimationClip Rotation(params (float time, float degrees)[] keys) => Keys(ref rotation, keys);
    public AnimationClip Scale(params (float time, Vector3 value)[] keys) => Keys(ref scale, keys);
    public AnimationClip Tint(params (float time, Color value)[] keys) => Keys(ref color, keys);

    public AnimationClip Frames(float framesPerSecond, params Sprite[] sprites)
    {
        if (framesPerSecond <= 0f) throw new ArgumentOutOfRangeException(nameof(framesPerSecond), "A frame rate is positive.");
        frames = sprites.ToArray();
        frameRate = framesPerSecond;
        length = MathF.Max(length, frames.Length / frameRate);
        return this;
    }

    private AnimationClip Keys<T>(ref (float t, T v)[] into, (float, T)[] keys)
    {
        into = keys.OrderBy(k => k.Item1).Select(k => (k.Item1, k.Item2)).ToArray();
        if (into.Length > 0) length = MathF.Max(length, into[^1].t);
        return this;
    }

    /// <summary>The clip's own time for <paramref name="elapsed"/> seconds of playing: wrapped when looping, held at the end otherwise.</summary>
    public float LocalTime(float elapsed)
    {
        if (length <= 0f) return 0f;
        if (!loop) return Math.Clamp(elapsed, 0f, length);
        var t = elapsed % length;
        return t < 0 ? t + length : t;
    }

    public Vector3 PositionAt(float t) => Sample(position, t, Vector3.Lerp);
    public float RotationAt(float t) => Sample(rotation, t, static (a, b, k) => a + (b - a) * k);
    public Vector3 ScaleAt(float t) => Sample(scale, t, Vector3.Lerp);
    public Color ColorAt(float t) => Sample(color, t, Color.Lerp);

    public Sprite? FrameAt(float t)
    {
        if (frames.Length == 0) return null;
        var index = (int)MathF.Floor(t * frameRate);
        return frames[Math.Clamp(index, 0, frames.Length - 1)];
    }

    private static T Sample<T>((float t, T v)[] keys, float t, Func<T, T, float, T> lerp)
    {
        if (keys.Length == 0) return default!;
        if (t <= keys[0].t) return keys[0].v;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].t) continue;
            var (t0, v0) = keys[i - 1];
            var (t1, v1) = keys[i];
            return t1 <= t0 ? v1 : lerp(v0, v1, (t - t0) / (t1 - t0));
        }
        return keys[^1].v;
    }
}

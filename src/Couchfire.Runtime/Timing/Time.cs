namespace Couchfire.Runtime;

/// <summary>Frame time of the running engine. Scaled values follow <see cref="timeScale"/>.</summary>
public static class Time
{
    public const float fixedDeltaTime = Engine.FixedStep;

    public static float timeScale
    {
        get => Engine.Require().TimeScale;
        set => Engine.Require().TimeScale = Math.Max(0f, value);
    }

    /// <summary>Scaled duration of this frame; the fixed step inside physics callbacks.</summary>
    public static float deltaTime
    {
        get
        {
            var e = Engine.Require();
            return e.InFixedStep ? fixedDeltaTime : e.DeltaTime;
        }
    }

    public static float unscaledDeltaTime => Engine.Require().UnscaledDeltaTime;
    public static float time => (float)Engine.Require().ScaledTime;
    public static float unscaledTime => (float)Engine.Require().UnscaledTime;
    public static int frameCount => Engine.Require().FrameCount;
}

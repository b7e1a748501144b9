/*
 * Synthesises the wheel's two sounds sample by sample instead of loading audio. Each clip is built
 * on the first read of its property and then reused. Both builders add decaying tones into a float
 * buffer, which Normalise scales to a chosen peak and wraps as a clip.
 */
using Couchfire.Runtime;

namespace Couchfire.Game.Art;

/// <summary>The wheel's spinning sound: a ratchet whose ticks slow down over the five seconds of a spin, and a win chime.</summary>
public static class WheelSound
{
    private const int Rate = 22050;
    private static readonly Lazy<AudioClip> SpinClip = new(MakeSpin);
    private static readonly Lazy<AudioClip> WinClip = new(MakeWin);

    public static AudioClip Spin => SpinClip.Value;
    public static AudioClip Win => WinClip.Value;

    private static AudioClip MakeSpin()
    {
        var s = new float[Rate * 5];
        var rng = new Random(11);
        // Tick times follow an ease-out: dense at first, sparse at the end.
        const int ticks = 60;
        for (var k = 0; k < ticks; k++)
        {
            var u = k / (float)ticks;
            // Tick 1 falls at about 0.04 s; the last, tick 59, at about 4.35 s, some 0.27 s after
            // its neighbour.
            var t = 5f * (1f - MathF.Sqrt(1f - u));
            var start = (int)(t * Rate);
            // A tick lasts 551 samples (25 ms), less than the smallest gap, so ticks never
            // overlap.
            for (var i = 0; i < Rate / 40 && start + i < s.Length; i++)
            {
                var tt = i / (float)Rate;
                var env = MathF.Exp(-tt * 260f);
                s[start + i] += env * (0.7f * MathF.Sin(2 * MathF.PI * 2200 * tt) + 0.3f * (rng.NextSingle() * 2 - 1));
            }
        }
        return Normalise("wheel spin", s, 0.6f);
    }

    private static AudioClip MakeWin()
    {
        var s = new float[(int)(Rate * 0.9)];
        var notes = new[] { (0.0, 72), (0.1, 76), (0.2, 79), (0.3, 84) };
        foreach (var (start, midi) in notes)
        {
            // Note 69 is 440 Hz and 12 steps double it, so 72 gives about 523 Hz.
            var f = 440f * MathF.Pow(2f, (midi - 69) / 12f);
            // Each note rings to the buffer's end, so the four stack into a chord.
            for (var i = (int)(start * Rate); i < s.Length; i++)
            {
                var t = (i - start * Rate) / Rate;
                var env = MathF.Exp(-(float)t * 4f);
                s[i] += 0.3f * env * (float)(Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(4 * Math.PI * f * t));
            }
        }
        return Normalise("wheel win", s, 0.8f);
    }

    private static AudioClip Normalise(string name, float[] s, float peak)
    {
        // The tiny floor avoids dividing by zero on a silent buffer.
        var max = 1e-6f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        for (var i = 0; i < s.Length; i++) s[i] *= peak / max;
        return new AudioClip(name, s, Rate);
    }
}

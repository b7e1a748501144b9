using Couchfire.Runtime;

namespace Couchfire.Game.Art;

/// <summary>Sounds of the battlefield beyond the four effects: an enemy's blast.</summary>
public static class BattleSound
{
    private const int Rate = 22050;
    private static readonly Lazy<AudioClip> BlastClip = new(MakeBlast);

    public static AudioClip Blast => BlastClip.Value;

    /// <summary>A short crunchy pop: a noise burst through a closing filter over a falling thump.</summary>
    private static AudioClip MakeBlast()
    {
        var s = new float[(int)(Rate * 0.5)];
        var rng = new Random(11);
        float low = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)Rate;
            var env = MathF.Exp(-(float)t * 9f);
            var cutoff = 0.05f + 0.6f * MathF.Exp(-(float)t * 12f);
            low += cutoff * ((rng.NextSingle() * 2 - 1) - low);
            var thump = (float)Math.Sin(2 * Math.PI * (80 + 160 * Math.Exp(-t * 20)) * t);
            s[i] = env * (0.8f * low + 0.5f * thump);
        }
        var peak = 1e-6f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        for (var i = 0; i < s.Length; i++) s[i] *= 0.85f / peak;
        return new AudioClip("blast", s, Rate);
    }
}

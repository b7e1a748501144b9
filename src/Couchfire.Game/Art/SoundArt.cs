/*
 * Builds the game's sounds from arithmetic and hands out each one as a finished clip or as a task
 * for it. The first read of a Soon property runs its Lazy, which passes a Make method through
 * Synthesize to one background thread; later reads get the same task. The Make methods mix by
 * adding samples into a float buffer and end in Finish, which sets the level. The plain properties
 * wait for that same task, so they can block the calling thread.
 */
using Couchfire.Runtime;

namespace Couchfire.Game.Art;

/// <summary>The game's sounds, synthesized once: four effects and two looping music tracks.</summary>
public static class SoundArt
{
    /// <summary>
    /// Samples per second: seconds times Rate gives a sample index. Tones must stay below half of
    /// it, 11025 Hz, to keep their pitch.
    /// </summary>
    private const int Rate = 22050;
    // The sounds are synthesized off the frame loop (the music takes a tenth of a second or more), so
    // a scene built before they are done (a phone pairing the moment the TV starts) need not wait for them.
    private static readonly Lazy<Task<AudioClip>> DiamondClip = new(() => Synthesize(MakeDiamond));
    private static readonly Lazy<Task<AudioClip>> ClickClip = new(() => Synthesize(MakeClick));
    private static readonly Lazy<Task<AudioClip>> DeathClip = new(() => Synthesize(MakeDeath));
    private static readonly Lazy<Task<AudioClip>> FireClip = new(() => Synthesize(MakeFire));
    private static readonly Lazy<Task<AudioClip>> MenuClip = new(() => Synthesize(MakeMenuMusic));
    private static readonly Lazy<Task<AudioClip>> GameClip = new(() => Synthesize(MakeGameMusic));

    // One thread makes them in the order asked. It is started from the pool: starting a thread waits
    // until it runs, which on a loaded machine cost the frame loop 10-20 ms a thread.
    private static readonly System.Collections.Concurrent.BlockingCollection<Action> Synthesizer = StartSynthesizer();

    /// <summary>
    /// Runs as a field initializer after the Lazy fields above. That order works because they only
    /// store their delegates and reach Synthesizer when first read.
    /// </summary>
    private static System.Collections.Concurrent.BlockingCollection<Action> StartSynthesizer()
    {
        var work = new System.Collections.Concurrent.BlockingCollection<Action>();
        ThreadPool.UnsafeQueueUserWorkItem(_ => new Thread(() =>
        {
            // Blocks while the queue is empty and goes on when work arrives. An exception escaping
            // an item would end this loop, so Synthesize catches them inside the item.
            foreach (var next in work.GetConsumingEnumerable()) next();
        }) { IsBackground = true, Name = "sound synthesizer" }.Start(), null);
        // The queue can be used before its thread exists; items added meanwhile wait in it.
        return work;
    }

    /// <summary>
    /// Queues one Make method and returns at once with a task that completes when the synthesizer
    /// thread has run it.
    /// </summary>
    private static Task<AudioClip> Synthesize(Func<AudioClip> make)
    {
        // Without this option, code awaiting the task could run on the synthesizer thread and hold
        // up the sounds still queued.
        var made = new TaskCompletionSource<AudioClip>(TaskCreationOptions.RunContinuationsAsynchronously);
        Synthesizer.Add(() =>
        {
            try
            {
                made.SetResult(make());
            }
            catch (Exception e)
            {
                // The failure goes to whoever awaits the task. The Lazy keeps that failed task, so
                // later reads fail too and the sound is not tried again.
                made.SetException(e);
            }
        });
        return made.Task;
    }

    /// <summary>
    /// Waits for this clip and for whatever was queued before it. GetResult rethrows the original
    /// exception, not an AggregateException. Calling this from a Make method would deadlock, as the
    /// one thread would wait for itself.
    /// </summary>
    public static AudioClip Diamond => DiamondSoon.GetAwaiter().GetResult();
    public static AudioClip Click => ClickSoon.GetAwaiter().GetResult();
    public static AudioClip Death => DeathSoon.GetAwaiter().GetResult();
    public static AudioClip Fire => FireSoon.GetAwaiter().GetResult();
    public static AudioClip MenuMusic => MenuMusicSoon.GetAwaiter().GetResult();
    public static AudioClip GameMusic => GameMusicSoon.GetAwaiter().GetResult();

    // Made or being made (started now if not yet): for AudioSource.SetClipWhenReady.
    public static Task<AudioClip> DiamondSoon => DiamondClip.Value;
    public static Task<AudioClip> ClickSoon => ClickClip.Value;
    public static Task<AudioClip> DeathSoon => DeathClip.Value;
    public static Task<AudioClip> FireSoon => FireClip.Value;
    public static Task<AudioClip> MenuMusicSoon => MenuClip.Value;
    public static Task<AudioClip> GameMusicSoon => GameClip.Value;

    /// <summary>
    /// Equal-tempered pitch in Hz from a MIDI note number: 69 gives 440, and 12 fewer halves it, so
    /// 57 gives 220.
    /// </summary>
    private static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>
    /// The wave functions take their phase in cycles, not radians, so frequency times seconds can
    /// be passed straight in.
    /// </summary>
    private static float Sine(double phase) => (float)Math.Sin(phase * 2 * Math.PI);
    /// <summary>
    /// Starts at its peak: phase 0 gives 1, 0.25 gives 0 and 0.5 gives -1.
    /// </summary>
    private static float Tri(double phase) => (float)(1 - 4 * Math.Abs(phase - Math.Floor(phase + 0.5)));
    /// <summary>
    /// Rises through 0 at phase 0 and drops from 1 to -1 at phase 0.5.
    /// </summary>
    private static float Saw(double phase) => (float)(2 * (phase - Math.Floor(phase + 0.5)));
    /// <summary>
    /// The duty is the share of a cycle spent high; 0.3 is high for three tenths of it.
    /// </summary>
    private static float Square(double phase, double duty = 0.5) => phase - Math.Floor(phase) < duty ? 1f : -1f;

    private static AudioClip MakeDiamond()
    {
        var s = new float[(int)(Rate * 0.45)];
        foreach (var (start, midi) in new[] { (0.0, 88), (0.07, 95) })
        {
            var f = Note(midi);
            // Both notes ring on to the end of the buffer, so the second is added over the tail of
            // the first.
            for (var i = (int)(start * Rate); i < s.Length; i++)
            {
                var t = (i - start * Rate) / Rate;
                var env = MathF.Exp(-(float)t * 9f);
                s[i] += 0.35f * env * (Sine(f * t) + 0.3f * Sine(2 * f * t) + 0.15f * Sine(3.01 * f * t));
            }
        }
        return Finish("diamond", s);
    }

    private static AudioClip MakeClick()
    {
        var s = new float[(int)(Rate * 0.06)];
        // The fixed seed gives the same noise on each run.
        var rng = new Random(3);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)Rate;
            var env = MathF.Exp(-(float)t * 90f);
            // The decay of 90 per second leaves about half a percent at 60 ms, so the cut at the
            // buffer's end is not heard as a second click.
            s[i] = env * (0.6f * Sine(1500 * t) + 0.25f * (rng.NextSingle() * 2 - 1));
        }
        return Finish("click", s);
    }

    private static AudioClip MakeDeath()
    {
        var s = new float[(int)(Rate * 1.1)];
        var rng = new Random(5);
        float low = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)Rate;
            var env = MathF.Exp(-(float)t * 3.2f);
            // Noise through a one-pole low-pass that closes as the blast fades.
            var cutoff = 0.02f + 0.5f * MathF.Exp(-(float)t * 5f);
            // Moves low towards the new noise sample by the fraction cutoff, which falls from 0.52
            // to about 0.02: bright at first, then a rumble.
            low += cutoff * ((rng.NextSingle() * 2 - 1) - low);
            // The phase is a falling frequency times t, so the pitch heard starts at 145 Hz, dips
            // to about 43 Hz at a third of a second and settles near 55 Hz.
            var boom = Sine((55 + 90 * Math.Exp(-t * 6)) * t);
            s[i] = env * (0.9f * low + 0.6f * boom);
        }
        return Finish("death", s);
    }

    private static AudioClip MakeFire()
    {
        var s = new float[(int)(Rate * 0.16)];
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)Rate;
            var f = 300 + 1300 * Math.Exp(-t * 28);
            // Adding up f / Rate sample by sample makes the pitch heard equal to f, gliding from
            // 1600 Hz to about 315 Hz.
            phase += f / Rate;
            var env = MathF.Exp(-(float)t * 22f);
            s[i] = 0.45f * env * (Square(phase, 0.3) * 0.6f + Sine(phase) * 0.4f);
        }
        return Finish("fire", s);
    }

    /// <summary>Calm pads and a gentle arpeggio, Am F C G, four bars looping.</summary>
    private static AudioClip MakeMenuMusic()
    {
        const double bpm = 96;
        var beat = 60 / bpm;
        var bars = new[] { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        // Four bars of four beats: 16 beats of 0.625 s make a loop of 10 s.
        var length = (int)(Rate * beat * 16);
        var s = new float[length];
        for (var bar = 0; bar < 4; bar++)
        {
            var chord = bars[bar];
            var barStart = bar * 4 * beat;
            foreach (var n in chord)
                AddTone(s, barStart, 4 * beat, Note(n), 0.10f, attack: 0.4, release: 0.6, shape: 1);
            // The bass doubles the chord's first note an octave down.
            AddTone(s, barStart, 4 * beat, Note(chord[0] - 12), 0.12f, attack: 0.05, release: 0.3, shape: 0);
            for (var step = 0; step < 8; step++)
            {
                // Cycles through the three chord notes and moves up an octave halfway. With the 12
                // added below, the first bar plays 69, 72, 76, 69, 84, 88, 81, 84.
                var n = chord[step % 3] + (step >= 4 ? 12 : 0);
                AddTone(s, barStart + step * beat / 2, beat / 2, Note(n + 12), 0.07f, attack: 0.005, release: 0.25, shape: 0, decay: 6);
            }
            for (var b = 0; b < 4; b++) AddKick(s, barStart + b * beat, 0.25f);
        }
        return Finish("menu music", s, 0.8f);
    }

    /// <summary>Driving bass, drums and a lead, Em C D B, four bars looping.</summary>
    private static AudioClip MakeGameMusic()
    {
        const double bpm = 140;
        var beat = 60 / bpm;
        var roots = new[] { 40, 36, 38, 35 };
        var length = (int)(Rate * beat * 16);
        var s = new float[length];
        var lead = new[] { 64, 67, 71, 67, 64, 67, 72, 71 };
        for (var bar = 0; bar < 4; bar++)
        {
            var barStart = bar * 4 * beat;
            for (var e = 0; e < 8; e++)
            {
                // The bass jumps up an octave on each second eighth note.
                var n = roots[bar] + (e % 2 == 1 ? 12 : 0);
                AddTone(s, barStart + e * beat / 2, beat / 2, Note(n), 0.16f, attack: 0.003, release: 0.05, shape: 2, decay: 5);
                // The lead pattern starts three notes further on in each bar, so its eight notes
                // do not repeat bar by bar. The last bar is a semitone lower.
                AddTone(s, barStart + e * beat / 2, beat / 2, Note(lead[(e + bar * 3) % lead.Length] + (bar == 3 ? -1 : 0)), 0.06f, attack: 0.005, release: 0.1, shape: 3, decay: 4);
                // Falls halfway between two eighth notes. The seed differs per hit, so the hats do
                // not sound like one repeated sample.
                AddHat(s, barStart + e * beat / 2 + beat / 4, 0.05f, bar * 8 + e);
            }
            for (var b = 0; b < 4; b++)
            {
                AddKick(s, barStart + b * beat, 0.45f);
                // The snare takes the second and fourth beats.
                if (b % 2 == 1) AddSnare(s, barStart + b * beat, 0.22f, bar * 4 + b);
            }
        }
        return Finish("game music", s, 0.85f);
    }

    /// <summary>
    /// Adds one note to the mix. Times are in seconds, start must not be negative, and the release
    /// comes after the duration, so neighbouring notes overlap.
    /// </summary>
    private static void AddTone(float[] s, double start, double duration, float freq, float amp, double attack, double release, int shape, float decay = 0)
    {
        var from = (int)(start * Rate);
        // Cuts a tail that would pass the buffer's end; it is not wrapped round to the loop's
        // start.
        var to = Math.Min(s.Length, (int)((start + duration + release) * Rate));
        for (var i = from; i < to; i++)
        {
            var t = (i - from) / (double)Rate;
            // Ramps up over the attack, holds until the duration ends, then falls in a straight
            // line to 0. The attack is tested first, so it should be shorter than the duration.
            var env = t < attack ? t / attack : t < duration ? 1.0 : Math.Max(0, 1 - (t - duration) / release);
            // The decay works on top of the envelope and gives a plucked sound; 0 leaves the note
            // level.
            if (decay > 0) env *= Math.Exp(-t * decay);
            var ph = freq * t;
            // Shape 2 adds a sine an octave lower for weight, and any number other than 0, 1 or 2
            // gives the narrow square.
            var v = shape switch { 0 => Sine(ph), 1 => Tri(ph), 2 => Saw(ph) * 0.7f + Sine(ph * 0.5) * 0.5f, _ => Square(ph, 0.25) * 0.6f };
            s[i] += amp * (float)env * v;
        }
    }

    private static void AddKick(float[] s, double start, float amp)
    {
        var from = (int)(start * Rate);
        for (var i = from; i < Math.Min(s.Length, from + Rate / 4); i++)
        {
            var t = (i - from) / (double)Rate;
            // The pitch drops quickly from 165 Hz towards 45 Hz, which makes the thump. After the
            // quarter second allowed, about 1% of the level is left.
            s[i] += amp * (float)Math.Exp(-t * 18) * Sine((45 + 120 * Math.Exp(-t * 40)) * t);
        }
    }

    private static void AddSnare(float[] s, double start, float amp, int seed)
    {
        var rng = new Random(seed);
        var from = (int)(start * Rate);
        for (var i = from; i < Math.Min(s.Length, from + Rate / 6); i++)
        {
            var t = (i - from) / (double)Rate;
            // Mostly noise, with a 190 Hz tone for body.
            s[i] += amp * (float)Math.Exp(-t * 22) * ((rng.NextSingle() * 2 - 1) * 0.8f + 0.3f * Sine(190 * t));
        }
    }

    private static void AddHat(float[] s, double start, float amp, int seed)
    {
        // The offset keeps these seeds (100 to 131) apart from the snare's (1 to 15), so the two
        // do not share a noise sequence.
        var rng = new Random(seed + 100);
        var from = (int)(start * Rate);
        float prev = 0;
        for (var i = from; i < Math.Min(s.Length, from + Rate / 20); i++)
        {
            var t = (i - from) / (double)Rate;
            var n = rng.NextSingle() * 2 - 1;
            // A first difference keeps only the hiss.
            s[i] += amp * (float)Math.Exp(-t * 60) * (n - prev);
            prev = n;
        }
    }

    /// <summary>
    /// Scales the buffer in place so that its loudest sample equals peak. The amplitudes in the
    /// Make methods therefore set only the balance within a sound, not its final level.
    /// </summary>
    private static AudioClip Finish(string name, float[] s, float peak = 0.9f)
    {
        // Starts just above 0 so a silent buffer does not divide by zero. With a loudest sample of
        // 1.8 and a peak of 0.9, the gain is 0.5.
        var max = 1e-6f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        var gain = peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= gain;
        return new AudioClip(name, s, Rate);
    }
}

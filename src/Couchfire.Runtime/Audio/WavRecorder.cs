/*
 * Turns the playing sources into a WAV file while every call still goes to the wrapped output,
 * whose answer alone decides IsPlaying. Play and Stop keep a list of voices, at most one per
 * source; Update adds the frame's unscaled time to a clock and has Mix write as many samples as
 * that clock owes. The constructor leaves room for the header and Dispose fills it in, so the file
 * is complete only after Dispose, which also disposes the wrapped output.
 */
using System.Buffers.Binary;

namespace Couchfire.Runtime;

/// <summary>
/// Passes sound on to the host's output and mixes the same sources into a 16-bit mono WAV file, on
/// the frame clock, so what the game plays can be checked on a machine without a sound device.
/// </summary>
public sealed class WavRecorder : IAudioOutput, IDisposable
{
    public const int SampleRate = 22050;
    private const int HeaderBytes = 44;

    private readonly IAudioOutput inner;
    private readonly FileStream file;
    private readonly List<Voice> voices = new();
    private float[] mix = new float[4096];
    private byte[] bytes = new byte[8192];
    private double clock;
    private long written;
    private bool disposed;

    private sealed class Voice
    {
        public required AudioSource Source;
        public required AudioClip Clip;
        /// <summary>
        /// Index into the clip's samples, fractional because a clip at another rate advances by a
        /// step that need not be whole.
        /// </summary>
        public double Position;
    }

    public WavRecorder(IAudioOutput inner, string path)
    {
        this.inner = inner;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        file.Write(new byte[HeaderBytes]);
    }

    /// <summary>Samples written so far.</summary>
    public long SamplesWritten => written;

    public void Play(AudioSource source)
    {
        inner.Play(source);
        Remove(source);
        // The voice holds the clip itself, so giving the source another clip later does not change
        // what is mixed until Play is called again.
        if (source.clip is { samples.Length: > 0 } clip) voices.Add(new Voice { Source = source, Clip = clip });
    }

    public void Stop(AudioSource source)
    {
        inner.Stop(source);
        Remove(source);
    }

    public bool IsPlaying(AudioSource source) => inner.IsPlaying(source);

    public void Update()
    {
        inner.Update();
        if (disposed || Engine.Current is not { } engine) return;
        clock += engine.UnscaledDeltaTime;
        // Counted from the total time, not per frame, so dropped fractions are made up later: at
        // 1/60 s a frame owes 367.5 samples, so the first writes 367 and the second 735 - 367 =
        // 368.
        var due = (long)(clock * SampleRate) - written;
        while (due > 0)
        {
            var n = (int)Math.Min(due, mix.Length);
            Mix(n);
            due -= n;
        }
    }

    private void Mix(int n)
    {
        Array.Clear(mix, 0, n);
        // Runs backwards so that RemoveAt does not shift a voice still to be visited.
        for (var v = voices.Count - 1; v >= 0; v--)
        {
            var voice = voices[v];
            var source = voice.Source;
            if (!source.alive || !source.isActiveAndEnabled)
            {
                voices.RemoveAt(v);
                continue;
            }
            var samples = voice.Clip.samples;
            // Clips may have another rate than the file: step through them at their own speed.
            var step = voice.Clip.frequency / (double)SampleRate;
            var gain = source.mute ? 0f : Math.Clamp(source.volume, 0f, 1f);
            var pos = voice.Position;
            var ended = false;
            for (var i = 0; i < n; i++)
            {
                var k = (int)pos;
                if (k >= samples.Length)
                {
                    if (!source.loop)
                    {
                        ended = true;
                        break;
                    }
                    // Subtracting the length, rather than going back to 0, keeps the fraction and
                    // so the loop's timing.
                    pos -= samples.Length;
                    k = (int)pos;
                }
                mix[i] += samples[k] * gain;
                pos += step;
            }
            voice.Position = pos;
            if (ended) voices.RemoveAt(v);
        }
        if (bytes.Length < n * 2) bytes = new byte[n * 2];
        for (var i = 0; i < n; i++)
        {
            // Voices that add up past full scale are clipped, since a short could not hold the
            // sum. 1 becomes 32767 and -1 becomes -32767.
            var s = (short)(Math.Clamp(mix[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), s);
        }
        file.Write(bytes, 0, n * 2);
        written += n;
    }

    private void Remove(AudioSource source)
    {
        for (var i = voices.Count - 1; i >= 0; i--)
            if (voices[i].Source == source) voices.RemoveAt(i);
    }

    /// <summary>Finishes the file: the header gets its sizes.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var header = new byte[HeaderBytes];
        // Two bytes a sample: one second gives 22050 samples, 44100 data bytes and a RIFF size of
        // 44136, which leaves out the first 8 bytes of the file.
        var data = (uint)(written * 2);
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(header.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(22), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(24), SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(28), SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(34), 16);
        "data"u8.CopyTo(header.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(40), data);
        file.Position = 0;
        file.Write(header);
        file.Dispose();
        (inner as IDisposable)?.Dispose();
    }
}

/*
 * Plays each source through its own alias of a sound built once per clip, so sources sharing a
 * clip sound independently without converting its samples again. Play creates or reuses the alias
 * and marks the source as started; Stop clears that mark. Update has to be called regularly, since
 * it carries volume changes to the aliases, restarts looping sounds that have ended and frees the
 * aliases of dead sources. Dispose releases what is left and closes the device.
 */
using Couchfire.Runtime;
using Raylib_cs;

namespace Couchfire.Desktop;

/// <summary>Sound through Raylib's audio device. Each source gets its own alias of the clip's sound.</summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> clips = new();
    private readonly Dictionary<AudioSource, (AudioClip clip, Sound sound)> voices = new();
    private readonly List<AudioSource> gone = new();

    private RaylibAudioOutput()
    {
    }

    /// <summary>Opens the device; with none, returns a silent output after one log line.</summary>
    public static IAudioOutput Open(ILogSink log)
    {
        try
        {
            AlsaMessages.Silence();
            // The device's failure is said once below, in the game's own words.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioOutput();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A missing native library or function is logged here, then control falls through to
            // the silent output below.
            log.Write($"Audio: {e.Message}");
        }
        log.Write("Audio: no output device found, the game runs silent");
        return new SilentAudioOutput();
    }

    public void Play(AudioSource source)
    {
        if (source.clip is null) return;
        // An alias is tied to one clip's samples, so a source whose clip has changed needs a new
        // one.
        if (!voices.TryGetValue(source, out var voice) || voice.clip != source.clip)
        {
            if (voices.TryGetValue(source, out var old)) Raylib.UnloadSoundAlias(old.sound);
            voice = (source.clip, Raylib.LoadSoundAlias(ClipSound(source.clip)));
            voices[source] = voice;
        }
        Raylib.SetSoundVolume(voice.sound, source.mute ? 0f : Math.Clamp(source.volume, 0f, 1f));
        Raylib.PlaySound(voice.sound);
        wasStarted.Add(source);
    }

    public void Stop(AudioSource source)
    {
        // Without this, Update would see a looping source that is not playing and start it again.
        wasStarted.Remove(source);
        if (voices.TryGetValue(source, out var voice)) Raylib.StopSound(voice.sound);
    }

    public bool IsPlaying(AudioSource source) => voices.TryGetValue(source, out var v) && Raylib.IsSoundPlaying(v.sound);

    public void Update()
    {
        gone.Clear();
        foreach (var (source, voice) in voices)
        {
            if (!source.alive)
            {
                gone.Add(source);
                continue;
            }
            Raylib.SetSoundVolume(voice.sound, source.mute ? 0f : Math.Clamp(source.volume, 0f, 1f));
            // Raylib sounds do not loop by themselves.
            if (source.loop && source.isActiveAndEnabled && !Raylib.IsSoundPlaying(voice.sound) && wasStarted.Contains(source))
                Raylib.PlaySound(voice.sound);
        }
        foreach (var s in gone)
        {
            Raylib.StopSound(voices[s].sound);
            Raylib.UnloadSoundAlias(voices[s].sound);
            voices.Remove(s);
            wasStarted.Remove(s);
        }
    }

    /// <summary>
    /// Sources played and not stopped since. One that ends by itself stays in the set, so switching
    /// its loop on later makes Update play it again.
    /// </summary>
    private readonly HashSet<AudioSource> wasStarted = new();

    private Sound ClipSound(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var sound)) return sound;
        var pcm = new short[clip.samples.Length];
        // Clamping keeps the cast within a short: 1 becomes 32767, 0.5 becomes 16383, and 3 is
        // treated as 1.
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.samples[i], -1f, 1f) * short.MaxValue);
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.frequency,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        clips[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        // Aliases go before the clips' sounds, because they share those sounds' sample data.
        foreach (var v in voices.Values) Raylib.UnloadSoundAlias(v.sound);
        foreach (var s in clips.Values) Raylib.UnloadSound(s);
        voices.Clear();
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}

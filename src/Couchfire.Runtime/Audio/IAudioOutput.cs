namespace Couchfire.Runtime;

/// <summary>The host's sound output. Sources call it; the engine calls <see cref="Update"/> once per frame.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    void Update();
}

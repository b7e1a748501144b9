namespace Couchfire.Runtime;

/// <summary>Plays a clip through the host's sound output. Playing again restarts the clip.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool mute;
    public bool playOnAwake;

    public bool isPlaying => Engine.Current is { } e && e.Audio.IsPlaying(this);

    public override void Awake()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        var audio = Engine.Require().Audio;
        audio.Stop(this);
        if (clip is not null) audio.Play(this);
    }

    public void PlayOneShot(AudioClip shot)
    {
        clip = shot;
        Play();
    }

    public void Stop() => Engine.Require().Audio.Stop(this);

    public override void OnDisable() => Engine.Current?.Audio.Stop(this);
}

namespace Couchfire.Runtime;

/// <summary>Plays a clip through the host's sound output. Playing again restarts the clip.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool mute;
    public bool playOnAwake;

    // Asked to play while its clip was still being made: it starts the frame the clip arrives.
    private bool playWhenReady;
    private Task<AudioClip>? making;

    public bool isPlaying => Engine.Current is { } e && e.Audio.IsPlaying(this);

    /// <summary>
    /// A clip still being made on a worker (long music): the source takes it on the first frame after
    /// it is done, and starts it then if <see cref="Play"/> was called meanwhile and not stopped. A clip
    /// already made is taken at once.
    /// </summary>
    public void SetClipWhenReady(Task<AudioClip> clipBeingMade)
    {
        if (clipBeingMade.IsCompletedSuccessfully)
        {
            clip = clipBeingMade.Result;
            return;
        }
        making = clipBeingMade;
        clip = null;
    }

    /// <summary>Whether the clip is still being made.</summary>
    public bool clipPending => making is not null;

    public override void Awake()
    {
        if (playOnAwake) Play();
    }

    public override void Update()
    {
        if (making is not { IsCompleted: true } done) return;
        making = null;
        if (!done.IsCompletedSuccessfully) return;
        clip = done.Result;
        if (!playWhenReady) return;
        playWhenReady = false;
        Play();
    }

    public void Play()
    {
        var audio = Engine.Require().Audio;
        audio.Stop(this);
        playWhenReady = making is not null;
        if (clip is not null) audio.Play(this);
    }

    public void PlayOneShot(AudioClip shot)
    {
        making = null;
        clip = shot;
        Play();
    }

    public void Stop()
    {
        playWhenReady = false;
        Engine.Require().Audio.Stop(this);
    }

    public override void OnDisable() => Engine.Current?.Audio.Stop(this);
}

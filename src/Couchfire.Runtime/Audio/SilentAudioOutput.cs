namespace Couchfire.Runtime;

/// <summary>No sound device: keeps track of what would be playing, on unscaled time.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly Dictionary<AudioSource, double> endsAt = new();
    private readonly List<string> played = new();

    /// <summary>Names of clips started, in order.</summary>
    public IReadOnlyList<string> Played => played;

    public void Play(AudioSource source)
    {
        if (source.clip is null) return;
        played.Add(source.clip.name);
        endsAt[source] = source.loop ? double.MaxValue : Now + source.clip.length;
    }

    public void Stop(AudioSource source) => endsAt.Remove(source);

    public bool IsPlaying(AudioSource source) => endsAt.TryGetValue(source, out var end) && end > Now;

    public void Update()
    {
    }

    private static double Now => Engine.Current?.UnscaledTime ?? 0;
}

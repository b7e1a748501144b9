using Couchfire.Runtime;

namespace Couchfire.Game.LuckyWheel;

/// <summary>Confetti in several colours: when the wheel plays the main effect, the other colours go with it.</summary>
public sealed class ConfettiBurst : Component
{
    public ParticleSystem? main;
    public ParticleSystem[] colours = Array.Empty<ParticleSystem>();
    private bool wasPlaying;

    public override void Update()
    {
        var playing = main is { isPlaying: true };
        if (playing && !wasPlaying)
            foreach (var c in colours) c.Play();
        wasPlaying = playing;
    }
}

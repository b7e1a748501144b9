/*
 * Keeps the samples as passed in; the length in seconds is their count divided by the frequency.
 */
namespace Couchfire.Runtime;

/// <summary>Mono sound samples in -1..1.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate) : ISharedAsset
{
    public string name { get; } = name;
    public float[] samples { get; } = samples;
    public int frequency { get; } = sampleRate;
    public float length => samples.Length / (float)frequency;
}

/*
 * Carries the samples, rate and name that AudioSystem hands to its backend.
 */
namespace Tavlito.Engine.Audio;

/// <summary>A short sound held in memory: mono 32-bit float samples in -1..1.</summary>
public sealed class Sound
{
    public const int DefaultSampleRate = 44100;

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>
    /// For example, 22050 samples at 44100 give 0.5; the constructor rules out a zero divisor.
    /// </summary>
    public float DurationSeconds => (float)Samples.Length / SampleRate;

    public Sound(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        // The array is not copied, so later writes to it change this sound.
        Samples = samples;
        SampleRate = sampleRate;
    }

    public override string ToString() => Name;
}

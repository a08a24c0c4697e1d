namespace Blockfield.Engine;

/// <summary>
/// A sound: its name, length and, when it was decoded, its samples (interleaved floats in [-1, 1]).
/// A backend may keep its own decoded form, keyed by the clip.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float lengthSeconds, int sampleRate = 44100, int channels = 2, float[]? samples = null)
    {
        if (!(lengthSeconds >= 0f) || sampleRate <= 0 || channels <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(lengthSeconds), "A clip needs a length of zero or more, a positive sample rate and channel count.");
        }

        Name = name;
        LengthSeconds = lengthSeconds;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
    }

    /// <summary>A clip made from samples; its length follows from their count.</summary>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate, int channels) =>
        new(name, samples.Length / (float)(sampleRate * channels), sampleRate, channels, samples);

    public string Name { get; }

    public float LengthSeconds { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    public float[]? Samples { get; }

    /// <summary>The file the clip was read from, if any, for a backend that streams it.</summary>
    public string? SourcePath { get; init; }

    public override string ToString() => Name;
}

namespace Blockfield.Engine.Audio;

/// <summary>
/// A sound: its name, length and, when it was decoded, its samples (interleaved floats in [-1, 1]).
/// A backend may keep its own decoded form, keyed by the clip.
/// </summary>
public sealed class AudioClip
{
    /// <summary>A clip of <paramref name="lengthSeconds"/> seconds; <paramref name="samples"/> (interleaved, -1 to 1) is null for a clip that is only timed, as in the headless backend.</summary>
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

    /// <summary>The clip's name, such as its resource path's last part.</summary>
    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float LengthSeconds { get; }

    /// <summary>Samples per second and channel.</summary>
    public int SampleRate { get; }

    /// <summary>Channels, interleaved in <see cref="Samples"/>.</summary>
    public int Channels { get; }

    /// <summary>The sound, interleaved by channel, or null when the clip has none (timing only).</summary>
    public float[]? Samples { get; }

    /// <summary>The file the clip was read from, if any, for a backend that streams it.</summary>
    public string? SourcePath { get; init; }

    /// <inheritdoc/>
    public override string ToString() => Name;
}

namespace Blockfield.AssetGen;

/// <summary>Level and envelope helpers shared by the sound and music generators.</summary>
public static class Mix
{
    /// <summary>Scales the samples so the highest peak sits at <paramref name="peakDb"/> dBFS.</summary>
    public static void NormalizePeak(Span<float> samples, float peakDb)
    {
        float peak = 0f;
        foreach (float s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        if (peak <= 0f)
        {
            return;
        }

        float gain = MathF.Pow(10f, peakDb / 20f) / peak;
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }
    }

    /// <summary>Raised-cosine fade in and out, so neither end clicks.</summary>
    public static void Fade(Span<float> samples, int sampleRate, float inSeconds, float outSeconds)
    {
        int fadeIn = Math.Min(samples.Length, (int)(inSeconds * sampleRate));
        int fadeOut = Math.Min(samples.Length, (int)(outSeconds * sampleRate));
        for (int i = 0; i < fadeIn; i++)
        {
            samples[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeIn);
        }

        for (int i = 0; i < fadeOut; i++)
        {
            samples[samples.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeOut);
        }
    }

    /// <summary>
    /// Adds a decaying sine to the buffer. The oscillator turns a unit vector by a fixed angle per
    /// sample instead of calling sine per sample; in double precision the drift over a few seconds is negligible.
    /// </summary>
    public static void AddDecayingSine(Span<float> buffer, int start, int sampleRate, double frequency,
        double amplitude, double decaySeconds, double attackSeconds, int maxSamples)
    {
        if (frequency >= sampleRate * 0.48)
        {
            return;
        }

        double w = 2 * Math.PI * frequency / sampleRate;
        double cosW = Math.Cos(w), sinW = Math.Sin(w);
        double c = 1, s = 0;
        double decay = Math.Exp(-1.0 / (decaySeconds * sampleRate));
        double env = amplitude;
        int attack = Math.Max(1, (int)(attackSeconds * sampleRate));
        int end = Math.Min(buffer.Length, start + maxSamples);
        int tail = Math.Min(maxSamples, (int)(0.02 * sampleRate));
        for (int i = Math.Max(start, 0); i < end; i++)
        {
            int n = i - start;
            double a = env * (n < attack ? (double)n / attack : 1.0);
            if (end - i < tail)
            {
                a *= (double)(end - i) / tail;
            }

            buffer[i] += (float)(a * s);
            double nc = c * cosW - s * sinW;
            s = s * cosW + c * sinW;
            c = nc;
            env *= decay;
            if (env < 1e-5)
            {
                break;
            }
        }
    }
}

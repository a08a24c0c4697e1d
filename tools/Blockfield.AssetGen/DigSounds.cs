namespace Blockfield.AssetGen;

/// <summary>
/// Short dig and place sounds. The game sorts clips into groups by the word in the file name
/// (stone, wood, gravel, grass) and skips clips whose name contains "wet", so names matter here.
/// </summary>
public static class DigSounds
{
    public const int SAMPLE_RATE = 44100;
    private const int VARIANTS = 4;
    private const float PEAK_DB = -3f;

    public static IEnumerable<string> Write(string digDir)
    {
        Directory.CreateDirectory(digDir);
        var groups = new (string name, Func<Rng, float[]> make)[]
        {
            ("stone", Stone), ("wood", Wood), ("gravel", Gravel), ("grass", Grass),
        };
        ulong seed = 0xD16;
        foreach (var (name, make) in groups)
        {
            for (int v = 1; v <= VARIANTS; v++)
            {
                yield return Save(digDir, name + v, make(new Rng(seed++ * 7919)));
            }
        }

        yield return Save(digDir, "grass_wet1", WetGrass(new Rng(0x3E7)));
    }

    private static string Save(string dir, string name, float[] samples)
    {
        Mix.Fade(samples, SAMPLE_RATE, 0.002f, 0.03f);
        Mix.NormalizePeak(samples, PEAK_DB);
        string path = Path.Combine(dir, name + ".wav");
        WavFile.Write(path, samples, SAMPLE_RATE);
        return path;
    }

    private static float[] Buffer(double seconds) => new float[(int)(seconds * SAMPLE_RATE)];

    private static int At(double seconds) => (int)(seconds * SAMPLE_RATE);

    /// <summary>Noise through a band pass, shaped by a fast attack and an exponential decay.</summary>
    private static void AddBurst(float[] buffer, Rng rng, double start, double frequency, double q,
        double amplitude, double decaySeconds, double attackSeconds = 0.001)
    {
        var filter = Biquad.BandPass(SAMPLE_RATE, frequency, q);
        int begin = At(start), attack = Math.Max(1, At(attackSeconds));
        int length = Math.Min(buffer.Length - begin, At(decaySeconds * 7));
        for (int n = 0; n < length; n++)
        {
            double env = amplitude * Math.Exp(-n / (decaySeconds * SAMPLE_RATE)) * Math.Min(1.0, (double)n / attack);
            buffer[begin + n] += (float)(filter.Process((float)rng.Range(-1, 1)) * env);
        }
    }

    /// <summary>A hard knock with a few inharmonic ringing modes, like a chip of rock coming loose.</summary>
    private static float[] Stone(Rng rng)
    {
        float[] b = Buffer(0.24);
        double baseFreq = rng.Range(620, 860);
        double[] ratios = { 1, 1.73, 2.61, 3.93 };
        double[] amps = { 1, 0.55, 0.35, 0.2 };
        for (int k = 0; k < ratios.Length; k++)
        {
            Mix.AddDecayingSine(b, 0, SAMPLE_RATE, baseFreq * ratios[k] * rng.Range(0.98, 1.02), amps[k] * 0.5,
                0.05 / (1 + 0.4 * k), 0.0008, b.Length);
        }

        AddBurst(b, rng, 0, rng.Range(1900, 2700), 1.3, 1.4, 0.018);
        // A second, smaller chip a moment later makes it sound dug rather than struck.
        double second = rng.Range(0.035, 0.06);
        Mix.AddDecayingSine(b, At(second), SAMPLE_RATE, baseFreq * rng.Range(1.3, 1.6), 0.2, 0.03, 0.0008, b.Length);
        AddBurst(b, rng, second, rng.Range(2600, 3400), 1.5, 0.5, 0.012);
        Biquad.LowPass(SAMPLE_RATE, 7000).Process(b);
        return b;
    }

    /// <summary>A hollow knock: low body modes with a short click on top.</summary>
    private static float[] Wood(Rng rng)
    {
        float[] b = Buffer(0.3);
        double baseFreq = rng.Range(170, 240);
        double[] ratios = { 1, 2.42, 3.87, 5.3 };
        double[] amps = { 1, 0.6, 0.3, 0.15 };
        for (int k = 0; k < ratios.Length; k++)
        {
            Mix.AddDecayingSine(b, 0, SAMPLE_RATE, baseFreq * ratios[k] * rng.Range(0.98, 1.02), amps[k],
                0.075 / (1 + 0.5 * k), 0.0015, b.Length);
        }

        AddBurst(b, rng, 0, rng.Range(900, 1400), 2.0, 1.2, 0.01);
        Biquad.LowPass(SAMPLE_RATE, 5000).Process(b);
        return b;
    }

    /// <summary>Many tiny pebble ticks crowded at the start, over a low crunch.</summary>
    private static float[] Gravel(Rng rng)
    {
        float[] b = Buffer(0.3);
        int grains = 34 + rng.Next(14);
        for (int g = 0; g < grains; g++)
        {
            double t = 0.24 * Math.Pow(rng.NextDouble(), 1.7);
            double loud = (1 - t / 0.26) * rng.Range(0.3, 1.0);
            Mix.AddDecayingSine(b, At(t), SAMPLE_RATE, rng.Range(1400, 4200), loud * 0.5, rng.Range(0.0015, 0.004),
                0.0003, At(0.03));
        }
        AddBurst(b, rng, 0, rng.Range(550, 800), 0.9, 1.0, 0.05, 0.004);
        Biquad.LowPass(SAMPLE_RATE, 8000).Process(b);
        return b;
    }

    /// <summary>A soft rustle: blades brushing past each other, filtered well away from hiss.</summary>
    private static float[] Grass(Rng rng)
    {
        float[] b = Buffer(0.28);
        AddBurst(b, rng, 0, rng.Range(1800, 2400), 0.8, 0.4, 0.05, 0.015);
        int blades = 12 + rng.Next(6);
        for (int g = 0; g < blades; g++)
        {
            double t = 0.18 * Math.Pow(rng.NextDouble(), 1.3);
            AddBurst(b, rng, t, rng.Range(1500, 4200), 3.0, rng.Range(0.5, 1.0) * (1 - t / 0.2), rng.Range(0.005, 0.012), 0.002);
        }
        Mix.AddDecayingSine(b, 0, SAMPLE_RATE, rng.Range(110, 150), 0.2, 0.03, 0.006, b.Length);
        Biquad.LowPass(SAMPLE_RATE, 4500).Process(b);
        Biquad.HighPass(SAMPLE_RATE, 90).Process(b);
        return b;
    }

    /// <summary>Wet turf: a duller rustle and a short falling squelch.</summary>
    private static float[] WetGrass(Rng rng)
    {
        float[] b = Buffer(0.34);
        AddBurst(b, rng, 0, 1100, 0.8, 0.8, 0.06, 0.01);
        double phase = 0;
        for (int n = 0; n < At(0.12); n++)
        {
            double t = (double)n / SAMPLE_RATE;
            double f = 420 - 1800 * t;
            phase += 2 * Math.PI * f / SAMPLE_RATE;
            b[n + At(0.01)] += (float)(0.45 * Math.Sin(phase) * Math.Exp(-t / 0.04) * Math.Min(1.0, t / 0.005));
        }
        Biquad.LowPass(SAMPLE_RATE, 3500).Process(b);
        return b;
    }
}

namespace Blockfield.AssetGen;

/// <summary>
/// Writes one calm piece from a style: a bar-per-chord progression in a major key with a pad,
/// a soft bass, an arpeggio and a melody drawn from the key's pentatonic scale. The pentatonic
/// scale has no fourth and no seventh, so the melody never clashes with any diatonic chord below it.
/// </summary>
public sealed class Composer
{
    public const int SAMPLE_RATE = 22050;

    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] Pentatonic = { 0, 2, 4, 7, 9 };
    private const int SLOTS_PER_BAR = 8; // eighth notes

    private readonly MusicStyle style;
    private readonly Rng rng;
    private readonly double slotSeconds;
    private readonly List<int> melodyNotes = new();

    public Composer(MusicStyle style)
    {
        this.style = style;
        rng = new Rng(style.Seed);
        slotSeconds = 60.0 / style.Bpm / 2;
        for (int n = style.Root - 5; n <= style.Root + 19; n++)
        {
            if (Array.IndexOf(Pentatonic, Mod(n - style.Root, 12)) >= 0)
            {
                melodyNotes.Add(n);
            }
        }
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;

    /// <summary>Semitones above the tonic of scale step <paramref name="step"/>, counting on into higher octaves.</summary>
    private static int ScalePitch(int step) => 12 * (int)Math.Floor(step / 7.0) + Major[Mod(step, 7)];

    private static int[] ChordTones(int degree, bool seventh) =>
        (seventh ? new[] { 0, 2, 4, 6 } : new[] { 0, 2, 4 }).Select(i => ScalePitch(degree + i)).ToArray();

    private int Sample(double seconds) => (int)(seconds * SAMPLE_RATE);

    public float[] Render()
    {
        double barSeconds = slotSeconds * SLOTS_PER_BAR;
        int bars = Math.Max(8, (int)Math.Round((style.Seconds - 4) / barSeconds));
        int total = Sample(bars * barSeconds + 4.5);
        var melody = new float[total];
        var arpeggio = new float[total];
        var pad = new float[total];
        var bass = new float[total];

        int[] arpPattern = rng.Pick(new[]
        {
            new[] { 0, 1, 2, 3, 2, 1, 2, 1 },
            new[] { 0, 2, 1, 3, 0, 2, 1, 2 },
            new[] { 0, 1, 2, 1, 3, 2, 1, 2 },
        });
        bool arpEighths = rng.Chance(0.5);

        for (int bar = 0; bar < bars; bar++)
        {
            int degree = style.Progression[bar % style.Progression.Length];
            bool last = bar == bars - 1;
            if (last)
            {
                degree = 0; // end at home
            }

            double barStart = bar * barSeconds;
            int[] tones = ChordTones(degree, seventh: rng.Chance(0.4));

            int padLength = Sample(barSeconds + (last ? 3.0 : 0.9));
            foreach (int t in tones)
            {
                Voices.Pad(pad, SAMPLE_RATE, Sample(barStart), padLength, style.Root - 12 + t, 0.032);
            }

            int bassNote = style.Root - 24 + Mod(ScalePitch(degree), 12);
            Voices.Bass(bass, SAMPLE_RATE, Sample(barStart + Humanize()), bassNote, 0.8);
            if (!last && rng.Chance(0.5))
            {
                Voices.Bass(bass, SAMPLE_RATE, Sample(barStart + barSeconds / 2 + Humanize()), bassNote + 7, 0.45);
            }

            // The first bar is only pad and bass, so each piece opens gently.
            if (bar == 0)
            {
                continue;
            }

            if (last)
            {
                Voices.Pluck(arpeggio, SAMPLE_RATE, style.Instrument, Sample(barStart), style.Root - 12, 0.4);
                Voices.Pluck(arpeggio, SAMPLE_RATE, style.Instrument, Sample(barStart + slotSeconds), style.Root - 12 + tones[1], 0.3);
                continue;
            }
            for (int slot = 0; slot < SLOTS_PER_BAR; slot += arpEighths ? 1 : 2)
            {
                int i = arpPattern[slot];
                int pitch = i < tones.Length ? tones[i] : tones[0] + 12;
                double velocity = (slot % 4 == 0 ? 0.36 : 0.26) + rng.Range(-0.04, 0.04);
                Voices.Pluck(arpeggio, SAMPLE_RATE, style.Instrument, Sample(barStart + slot * slotSeconds + Humanize()),
                    style.Root - 12 + pitch, velocity);
            }
        }

        WriteMelody(melody, bars, barSeconds);

        var mix = new float[total];
        for (int i = 0; i < total; i++)
        {
            mix[i] = melody[i] + 0.5f * arpeggio[i] + (float)style.PadLevel * pad[i] + 0.42f * bass[i];
        }

        Reverb.Apply(mix, SAMPLE_RATE, wet: 0.45f);
        Biquad.HighPass(SAMPLE_RATE, 35).Process(mix);
        Biquad.LowPass(SAMPLE_RATE, 7500).Process(mix);
        Mix.Fade(mix, SAMPLE_RATE, 2.5f, 5f);
        Mix.NormalizePeak(mix, -3f);
        return mix;
    }

    private double Humanize() => rng.Range(0, 0.012);

    /// <summary>
    /// The melody comes in two-bar phrases. A phrase either repeats the rhythm and contour of the
    /// one before, bent onto the new chords, or invents new ones; the ear hears the repeats as a tune.
    /// </summary>
    private void WriteMelody(float[] melody, int bars, double barSeconds)
    {
        const int phraseSlots = SLOTS_PER_BAR * 2;
        bool[] rhythm = Array.Empty<bool>();
        int[] steps = Array.Empty<int>();
        bool[]? firstRhythm = null;
        int[]? firstSteps = null;
        int index = melodyNotes.Count / 2;

        int phraseCount = (bars - 2) / 2;
        for (int phrase = 0; phrase < phraseCount; phrase++)
        {
            int firstBar = 1 + phrase * 2;
            if (phrase % 4 == 3 && firstRhythm != null)
            {
                rhythm = firstRhythm;
                steps = firstSteps!;
            }
            else if (phrase == 0 || rng.Chance(0.45))
            {
                rhythm = new bool[phraseSlots];
                steps = new int[phraseSlots];
                for (int s = 0; s < phraseSlots; s++)
                {
                    double p = s % 4 == 0 ? style.NoteDensity * 1.3 : s % 2 == 0 ? style.NoteDensity : style.NoteDensity * 0.45;
                    rhythm[s] = s == 0 || (s < phraseSlots - 3 && rng.Chance(p));
                    steps[s] = rng.Pick(new[] { -2, -1, -1, 0, 1, 1, 2 });
                }
                firstRhythm ??= rhythm;
                firstSteps ??= steps;
            }

            for (int s = 0; s < phraseSlots; s++)
            {
                if (!rhythm[s])
                {
                    continue;
                }

                int bar = firstBar + s / SLOTS_PER_BAR;
                int degree = style.Progression[bar % style.Progression.Length];
                index = Math.Clamp(index + steps[s], 0, melodyNotes.Count - 1);
                // Beats that carry weight land on a note of the chord underneath.
                if (s % 4 == 0)
                {
                    index = NearestChordTone(index, degree);
                }

                double velocity = (s % 8 == 0 ? 0.8 : 0.62) + rng.Range(-0.08, 0.08);
                double start = (firstBar * SLOTS_PER_BAR + s) * slotSeconds + Humanize();
                Voices.Pluck(melody, SAMPLE_RATE, style.Instrument, Sample(start), melodyNotes[index], velocity);
            }
            // Drift back towards the middle of the range so the tune does not stick to an edge.
            index += Math.Sign(melodyNotes.Count / 2 - index);
        }

        // The closing note is the tonic, held over the last chord.
        int tonic = melodyNotes.IndexOf(style.Root);
        double end = (bars - 1) * barSeconds + Humanize();
        Voices.Pluck(melody, SAMPLE_RATE, style.Instrument, Sample(end), melodyNotes[tonic], 0.7);
    }

    private int NearestChordTone(int index, int degree)
    {
        var pitchClasses = ChordTones(degree, seventh: false).Select(t => Mod(t, 12)).ToArray();
        for (int d = 0; d < melodyNotes.Count; d++)
        {
            foreach (int candidate in new[] { index - d, index + d })
            {
                if (candidate >= 0 && candidate < melodyNotes.Count &&
                    Array.IndexOf(pitchClasses, Mod(melodyNotes[candidate] - style.Root, 12)) >= 0)
                {
                    return candidate;
                }
            }
        }

        return index;
    }
}

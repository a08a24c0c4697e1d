/*
 * Synthesises notes by summing sine partials into a buffer the caller supplies, so notes can
 * overlap in one mix. Pluck and Bass hand each partial to Mix.AddDecayingSine with its own level
 * and decay, while Pad computes its samples here because its length is set by the caller. All
 * three take pitch as a MIDI number and convert it through Frequency.
 */
namespace Blockfield.AssetGen;

/// <summary>Renders single notes into a mix buffer.</summary>
public static class Voices
{
    /// <summary>
    /// Note 69 gives 440 Hz and 12 steps halve or double it, so 57 gives 220 Hz; fractional notes
    /// work too.
    /// </summary>
    public static double Frequency(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>One plucked or struck note; it rings out on its own envelope.</summary>
    public static void Pluck(Span<float> buffer, int sampleRate, Instrument instrument, int start, double midi, double velocity)
    {
        double f = Frequency(midi);
        int max = (int)(6.0 * sampleRate);
        // An instrument without a case adds nothing to the buffer.
        switch (instrument)
        {
            case Instrument.Piano:
            {
                // Lower notes sustain longer, as heavier strings do.
                double sustain = 1.5 * Math.Pow(220 / f, 0.35);
                for (int k = 1; k <= 7; k++)
                {
                    // Partials run progressively sharp of whole multiples, as on stiff strings;
                    // the seventh is about 0.37% high.
                    double stretch = Math.Sqrt(1 + 0.00015 * k * k);
                    double amp = velocity * 0.5 / Math.Pow(k, 1.6) * (k == 2 ? 1.3 : 1.0);
                    Mix.AddDecayingSine(buffer, start, sampleRate, f * k * stretch, amp, sustain / (1 + 0.7 * (k - 1)), 0.004, max);
                }
                break;
            }
            case Instrument.Marimba:
            {
                // Overtone decays are fractions of this value, so they shorten along with the
                // fundamental as pitch rises.
                double sustain = 0.75 * Math.Pow(300 / f, 0.4);
                Mix.AddDecayingSine(buffer, start, sampleRate, f, velocity * 0.55, sustain, 0.002, max);
                Mix.AddDecayingSine(buffer, start, sampleRate, f * 3.93, velocity * 0.16, sustain * 0.18, 0.001, max);
                Mix.AddDecayingSine(buffer, start, sampleRate, f * 9.2, velocity * 0.04, sustain * 0.06, 0.001, max);
                Mix.AddDecayingSine(buffer, start, sampleRate, f * 2, velocity * 0.06, sustain * 0.4, 0.002, max);
                break;
            }
            case Instrument.Celesta:
            {
                // The three arrays are read by the same index and must stay equal in length.
                // Decays here do not depend on pitch.
                double[] ratios = { 1, 2.0, 3.01, 4.17, 5.43 };
                double[] amps = { 1, 0.4, 0.2, 0.1, 0.05 };
                double[] decays = { 1.8, 1.0, 0.6, 0.4, 0.25 };
                for (int k = 0; k < ratios.Length; k++)
                    {
                        Mix.AddDecayingSine(buffer, start, sampleRate, f * ratios[k], velocity * 0.4 * amps[k], decays[k], 0.002, max);
                    }

                    break;
            }
        }
    }

    /// <summary>A soft bass note: fundamental and a little second harmonic.</summary>
    public static void Bass(Span<float> buffer, int sampleRate, int start, double midi, double velocity)
    {
        double f = Frequency(midi);
        int max = (int)(5.0 * sampleRate);
        Mix.AddDecayingSine(buffer, start, sampleRate, f, velocity * 0.5, 1.6, 0.015, max);
        Mix.AddDecayingSine(buffer, start, sampleRate, f * 2, velocity * 0.12, 0.7, 0.015, max);
    }

    /// <summary>
    /// A sustained pad note from <paramref name="start"/> for <paramref name="length"/> samples with
    /// slow swells at both ends; two slightly detuned sines beat gently against each other.
    /// </summary>
    public static void Pad(Span<float> buffer, int sampleRate, int start, int length, double midi, double level)
    {
        double f = Frequency(midi);
        // Capping at half the length keeps the two swells from overlapping: 60000 samples at 44100
        // Hz get 30000 each way.
        int swell = Math.Min(length / 2, (int)(1.2 * sampleRate));
        double[] detune = { 0.997, 1.003 };
        foreach (double d in detune)
        {
            // The two sines differ by 0.6% of the pitch, so a 220 Hz note beats about 1.3 times a
            // second.
            double w = 2 * Math.PI * f * d / sampleRate;
            double w2 = 2 * w;
            // A note running past the buffer is cut there, without its closing swell.
            for (int n = 0; n < length && start + n < buffer.Length; n++)
            {
                double env = n < swell ? (double)n / swell : n > length - swell ? (double)(length - n) / swell : 1.0;
                // Smoothstep flattens both ends of the ramp; 0.25 becomes about 0.156.
                env = env * env * (3 - 2 * env);
                buffer[start + n] += (float)(level * env * (Math.Sin(w * n) + 0.18 * Math.Sin(w2 * n)));
            }
        }
    }
}

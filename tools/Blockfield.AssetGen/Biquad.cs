/*
 * Turns a cutoff or centre frequency into filter coefficients and runs samples through them. The
 * factory methods take shared terms from Prepare, and the constructor scales them. Each instance
 * remembers its last two inputs and outputs, so use one per signal and feed samples in order.
 */
namespace Blockfield.AssetGen;

/// <summary>Second-order filter (direct form I) with the usual audio-cookbook coefficient recipes.</summary>
public sealed class Biquad
{
    private readonly double b0, b1, b2, a1, a2;
    private double x1, x2, y1, y2;

    /// <summary>
    /// Dividing by a0 up front makes the coefficient of y equal 1, so Process needs no division.
    /// </summary>
    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        this.b0 = b0 / a0; this.b1 = b1 / a0; this.b2 = b2 / a0;
        this.a1 = a1 / a0; this.a2 = a2 / a0;
    }

    public static Biquad LowPass(double sampleRate, double frequency, double q = 0.7071)
    {
        var (cos, alpha) = Prepare(sampleRate, frequency, q);
        return new Biquad((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad HighPass(double sampleRate, double frequency, double q = 0.7071)
    {
        var (cos, alpha) = Prepare(sampleRate, frequency, q);
        return new Biquad((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band pass with 0 dB gain at the centre frequency.</summary>
    public static Biquad BandPass(double sampleRate, double frequency, double q)
    {
        var (cos, alpha) = Prepare(sampleRate, frequency, q);
        return new Biquad(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    private static (double cos, double alpha) Prepare(double sampleRate, double frequency, double q)
    {
        // The cap keeps w below pi, where alpha would fall to zero; at 22050 Hz it is 9922.5 Hz.
        double w = 2 * Math.PI * Math.Min(frequency, sampleRate * 0.45) / sampleRate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    public float Process(float x)
    {
        double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        // Shift the older slot first, or the previous input is lost. History keeps y in double
        // precision.
        x2 = x1; x1 = x;
        y2 = y1; y1 = y;
        return (float)y;
    }

    public void Process(Span<float> samples)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = Process(samples[i]);
        }
    }
}

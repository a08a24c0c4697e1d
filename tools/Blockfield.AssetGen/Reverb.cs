/*
 * Adds room sound to a buffer in place, one sample at a time. Each input feeds all the combs,
 * their average passes through the all-pass stages in turn, and the result is added to the
 * untouched input. The delay lines start silent on every call, and the tail ends with the buffer,
 * so the caller must leave room for it.
 */
namespace Blockfield.AssetGen;

/// <summary>
/// A small room: parallel damped comb filters followed by two all-pass diffusers. Enough to
/// soften plucked notes into a space without smearing the chords.
/// </summary>
public static class Reverb
{
    public static void Apply(Span<float> samples, int sampleRate, float wet, float feedback = 0.80f, float damping = 0.35f)
    {
        double[] combMs = { 29.7, 37.1, 41.1, 43.7, 47.9 };
        double[] allPassMs = { 5.0, 1.7 };
        var combs = combMs.Select(ms => new float[(int)(ms * sampleRate / 1000)]).ToArray();
        var combPos = new int[combs.Length];
        var combLow = new float[combs.Length];
        var allPasses = allPassMs.Select(ms => new float[(int)(ms * sampleRate / 1000)]).ToArray();
        var allPassPos = new int[allPasses.Length];
        const float allPassGain = 0.6f;

        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            float sum = 0f;
            for (int c = 0; c < combs.Length; c++)
            {
                float[] line = combs[c];
                float out_ = line[combPos[c]];
                // One-pole low-pass inside the loop, so highs fade faster than lows. Feedback must
                // stay below 1 for the echoes to die; at 0.8 a low tone falls to about a
                // thousandth after 31 rounds.
                combLow[c] = out_ * (1f - damping) + combLow[c] * damping;
                line[combPos[c]] = x + combLow[c] * feedback;
                combPos[c] = (combPos[c] + 1) % line.Length;
                sum += out_;
            }
            float y = sum / combs.Length;
            for (int a = 0; a < allPasses.Length; a++)
            {
                float[] line = allPasses[a];
                float delayed = line[allPassPos[a]];
                float input = y + delayed * allPassGain;
                line[allPassPos[a]] = input;
                y = delayed - input * allPassGain;
                allPassPos[a] = (allPassPos[a] + 1) % line.Length;
            }
            samples[i] = x + y * wet;
        }
    }
}

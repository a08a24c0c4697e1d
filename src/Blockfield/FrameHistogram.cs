namespace Blockfield;

/// <summary>
/// Counts of measured values (frame times, bytes) in buckets of fixed relative width, so a flight of
/// any length keeps the same few kilobytes: a percentile read from it is within
/// <see cref="RELATIVE_WIDTH"/> of the exact one; the largest value is exact.
/// </summary>
public sealed class FrameHistogram
{
    /// <summary>Each bucket spans this fraction of its lower edge.</summary>
    public const double RELATIVE_WIDTH = 1.0 / 256;

    private static readonly double LogWidth = Math.Log(1 + RELATIVE_WIDTH);

    private readonly double smallest;
    private readonly long[] counts;
    private long zeros;

    /// <param name="smallest">Values at or below this are counted as 0 (below any resolution the report shows).</param>
    /// <param name="largest">Values above this share the last bucket; the largest is still exact.</param>
    public FrameHistogram(double smallest, double largest)
    {
        this.smallest = smallest;
        counts = new long[(int)Math.Ceiling(Math.Log(largest / smallest) / LogWidth) + 1];
    }

    /// <summary>Values added so far.</summary>
    public long Count { get; private set; }

    /// <summary>The largest value added; 0 for none.</summary>
    public double Max { get; private set; }

    public void Add(double value)
    {
        Count++;
        Max = Count == 1 ? value : Math.Max(Max, value);
        if (!(value > smallest))
        {
            zeros++;
            return;
        }

        counts[Math.Min((int)(Math.Log(value / smallest) / LogWidth), counts.Length - 1)]++;
    }

    /// <summary>The nearest-rank percentile: the middle of the bucket holding it (never above <see cref="Max"/>); 0 for none.</summary>
    public double Percentile(int percent)
    {
        if (Count == 0)
        {
            return 0;
        }

        long rank = Math.Clamp((long)Math.Ceiling(percent / 100.0 * Count), 1, Count);
        long seen = zeros;
        if (seen >= rank)
        {
            return 0;
        }

        for (int i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= rank)
            {
                return Math.Min(smallest * Math.Exp((i + 0.5) * LogWidth), Max);
            }
        }

        return Max;
    }
}

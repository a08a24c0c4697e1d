/*
 * Feeds known values to FrameHistogram and compares its answers with those worked out from the
 * values themselves, first for a large spread inside its range, then for values below and above
 * it.
 */
namespace Blockfield.Tests.Program;

/// <summary>The flight report's fixed-size histogram gives the percentiles of a sorted list to within its bucket width.</summary>
public sealed class FrameHistogramTests
{
    [Theory]
    [InlineData(50)]
    [InlineData(95)]
    [InlineData(99)]
    [InlineData(100)]
    public void PercentilesAreWithinOneBucketOfTheExactOnes(int percent)
    {
        var random = new Random(7);
        // The exponent is uniform from -6 to 6, so the values run from about 0.0025 to 403, evenly
        // over the orders of magnitude and inside the histogram's range.
        double[] values = Enumerable.Range(0, 20_000).Select(_ => Math.Exp((random.NextDouble() * 12) - 6)).ToArray();
        var histogram = new FrameHistogram(0.001, 100_000);
        foreach (double value in values)
        {
            histogram.Add(value);
        }

        Array.Sort(values);
        // Nearest rank: for 50 percent of 20,000 values this is index 9,999.
        double exact = values[(int)Math.Ceiling(percent / 100.0 * values.Length) - 1];
        Assert.InRange(histogram.Percentile(percent), exact / (1 + FrameHistogram.RELATIVE_WIDTH), exact * (1 + FrameHistogram.RELATIVE_WIDTH));
        Assert.Equal(values[^1], histogram.Max);
        Assert.Equal(values.Length, histogram.Count);
    }

    [Fact]
    public void ZerosTinyAndHugeValuesAreCountedAndNothingIsInventedForNone()
    {
        var histogram = new FrameHistogram(0.001, 10);
        Assert.Equal(0, histogram.Percentile(50));
        Assert.Equal(0, histogram.Max);
        foreach (double value in new[] { 0, 0, 0.0001, 5, 1e9 })
        {
            histogram.Add(value);
        }

        // Rank 3 of 5 is 0.0001, below the smallest bucket, and is reported as 0; rank 4 is the 5
        // checked below.
        Assert.Equal(0, histogram.Percentile(50));
        Assert.Equal(1e9, histogram.Max);
        Assert.InRange(histogram.Percentile(80), 4.9, 5.1);
        Assert.True(histogram.Percentile(100) >= 10 && histogram.Percentile(100) <= 1e9);
    }
}

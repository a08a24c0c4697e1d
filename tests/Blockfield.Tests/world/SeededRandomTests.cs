/*
 * Checks the seeded generator behind world generation against pinned values, the runtime's own
 * seeded Random and its range rules. Where two generators are compared, both must get the same
 * calls in the same order, because a draw advances the state that the next one reads.
 */
using Blockfield.Game.World;

namespace Blockfield.Tests.World;

public class SeededRandomTests
{
    // Worked through from the subtractive generator's seeding and draw rules.
    [Theory]
    [InlineData(0, new[] { 1559595546, 1755192844, 1649316166 })]
    [InlineData(1234, new[] { 857019877, 1923929452, 685483091 })]
    [InlineData(int.MinValue, new[] { 1559595546, 1755192844 })]
    public void FirstDrawsMatchTheDefinition(int seed, int[] expected)
    {
        var random = new SeededRandom(seed);
        Assert.Equal(expected, expected.Select(_ => random.Next()).ToArray());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(161803398)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(-987654321)]
    public void SequenceAgreesWithTheRuntimesLegacySeededGenerator(int seed)
    {
        // The runtime's seeded generator uses the same published subtractive algorithm,
        // so it is an independent second implementation to compare long runs against.
        var ours = new SeededRandom(seed);
        var runtime = new Random(seed);
        for (int n = 0; n < 2000; n++)
        {
            // The three call forms are interleaved, so an overload that used up a different number
            // of draws would shift the comparisons after it.
            Assert.Equal(runtime.Next(), ours.Next());
            Assert.Equal(runtime.Next(100), ours.Next(100));
            Assert.Equal(runtime.Next(4, 7), ours.Next(4, 7));
        }

        var a = new byte[300];
        var b = new byte[300];
        ours.NextBytes(a);
        runtime.NextBytes(b);
        Assert.Equal(b, a);
    }

    [Fact]
    public void SameSeedSameDrawsAndRangesHold()
    {
        var first = new SeededRandom(42);
        var second = new SeededRandom(42);
        var seenSmall = new HashSet<int>();
        var seenHundred = new HashSet<int>();
        for (int n = 0; n < 5000; n++)
        {
            int draw = first.Next();
            Assert.Equal(draw, second.Next());
            // InRange includes both ends, so this says that Next() stays below int.MaxValue.
            Assert.InRange(draw, 0, int.MaxValue - 1);
            int small = first.Next(4, 7);
            Assert.Equal(small, second.Next(4, 7));
            seenSmall.Add(small);
            int hundred = first.Next(100);
            Assert.Equal(hundred, second.Next(100));
            seenHundred.Add(hundred);
        }

        // The upper bound is exclusive: 7 must not turn up for Next(4, 7), nor 100 for Next(100).
        Assert.Equal(new[] { 4, 5, 6 }, seenSmall.Order());
        Assert.Equal(Enumerable.Range(0, 100), seenHundred.Order());
    }

    [Fact]
    public void ByteFillTakesTheLowBitsOfOneDrawPerByte()
    {
        var draws = new SeededRandom(7);
        var filled = new byte[64];
        new SeededRandom(7).NextBytes(filled);
        // The mask keeps the low eight bits, so a draw of 300 would fill in 44.
        Assert.Equal(Enumerable.Range(0, 64).Select(_ => (byte)(draws.Next() & 255)), filled);
    }

    [Fact]
    public void EmptyRangesAreRejected()
    {
        var random = new SeededRandom(1);
        // The runtime's Random returns 0 and 5 for these two calls; here an empty range throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(5, 5));
    }
}

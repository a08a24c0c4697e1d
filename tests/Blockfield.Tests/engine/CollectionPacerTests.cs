using Blockfield.Engine.Runtime;

namespace Blockfield.Tests.Engine;

/// <summary>
/// The pacer collects at a frame's end once its budget was allocated since the last collection,
/// counting from a collection the runtime ran by itself, and never twice for one budget.
/// </summary>
public sealed class CollectionPacerTests
{
    private const long BUDGET = 1000;

    // A fake runtime: bytes allocated so far and collections so far, one more with every collect.
    private sealed class Runtime
    {
        public long allocated = 5000;
        public int collections = 7;
        public int collected;

        public CollectionPacer Pacer() => new(BUDGET, () => allocated, () => collections, () =>
        {
            collections++;
            collected++;
        });
    }

    // Each step: bytes allocated during the frame, whether the runtime collected by itself in it,
    // and whether the pacer must collect at its end.
    [Theory]
    [InlineData("under the budget", new long[] { 400, 500 }, new[] { false, false }, new[] { false, false })]
    [InlineData("the budget reached", new long[] { 400, 600 }, new[] { false, false }, new[] { false, true })]
    [InlineData("one large frame", new long[] { 5000 }, new[] { false }, new[] { true })]
    [InlineData("the count starts again after its own", new long[] { 1000, 999, 1 }, new[] { false, false, false }, new[] { true, false, true })]
    [InlineData("and after the runtime's", new long[] { 900, 200, 900, 100 }, new[] { false, true, false, false }, new[] { false, false, false, true })]
    public void CollectsOnceABudgetWasAllocatedSinceTheLastCollection(string what, long[] frames, bool[] runtimeCollects, bool[] expected)
    {
        var runtime = new Runtime();
        CollectionPacer pacer = runtime.Pacer();
        int expectedCollections = 0;
        for (int frame = 0; frame < frames.Length; frame++)
        {
            runtime.allocated += frames[frame];
            runtime.collections += runtimeCollects[frame] ? 1 : 0;
            Assert.True(expected[frame] == pacer.AfterFrame(), $"{what}: frame {frame}");
            expectedCollections += expected[frame] ? 1 : 0;
        }

        Assert.Equal(expectedCollections, runtime.collected);
        Assert.Equal(expectedCollections, pacer.Collections);
    }

    [Fact]
    public void TheProcessPacerCollectsTheYoungGenerations()
    {
        // Tests running beside this one collect too, which starts the count again: a few frames try.
        var pacer = new CollectionPacer(budgetBytes: 1);
        bool collected = false;
        for (int frame = 0; frame < 20 && !collected; frame++)
        {
            int before = GC.CollectionCount(1);
            GC.KeepAlive(new byte[1024 * 1024]);
            collected = pacer.AfterFrame();
            Assert.True(!collected || GC.CollectionCount(1) > before, "the pacer said it collected, but generation 1 was not");
        }

        Assert.True(collected, "no frame collected");
        Assert.Throws<ArgumentOutOfRangeException>(() => new CollectionPacer(generation: 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => new CollectionPacer(budgetBytes: 0));
    }
}

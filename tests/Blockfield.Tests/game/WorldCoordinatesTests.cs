using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.World;

namespace Blockfield.Tests.Facade;

public class WorldCoordinatesTests
{
    [Theory]
    [InlineData(-1, -17, -1, -2, 15, 15)]
    [InlineData(16, 15, 1, 0, 0, 15)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(15, -16, 0, -1, 15, 0)]
    [InlineData(-16, 31, -1, 1, 0, 15)]
    [InlineData(16777215, -16777216, 1048575, -1048576, 15, 0)]
    public void SplitFloorsTowardsMinusInfinity(int x, int z, int cx, int cz, int lx, int lz)
    {
        WorldCoordinates.Split(x, z, out Int2 chunk, out int localX, out int localZ);
        Assert.Equal((new Int2(cx, cz), lx, lz), (chunk, localX, localZ));
    }

    [Fact]
    public void SplitStaysInSinglePrecisionBeyondTwoToTheTwentyFour()
    {
        // 2^24 + 15 rounds to 2^24 + 16 as a float, so the block lands in the next chunk at
        // local -1; integer division would say chunk 1048576 local 15.
        WorldCoordinates.Split(16777231, 0, out Int2 chunk, out int lx, out _);
        Assert.Equal((1048577, -1), (chunk.x, lx));
    }
}

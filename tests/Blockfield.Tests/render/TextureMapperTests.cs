/*
 * Checks the table that gives each block its texture tiles and tint. A single mapper serves the
 * tests on the real table, which look at tile origins, at which ids are present and at tints. The
 * corner and colour tests build a Face or a TextureMap by hand instead, so that the arithmetic can
 * be checked with chosen numbers. The last test checks the floating-point inputs that the rounding
 * cases depend on.
 */
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Render;
using Blockfield.Game.World;

namespace Blockfield.Tests.Render;

public class TextureMapperTests
{
    private readonly TextureMapper mapper = new();

    [Theory]
    [InlineData(BlockTypes.GRASS, 0, 1, 0, 0, 0, 2)]
    [InlineData(BlockTypes.LOG_OAK, 3, 3, 3, 2, 3, 2)]
    [InlineData(BlockTypes.BEDROCK, 2, 0, 2, 0, 2, 0)]
    [InlineData(BlockTypes.COBBLESTONE, 2, 4, 2, 4, 2, 4)]
    [InlineData(BlockTypes.DIAMOND, 1, 4, 1, 4, 1, 4)]
    [InlineData(BlockTypes.GLOWSTONE, 3, 0, 3, 0, 3, 0)]
    [InlineData(BlockTypes.ANDESITE, 2, 3, 2, 3, 2, 3)]
    [InlineData(BlockTypes.LEAVES_OAK, 3, 4, 3, 4, 3, 4)]
    public void BlockSidesShowTheirTiles(byte id, int sideX, int sideY, int topX, int topY, int bottomX, int bottomY)
    {
        TextureMapper.TextureMap map = mapper.map[id];

        var side = new Vector2(sideX, sideY);
        Assert.Equal(side, map.front.tl);
        Assert.Equal(side, map.back.tl);
        Assert.Equal(side, map.left.tl);
        Assert.Equal(side, map.right.tl);
        Assert.Equal(new Vector2(topX, topY), map.top.tl);
        Assert.Equal(new Vector2(bottomX, bottomY), map.bottom.tl);
        // The four sides share a tile, and for BEDROCK all six faces do, so six distinct entries
        // mean that each face is an object of its own and none is reused.
        Assert.Equal(6, new[] { map.front, map.back, map.left, map.right, map.top, map.bottom }.Distinct().Count());
    }

    [Fact]
    public void FaceDerivesItsCornersFromTheTileOrigin()
    {
        // Tiles are one unit wide and y grows from top to bottom: from (3, 2) the right edge is x
        // = 4 and the bottom edge y = 3.
        var face = new TextureMapper.TextureMap.Face(new Vector2(3, 2));

        Assert.Equal(new Vector2(4, 2), face.tr);
        Assert.Equal(new Vector2(3, 3), face.bl);
        Assert.Equal(new Vector2(4, 3), face.br);
    }

    [Fact]
    public void TableHoldsTheSixteenBlocksWithTheirTints()
    {
        Assert.Equal(16, mapper.map.Count);
        Assert.False(mapper.map.ContainsKey(BlockTypes.AIR));
        Assert.False(mapper.map.ContainsKey(15));
        Assert.False(mapper.map.ContainsKey(129));
        Assert.Equal(new Color32(168, 255, 68, 255), mapper.map[BlockTypes.LEAVES_OAK].defaultColor);
        Assert.All(
            mapper.map.Where(entry => entry.Key != BlockTypes.LEAVES_OAK),
            entry => Assert.Equal(new Color32(255, 255, 255, 255), entry.Value.defaultColor));
        Assert.Throws<KeyNotFoundException>(() => mapper.Get(BlockTypes.AIR));
        Assert.Same(mapper.map[BlockTypes.DIRT], mapper.Get(BlockTypes.DIRT));
    }

    /// <summary>
    /// Ties go to the even neighbour: 0.5 scales to 127.5 and gives 128, while 126.5 / 255 scales
    /// to 126.5 and gives 126. Values outside 0..1 end at 255 or 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 255)]
    [InlineData(-0.2f, 0)]
    [InlineData(0.5f, 128)]
    [InlineData(126.5f / 255f, 126)]
    [InlineData(0.65882355f, 168)]
    public void ColourChannelsAreClampedAndRoundedHalfToEven(float channel, byte expected)
    {
        var map = new TextureMapper.TextureMap(
            new(Vector2.Zero), new(Vector2.Zero), new(Vector2.Zero),
            new(Vector2.Zero), new(Vector2.Zero), new(Vector2.Zero), new Vector4(channel, 1f, 0f, 1f));

        Assert.Equal(expected, map.defaultColor.r);
    }

    [Fact]
    public void HalfwayCaseIsExactlyHalfway()
    {
        // Guards the rounding case above: the scaled value must really lie halfway.
        Assert.Equal(126.5f, 126.5f / 255f * 255f);
        Assert.Equal(127.5f, 0.5f * 255f);
    }
}

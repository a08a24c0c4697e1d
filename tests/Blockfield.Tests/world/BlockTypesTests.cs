/*
 * Checks the three block tables, for light level, density and dig sound, against values written
 * out by hand. BlockTypes holds the tables in static members that Initialize replaces, so each
 * test calls Initialize before it reads one and does not depend on another test having run.
 * Together the tests pin the value for each id, the exact set of ids, the failure on other ids and
 * the effect of a second Initialize.
 */
using Blockfield.Game.World;
using Dig = Blockfield.Game.Audio.AudioManager.Dig.Type;
using Blockfield.Game.Audio;

namespace Blockfield.Tests.World;

public class BlockTypesTests
{
    public static TheoryData<byte, byte, byte, Dig> Rows => new()
    {
        { BlockTypes.BEDROCK, 0, 255, Dig.Stone },
        { BlockTypes.GRASS, 0, 255, Dig.Grass },
        { BlockTypes.DIRT, 0, 255, Dig.Gravel },
        { BlockTypes.STONE, 0, 255, Dig.Stone },
        { BlockTypes.COBBLESTONE, 0, 255, Dig.Stone },
        { BlockTypes.COAL, 0, 255, Dig.Stone },
        { BlockTypes.IRON, 0, 255, Dig.Stone },
        { BlockTypes.GOLD, 0, 255, Dig.Stone },
        { BlockTypes.DIAMOND, 0, 255, Dig.Stone },
        { BlockTypes.LOG_OAK, 0, 255, Dig.Wood },
        { BlockTypes.PLANKS_OAK, 0, 255, Dig.Wood },
        { BlockTypes.GLOWSTONE, 14, 255, Dig.Stone },
        { BlockTypes.DIORITE, 0, 255, Dig.Stone },
        { BlockTypes.GRANITE, 0, 255, Dig.Stone },
        { BlockTypes.ANDESITE, 0, 255, Dig.Stone },
        { BlockTypes.LEAVES_OAK, 0, 63, Dig.Grass },
        { BlockTypes.AIR, 0, 0, Dig.Silent },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void EveryCatalogueIdHasItsRow(byte id, byte light, byte density, Dig sound)
    {
        BlockTypes.Initialize();
        Assert.Equal(light, BlockTypes.lightLevel[id]);
        Assert.Equal(density, BlockTypes.density[id]);
        Assert.Equal(sound, Blockfield.Game.Audio.AudioManager.Dig.Of(BlockTypes.digSound[id]));
    }

    [Fact]
    public void TablesHoldExactlyTheCatalogueIds()
    {
        BlockTypes.Initialize();
        // Assert.Equal compares item by item, so a missing id, an extra id or a different order in
        // Ids fails.
        byte[] expected = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 128, 255];
        Assert.Equal(expected, BlockTypes.lightLevel.Ids);
        Assert.Equal(expected, BlockTypes.density.Ids);
        Assert.Equal(expected, BlockTypes.digSound.Ids);
    }

    /// <summary>
    /// These ids lie in the gaps of the list 0 to 14, 128, 255: four of them touch a listed id, and
    /// 200 sits well inside a gap.
    /// </summary>
    [Theory]
    [InlineData(15)]
    [InlineData(127)]
    [InlineData(129)]
    [InlineData(200)]
    [InlineData(254)]
    public void UnknownIdIsAnErrorNotADefault(byte id)
    {
        BlockTypes.Initialize();
        Assert.Throws<KeyNotFoundException>(() => BlockTypes.lightLevel[id]);
        Assert.Throws<KeyNotFoundException>(() => BlockTypes.density[id]);
        Assert.Throws<KeyNotFoundException>(() => BlockTypes.digSound[id]);
    }

    [Fact]
    public void InitializeAgainGivesNewEqualTables()
    {
        BlockTypes.Initialize();
        BlockTable<byte> first = BlockTypes.density;
        // ToArray reads the values before the second Initialize. A lazy query would read them only
        // at the comparison, and would hide a change made to the first table in between.
        byte[] before = first.Ids.Select(id => first[id]).ToArray();
        BlockTypes.Initialize();
        Assert.NotSame(first, BlockTypes.density);
        Assert.Equal(before, BlockTypes.density.Ids.Select(id => BlockTypes.density[id]).ToArray());
    }
}

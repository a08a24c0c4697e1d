namespace Blockfield.Game.Ui;

using Blockfield.Game.World;

/// <summary>The names the interface gives the blocks: the hotbar's selection and the debug overlay's aimed block.</summary>
public static class BlockNames
{
    /// <summary>The block's name, or "Block" and its id for an id the catalogue does not name.</summary>
    public static string Of(byte id) => id switch
    {
        BlockTypes.BEDROCK => "Bedrock",
        BlockTypes.GRASS => "Grass",
        BlockTypes.DIRT => "Dirt",
        BlockTypes.STONE => "Stone",
        BlockTypes.COBBLESTONE => "Cobblestone",
        BlockTypes.COAL => "Coal ore",
        BlockTypes.IRON => "Iron ore",
        BlockTypes.GOLD => "Gold ore",
        BlockTypes.DIAMOND => "Diamond ore",
        BlockTypes.LOG_OAK => "Oak log",
        BlockTypes.PLANKS_OAK => "Oak planks",
        BlockTypes.GLOWSTONE => "Glowstone",
        BlockTypes.DIORITE => "Diorite",
        BlockTypes.GRANITE => "Granite",
        BlockTypes.ANDESITE => "Andesite",
        BlockTypes.LEAVES_OAK => "Oak leaves",
        BlockTypes.AIR => "Air",
        _ => "Block " + id.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

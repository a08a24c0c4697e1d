namespace Blockfield.Game.World;

/// <summary>
/// The block catalogue: the ids that exist and their light, density and dig-sound tables.
/// Ids of 128 and above (leaves, air) let the faces of their neighbours show.
/// </summary>
public static class BlockTypes
{
    public const byte BEDROCK = 0;
    public const byte GRASS = 1;
    public const byte DIRT = 2;
    public const byte STONE = 3;
    public const byte COBBLESTONE = 4;
    public const byte COAL = 5;
    public const byte IRON = 6;
    public const byte GOLD = 7;
    public const byte DIAMOND = 8;
    public const byte LOG_OAK = 9;
    public const byte PLANKS_OAK = 10;
    public const byte GLOWSTONE = 11;
    public const byte DIORITE = 12;
    public const byte GRANITE = 13;
    public const byte ANDESITE = 14;
    public const byte LEAVES_OAK = 128;
    public const byte AIR = 255;

    private static readonly GameContext.Slot<BlockTable<byte>> lightLevelSlot = new();
    private static readonly GameContext.Slot<BlockTable<byte>> densitySlot = new();
    private static readonly GameContext.Slot<BlockTable<DigSound>> digSoundSlot = new();

    // The tables are kept in the game context, made by Initialize.

    /// <summary>Light emitted by a block on the 0..15 scale; 0 for blocks that emit none.</summary>
    public static BlockTable<byte> lightLevel => lightLevelSlot.Value!;

    /// <summary>A tree writes a block only into a cell whose current id is not below the new block's density.</summary>
    public static BlockTable<byte> density => densitySlot.Value!;

    /// <summary>The sound family played when a block is dug or placed.</summary>
    public static BlockTable<DigSound> digSound => digSoundSlot.Value!;

    /// <summary>Creates the three tables anew. Called once at start, before any terrain exists.</summary>
    public static void Initialize()
    {
        var light = new BlockTable<byte>();
        var dens = new BlockTable<byte>();
        var sound = new BlockTable<DigSound>();

        void Add(byte id, byte emits, byte blockDensity, DigSound dig)
        {
            light[id] = emits;
            dens[id] = blockDensity;
            sound[id] = dig;
        }

        Add(BEDROCK, 0, 255, DigSound.Stone);
        Add(GRASS, 0, 255, DigSound.Grass);
        Add(DIRT, 0, 255, DigSound.Gravel);
        Add(STONE, 0, 255, DigSound.Stone);
        Add(COBBLESTONE, 0, 255, DigSound.Stone);
        Add(COAL, 0, 255, DigSound.Stone);
        Add(IRON, 0, 255, DigSound.Stone);
        Add(GOLD, 0, 255, DigSound.Stone);
        Add(DIAMOND, 0, 255, DigSound.Stone);
        Add(LOG_OAK, 0, 255, DigSound.Wood);
        Add(PLANKS_OAK, 0, 255, DigSound.Wood);
        Add(GLOWSTONE, 14, 255, DigSound.Stone);
        Add(DIORITE, 0, 255, DigSound.Stone);
        Add(GRANITE, 0, 255, DigSound.Stone);
        Add(ANDESITE, 0, 255, DigSound.Stone);
        Add(LEAVES_OAK, 0, 63, DigSound.Grass);
        Add(AIR, 0, 0, DigSound.Silent);

        lightLevelSlot.Set(light);
        densitySlot.Set(dens);
        digSoundSlot.Set(sound);
    }
}

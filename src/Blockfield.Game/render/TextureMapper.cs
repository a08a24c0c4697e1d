namespace Blockfield.Game.Render;

using System.Numerics;
using System.Runtime.CompilerServices;
using Blockfield.Engine;
using Blockfield.Game.World;

/// <summary>
/// Which tile of the 8 x 8 block atlas each side of a block shows, and the block's tint.
/// A fixed table built once by the constructor and only read afterwards.
/// </summary>
public sealed class TextureMapper
{
    /// <summary>One entry per drawable block id; air has none.</summary>
    public readonly DictionaryView<byte, TextureMap> map;

    private readonly Dictionary<byte, TextureMap> maps = new();

    // The mesh builder looks a map up for every drawn block; a flat table spares it the hashing.
    private readonly TextureMap?[] byId = new TextureMap?[256];

    public TextureMapper()
    {
        map = new DictionaryView<byte, TextureMap>(maps);
        var white = new Vector4(1f, 1f, 1f, 1f);

        Add(BlockTypes.BEDROCK, Same(2, 0, white));
        Add(BlockTypes.GRASS, new TextureMap(
            Tile(0, 1), Tile(0, 1), Tile(0, 1), Tile(0, 1), Tile(0, 0), Tile(0, 2), white));
        Add(BlockTypes.DIRT, Same(0, 2, white));
        Add(BlockTypes.STONE, Same(1, 0, white));
        Add(BlockTypes.COBBLESTONE, Same(2, 4, white));
        Add(BlockTypes.COAL, Same(1, 1, white));
        Add(BlockTypes.IRON, Same(1, 2, white));
        Add(BlockTypes.GOLD, Same(1, 3, white));
        Add(BlockTypes.DIAMOND, Same(1, 4, white));
        Add(BlockTypes.LOG_OAK, new TextureMap(
            Tile(3, 3), Tile(3, 3), Tile(3, 3), Tile(3, 3), Tile(3, 2), Tile(3, 2), white));
        Add(BlockTypes.PLANKS_OAK, Same(3, 1, white));
        Add(BlockTypes.GLOWSTONE, Same(3, 0, white));
        Add(BlockTypes.DIORITE, Same(2, 1, white));
        Add(BlockTypes.GRANITE, Same(2, 2, white));
        Add(BlockTypes.ANDESITE, Same(2, 3, white));
        Add(BlockTypes.LEAVES_OAK, Same(3, 4, new Vector4(168f / 255f, 1f, 68f / 255f, 1f)));
    }

    /// <summary>The look of a block id; throws for an id without an entry, as the dictionary does.</summary>
    public TextureMap Get(byte id) => byId[id] ?? Missing(id);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static TextureMap Missing(byte id) => throw new KeyNotFoundException($"No texture map for block {id}.");

    private void Add(byte id, TextureMap textureMap)
    {
        maps.Add(id, textureMap);
        byId[id] = textureMap;
    }

    private static TextureMap.Face Tile(int column, int row) => new(new Vector2(column, row));

    // Every side gets a face record of its own, even where the sides share a tile.
    private static TextureMap Same(int column, int row, Vector4 color) => new(
        Tile(column, row), Tile(column, row), Tile(column, row),
        Tile(column, row), Tile(column, row), Tile(column, row), color);

    /// <summary>The six sides and the tint of one block id.</summary>
    public sealed class TextureMap
    {
        /// <summary>Side facing +z.</summary>
        public readonly Face front;

        /// <summary>Side facing -z.</summary>
        public readonly Face back;

        /// <summary>Side facing -x.</summary>
        public readonly Face left;

        /// <summary>Side facing +x.</summary>
        public readonly Face right;

        /// <summary>Side facing +y.</summary>
        public readonly Face top;

        /// <summary>Side facing -y.</summary>
        public readonly Face bottom;

        public readonly Color32 defaultColor;

        // The mesh's order of the sides in sideCorners.
        internal const int RIGHT = 0;
        internal const int LEFT = 1;
        internal const int TOP = 2;
        internal const int BOTTOM = 3;
        internal const int FRONT = 4;
        internal const int BACK = 5;

        /// <summary>The tint's r, g, b as the low three bytes of a colour, whose alpha the mesh fills with light.</summary>
        internal readonly uint tintBits;

        // Per side (RIGHT to BACK) the tile corners bl, tl, tr, br in the order a face's vertices take them.
        private readonly Vector2[] sideCorners;

        /// <param name="defaultColor">Floating colour r, g, b, a, nominally 0 to 1.</param>
        public TextureMap(Face front, Face back, Face left, Face right, Face top, Face bottom, Vector4 defaultColor)
        {
            this.front = front;
            this.back = back;
            this.left = left;
            this.right = right;
            this.top = top;
            this.bottom = bottom;
            this.defaultColor = new Color32(
                ToByte(defaultColor.X), ToByte(defaultColor.Y), ToByte(defaultColor.Z), ToByte(defaultColor.W));
            tintBits = this.defaultColor.r | ((uint)this.defaultColor.g << 8) | ((uint)this.defaultColor.b << 16);
            sideCorners = new Vector2[24];
            Face[] sides = [right, left, top, bottom, front, back];
            for (int side = 0; side < sides.Length; side++)
            {
                sideCorners[side * 4] = sides[side].bl;
                sideCorners[side * 4 + 1] = sides[side].tl;
                sideCorners[side * 4 + 2] = sides[side].tr;
                sideCorners[side * 4 + 3] = sides[side].br;
            }
        }

        /// <summary>The first of the four tile corners of <paramref name="side"/> (RIGHT to BACK), bl, tl, tr, br.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal ref Vector2 SideCorners(int side) => ref sideCorners[side * 4];

        /// <summary>Clamps to [0, 1] and scales to 0..255; a value halfway between two bytes goes to the even one.</summary>
        internal static byte ToByte(float channel)
        {
            float clamped = Math.Clamp(channel, 0f, 1f);
            return (byte)MathF.Round(clamped * 255f, MidpointRounding.ToEven);
        }

        /// <summary>
        /// The corners of one atlas tile in tile units: x counts columns from the left edge,
        /// y rows down from the top edge, and a tile spans one unit each way.
        /// </summary>
        public sealed class Face
        {
            public readonly Vector2 tl;
            public readonly Vector2 tr;
            public readonly Vector2 bl;
            public readonly Vector2 br;

            public Face(Vector2 tl)
            {
                this.tl = tl;
                tr = tl + new Vector2(1f, 0f);
                bl = tl + new Vector2(0f, 1f);
                br = tl + new Vector2(1f, 1f);
            }
        }
    }
}

using StbImageWriteSharp;

namespace Blockfield.AssetGen;

/// <summary>
/// The block atlas: 8 x 8 tiles of 16 pixels. Tiles are placed by (column, row) as the texture
/// mapper names them, the column counted from the left edge and the row downward from the top
/// edge of the image; the block shader turns tile row y into v = 1 - y / 8 with v measured up
/// from the bottom edge, which is the same place. Unused cells stay transparent.
/// </summary>
public static class Atlas
{
    public const int TILES = 8;
    public const int SIZE = TILES * Tile.SIZE;
    public const int PREVIEW_SCALE = 4;

    public static IReadOnlyList<(int column, int row, Tile tile)> Tiles()
    {
        Tile dirt = TilePainter.Dirt();
        return new List<(int, int, Tile)>
        {
            (0, 0, TilePainter.GrassTop()),
            (0, 1, TilePainter.GrassSide(dirt)),
            (0, 2, dirt),
            (1, 0, TilePainter.Stone()),
            (1, 1, TilePainter.Ore(0xC0A1, new Rgb(46, 44, 44), new Rgb(78, 76, 76), new Rgb(24, 22, 22), 6)),
            (1, 2, TilePainter.Ore(0x1207, new Rgb(214, 170, 136), new Rgb(238, 206, 178), new Rgb(168, 118, 88), 5)),
            (1, 3, TilePainter.Ore(0x601D, new Rgb(246, 212, 60), new Rgb(255, 246, 150), new Rgb(196, 144, 20), 4)),
            (1, 4, TilePainter.Ore(0xD1A3, new Rgb(86, 222, 214), new Rgb(196, 255, 250), new Rgb(36, 150, 150), 4)),
            (2, 0, TilePainter.Bedrock()),
            (2, 1, TilePainter.Diorite()),
            (2, 2, TilePainter.Granite()),
            (2, 3, TilePainter.Andesite()),
            (2, 4, TilePainter.Cobblestone()),
            (3, 0, TilePainter.Glowstone()),
            (3, 1, TilePainter.Planks()),
            (3, 2, TilePainter.LogTop()),
            (3, 3, TilePainter.LogSide()),
            (3, 4, TilePainter.Leaves()),
        };
    }

    /// <summary>RGBA pixels of the atlas, first row at the top of the image.</summary>
    public static byte[] Render()
    {
        var image = new byte[SIZE * SIZE * 4];
        foreach (var (column, row, tile) in Tiles())
        {
            tile.CopyTo(image, SIZE, column * Tile.SIZE, row * Tile.SIZE);
        }

        return image;
    }

    public static byte[] Scale(byte[] image, int size, int factor)
    {
        int scaled = size * factor;
        var result = new byte[scaled * scaled * 4];
        for (int y = 0; y < scaled; y++)
        {
            for (int x = 0; x < scaled; x++)
            {
                Array.Copy(image, ((y / factor) * size + x / factor) * 4, result, (y * scaled + x) * 4, 4);
            }
        }

        return result;
    }

    public static void Write(string texturesDir)
    {
        Directory.CreateDirectory(texturesDir);
        byte[] image = Render();
        WritePng(Path.Combine(texturesDir, "atlas.png"), image, SIZE);
        WritePng(Path.Combine(texturesDir, "atlas-preview.png"), Scale(image, SIZE, PREVIEW_SCALE), SIZE * PREVIEW_SCALE);
    }

    private static void WritePng(string path, byte[] rgba, int size)
    {
        using var stream = File.Create(path);
        new ImageWriter().WritePng(rgba, size, size, ColorComponents.RedGreenBlueAlpha, stream);
    }
}

/*
 * Paints the soil, turf and leaf tiles from two layers of noise plus random speckles per pixel.
 * For soil and grass, noise minus 0.5 shifts the brightness around a base colour, and a single
 * roll then picks out darker or lighter pixels. GrassSide builds on a finished dirt tile and
 * shares GrassPixel with GrassTop, so both grass faces change together. Each method seeds its own
 * Rng, which makes its result repeatable and independent of call order.
 */
namespace Blockfield.AssetGen;

public static partial class TilePainter
{
    private static readonly Rgb DirtColour = new(134, 96, 66);
    private static readonly Rgb GrassColour = new(92, 158, 52);

    public static Tile Dirt()
    {
        var rng = new Rng(0xD1A7);
        var coarse = new ValueNoise(rng, 4);
        var fine = new ValueNoise(rng, 8);
        var tile = new Tile();
        tile.Fill((x, y) =>
        {
            float n = Fbm(coarse, fine, x, y) - 0.5f;
            Rgb c = DirtColour * (1f + n * 0.32f) + Rgb.Grey(Jitter(rng, 6f));
            // One roll split into bands: 10% darker, 7% lighter, 3% pebble, and the remaining 80%
            // stay as they are.
            double roll = rng.NextDouble();
            if (roll < 0.10)
            {
                return c * 0.74f;
            }

            if (roll < 0.17)
            {
                return c * 1.16f;
            }

            if (roll < 0.20)
            {
                return new Rgb(124, 116, 106).Shift(Jitter(rng, 10f)); // small pebbles
            }

            return c;
        });
        return tile;
    }

    private static Rgb GrassPixel(Rng rng, float n)
    {
        Rgb c = GrassColour * (1f + n * 0.30f) + new Rgb(Jitter(rng, 5f), Jitter(rng, 9f), Jitter(rng, 4f));
        double roll = rng.NextDouble();
        if (roll < 0.12)
        {
            return c * 0.80f;
        }

        if (roll < 0.22)
        {
            return c * 1.14f;
        }

        return c;
    }

    public static Tile GrassTop()
    {
        var rng = new Rng(0x6A55);
        var coarse = new ValueNoise(rng, 4);
        var fine = new ValueNoise(rng, 8);
        var tile = new Tile();
        tile.Fill((x, y) => GrassPixel(rng, Fbm(coarse, fine, x, y) - 0.5f));
        // Lighter two-pixel blades catch the sun.
        for (int i = 0; i < 12; i++)
        {
            int x = rng.Next(Tile.SIZE), y = rng.Next(Tile.SIZE);
            tile[x, y] = tile[x, y] * 1.2f;
            // y + 1 can be 16; the tile's indexer wraps it to row 0.
            tile[x, y + 1] = tile[x, y + 1] * 1.08f;
        }
        return tile;
    }

    /// <summary>Dirt with a grass cap whose lower edge hangs down unevenly, column by column.</summary>
    public static Tile GrassSide(Tile dirt)
    {
        var rng = new Rng(0x51DE);
        var fine = new ValueNoise(rng, 8);
        // Works on a copy, so the caller's dirt tile stays unpainted.
        Tile tile = dirt.Copy();
        for (int x = 0; x < Tile.SIZE; x++)
        {
            int depth = 3 + rng.Next(2);
            if (rng.Chance(0.25))
            {
                depth += 1 + rng.Next(2);
            }

            // This last draw overrides the earlier ones, so the cap is 2 to 6 pixels deep: 3 or 4
            // normally, up to 6 with the extra, 2 when cut short.
            if (rng.Chance(0.12))
            {
                depth = 2;
            }

            for (int y = 0; y < depth; y++)
            {
                float n = fine.Sample((x + 0.5f) / Tile.SIZE, (y + 0.5f) / Tile.SIZE) - 0.5f;
                // The cap darkens towards its edge, where the turf curls over the soil.
                float edge = y == depth - 1 ? 0.80f : 1f;
                tile[x, y] = GrassPixel(rng, n) * edge;
            }
            // depth is now the first soil row under the cap, darkened like a shadow cast by the
            // turf.
            tile[x, depth] = tile[x, depth] * 0.78f;
        }
        return tile;
    }

    /// <summary>
    /// Leaves are drawn in grey: the block's tint turns them green, so the same tile could serve
    /// other foliage colours. The dark gaps stand in for the space between leaves.
    /// </summary>
    public static Tile Leaves()
    {
        var rng = new Rng(0x1EAF);
        var coarse = new ValueNoise(rng, 4);
        var fine = new ValueNoise(rng, 8);
        var tile = new Tile();
        tile.Fill((x, y) =>
        {
            float n = Fbm(coarse, fine, x, y);
            double roll = rng.NextDouble();
            if (n < 0.33f || roll < 0.10)
            {
                // The gaps are dark, not clear: Fill sets colours alone, so alpha stays 255.
                return Rgb.Grey(38f + Jitter(rng, 8f));
            }

            // Brightness rises from 128 at the gap threshold; n = 0.7 gives about 169 before
            // jitter.
            float v = 128f + 110f * (n - 0.33f) + Jitter(rng, 16f);
            if (roll < 0.22)
            {
                v += 34f;
            }
            else if (roll < 0.30)
            {
                v -= 30f;
            }

            return Rgb.Grey(v);
        });
        return tile;
    }
}

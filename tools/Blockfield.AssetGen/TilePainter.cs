/*
 * Paints square block textures pixel by pixel from seeded random draws. Stone, Bedrock and
 * Speckled each build two noise lattices from one generator, then fill the tile with colour driven
 * by that noise plus jitter. Noise, jitter and later marks share that one sequence, so adding,
 * removing or reordering a draw changes what is painted after it. Ore lays crystals over the
 * result of Stone, so an edit to Stone shows in the ores too. Diorite, Granite and Andesite are
 * parameter sets for Speckled.
 */
namespace Blockfield.AssetGen;

/// <summary>
/// Paints the block tiles. Every tile draws from its own seeded generator, so changing one tile
/// leaves the pixels of all others as they were.
/// </summary>
public static partial class TilePainter
{
    private static float Jitter(Rng rng, float amount) => (float)rng.Range(-amount, amount);

    /// <summary>Two octaves of wrapped value noise, in [0, 1].</summary>
    private static float Fbm(ValueNoise coarse, ValueNoise fine, int x, int y)
    {
        // Adding half a pixel samples at pixel centres, keeping u and v strictly between 0 and 1.
        float u = (x + 0.5f) / Tile.SIZE, v = (y + 0.5f) / Tile.SIZE;
        // The weights sum to 1, so the mix stays within the range of its inputs.
        return 0.65f * coarse.Sample(u, v) + 0.35f * fine.Sample(u, v);
    }

    public static Tile Stone()
    {
        var rng = new Rng(0x5701E);
        var coarse = new ValueNoise(rng, 4);
        var fine = new ValueNoise(rng, 8);
        var tile = new Tile();
        // Noise gives 92 to 154 and jitter up to 8 either way, so greys lie between 84 and 162
        // before the scratches.
        tile.Fill((x, y) => Rgb.Grey(92f + 62f * Fbm(coarse, fine, x, y) + Jitter(rng, 8f)));
        // Short dark scratches break up the noise so the face reads as rock rather than fog.
        for (int s = 0; s < 9; s++)
        {
            int x = rng.Next(Tile.SIZE), y = rng.Next(Tile.SIZE);
            int length = 2 + rng.Next(3);
            // Chosen once per scratch, so a scratch slants only one way.
            int step = rng.Chance(0.5) ? 1 : -1;
            for (int i = 0; i < length; i++)
            {
                // x + i and y are not reduced to the tile here; positions past an edge are left to
                // Tile's indexer.
                tile[x + i, y] = tile[x + i, y].Shift(-22f);
                tile[x + i, y + 1] = tile[x + i, y + 1].Shift(6f);
                if (rng.Chance(0.35))
                {
                    y += step;
                }
            }
        }
        return tile;
    }

    /// <summary>Outlines of ore crystal clusters, at most 4 x 3 pixels.</summary>
    private static readonly string[][] OreShapes =
    {
        new[] { ".##", "###", "##." },
        new[] { "##.", "###", ".#." },
        new[] { ".#", "##", "##" },
        new[] { "###", ".##" },
        new[] { "##", "##", ".#" },
        new[] { ".#.", "###", ".##" },
        new[] { ".##.", "####", ".##." },
        new[] { "##..", "####", ".##." },
        new[] { ".###", "###.", ".#.." },
    };

    /// <summary>Stone with clusters of ore crystals; each cluster has a lit upper-left and a shadowed lower-right.</summary>
    public static Tile Ore(ulong seed, Rgb ore, Rgb oreLight, Rgb oreDark, int clusters)
    {
        var rng = new Rng(seed);
        // Stone seeds its own generator, so the same rock lies under every ore and this seed
        // governs only the clusters.
        Tile tile = Stone();
        var taken = new bool[Tile.SIZE, Tile.SIZE];
        var centres = new List<(int x, int y)>();
        int attempts = 0;
        // The attempt limit ends the search on a crowded tile, which then gets fewer clusters than
        // asked for.
        while (centres.Count < clusters && attempts++ < 500)
        {
            int cx = rng.Next(12), cy = rng.Next(13);
            // Accepted positions are at least 5 apart on one axis. As shapes are at most 4 x 3,
            // clusters cannot overlap and a rim cannot reach another cluster's crystals.
            if (centres.Exists(c => Math.Abs(c.x - cx) < 5 && Math.Abs(c.y - cy) < 5))
            {
                continue;
            }

            centres.Add((cx, cy));
        }
        foreach (var (cx, cy) in centres)
        {
            string[] shape = rng.Pick(OreShapes);
            bool mirror = rng.Chance(0.5);
            var blob = new List<(int x, int y)>();
            for (int sy = 0; sy < shape.Length; sy++)
            {
                for (int sx = 0; sx < shape[sy].Length; sx++)
                {
                    if (shape[sy][mirror ? shape[sy].Length - 1 - sx : sx] == '#')
                    {
                        blob.Add((cx + sx, cy + sy));
                    }
                }
            }

            foreach (var (bx, by) in blob)
            {
                taken[bx, by] = true;
            }

            foreach (var (bx, by) in blob)
            {
                // Both neighbours on a side must be empty. In the first shape, unmirrored, the
                // top-middle pixel has nothing left or above and turns light, while the right
                // pixel of the middle row has nothing right or below and turns dark. A pixel that
                // is both, or neither, keeps the plain ore colour.
                bool litEdge = !blob.Contains((bx - 1, by)) && !blob.Contains((bx, by - 1));
                bool shadowEdge = !blob.Contains((bx + 1, by)) && !blob.Contains((bx, by + 1));
                Rgb c = litEdge && !shadowEdge ? oreLight : shadowEdge && !litEdge ? oreDark : ore;
                tile[bx, by] = c.Shift(Jitter(rng, 8f));
            }
            // A dark rim below and right of the crystals seats them in the rock.
            foreach (var (bx, by) in blob)
            {
                foreach (var (ox, oy) in new[] { (1, 0), (0, 1) })
                {
                    int nx = bx + ox, ny = by + oy;
                    // The whole blob is marked before this pass, so crystals are not dimmed, and
                    // marking rim pixels keeps one that touches two crystals from being darkened
                    // twice. The rim stops at the tile edge.
                    if (nx < Tile.SIZE && ny < Tile.SIZE && !taken[nx, ny])
                    {
                        tile[nx, ny] = tile[nx, ny] * 0.72f;
                        taken[nx, ny] = true;
                    }
                }
            }
        }
        return tile;
    }

    public static Tile Bedrock()
    {
        var rng = new Rng(0xBED);
        var coarse = new ValueNoise(rng, 4);
        var fine = new ValueNoise(rng, 8);
        var tile = new Tile();
        tile.Fill((x, y) =>
        {
            // Jitter goes in before the thresholds, so it frays the borders between the four grey
            // bands.
            float n = Fbm(coarse, fine, x, y) + Jitter(rng, 0.18f);
            float v = n < 0.38f ? 34f : n < 0.5f ? 62f : n < 0.62f ? 92f : 128f;
            return Rgb.Grey(v + Jitter(rng, 6f));
        });
        return tile;
    }

    /// <summary>Grainy rock: a noisy base with single-pixel speckles of darker and lighter minerals.</summary>
    public static Tile Speckled(ulong seed, Rgb baseColour, float contrast, (Rgb colour, double share)[] speckles, int scale)
    {
        var rng = new Rng(seed);
        var coarse = new ValueNoise(rng, scale);
        var fine = new ValueNoise(rng, 8);
        var tile = new Tile();
        tile.Fill((x, y) =>
        {
            float n = Fbm(coarse, fine, x, y) - 0.5f;
            Rgb c = baseColour.Shift(n * contrast + Jitter(rng, 6f));
            double roll = rng.NextDouble();
            // One roll is spent across the shares in turn. With Diorite's 0.13, 0.05 and 0.10, a
            // roll of 0.15 fails the first, drops to 0.02 and picks the second; 0.28 or more keeps
            // the base colour. Shares should sum to at most 1, or the last ones lose out.
            foreach (var (colour, share) in speckles)
            {
                if (roll < share)
                {
                    return colour.Shift(Jitter(rng, 8f));
                }

                roll -= share;
            }
            return c;
        });
        // Speckles often come in pairs in real grain; grow a few of them by one pixel.
        for (int i = 0; i < 14; i++)
        {
            int x = rng.Next(Tile.SIZE), y = rng.Next(Tile.SIZE);
            Rgb c = rng.Pick(speckles).colour;
            tile[x, y] = c.Shift(Jitter(rng, 6f));
            tile[x + (rng.Chance(0.5) ? 1 : 0), y + 1] = c.Shift(Jitter(rng, 6f) - 6f);
        }
        return tile;
    }

    public static Tile Diorite() => Speckled(0xD10, new Rgb(196, 194, 192), 30f,
        new[] { (new Rgb(124, 122, 122), 0.13), (new Rgb(92, 92, 94), 0.05), (new Rgb(232, 232, 230), 0.10) }, 4);

    public static Tile Granite() => Speckled(0x6A1, new Rgb(150, 102, 84), 34f,
        new[] { (new Rgb(184, 134, 114), 0.14), (new Rgb(104, 66, 54), 0.09), (new Rgb(206, 168, 156), 0.04) }, 4);

    /// <summary>
    /// A scale of 8 matches the fine lattice, so the mottling is smaller than in the two rocks
    /// above.
    /// </summary>
    public static Tile Andesite() => Speckled(0xA4D, new Rgb(134, 134, 136), 26f,
        new[] { (new Rgb(104, 104, 106), 0.16), (new Rgb(164, 164, 166), 0.12), (new Rgb(84, 84, 86), 0.04) }, 8);
}

/*
 * Computes the expected light for a 3 by 3 region of chunks, for comparison with the engine's own
 * fill. Sunlight and light sources write their levels into one array and put start cells in one
 * queue; the flood fill then spreads light from that queue until it is empty.
 */
using Blockfield.Engine;
using Blockfield.Game.Render;
using Blockfield.Game.World;

namespace Blockfield.Tests.Render;

/// <summary>
/// The light map computed the plain way: sunlight, then light sources, then a first-in
/// first-out flood fill that visits the neighbours in a fixed order and reads every block
/// through <see cref="Chunk.GetBlockFromMap"/>. Slow; the fast fill must match it cell for cell.
/// </summary>
internal static class ReferenceLight
{
    public static byte[] Compute(ChunkData[,] map)
    {
        // z varies fastest, then y, then x: cell (1, 2, 3) is at (256 + 2) * 48 + 3 = 12387.
        var light = new byte[48 * 256 * 48];
        var queue = new Queue<Int3>();
        static int At(int x, int y, int z) => (x * 256 + y) * 48 + z;

        for (int mz = 0; mz < 48; mz++)
        {
            for (int mx = 0; mx < 48; mx++)
            {
                // The outer ring is set to full light at all heights, even inside solid blocks,
                // and is not queued here.
                if (mx == 0 || mz == 0 || mx == 47 || mz == 47)
                {
                    for (int y = 0; y < 256; y++)
                    {
                        light[At(mx, y, mz)] = 15;
                    }

                    continue;
                }

                int h = Chunk.GetHighestNonAir(map, mx, mz);
                // The bounds keep the outer ring out of the maximum. Above h the column and its
                // inner neighbours are open, so one queued cell per column is enough.
                if (mx < 46) { h = Math.Max(h, Chunk.GetHighestNonAir(map, mx + 1, mz)); }
                if (mx > 1) { h = Math.Max(h, Chunk.GetHighestNonAir(map, mx - 1, mz)); }
                if (mz < 46) { h = Math.Max(h, Chunk.GetHighestNonAir(map, mx, mz + 1)); }
                if (mz > 1) { h = Math.Max(h, Chunk.GetHighestNonAir(map, mx, mz - 1)); }
                // The cap keeps h + 1 inside the array. The loop below stops at 254, so this pass
                // leaves layer 255 dark.
                h = Math.Min(h, 254);
                queue.Enqueue(new Int3(mx, h + 1, mz));
                for (int y = h + 1; y <= 254; y++)
                {
                    light[At(mx, y, mz)] = 15;
                }
            }
        }

        for (int b = 0; b < 3; b++)
        {
            for (int a = 0; a < 3; a++)
            {
                foreach (var source in map[a, b].lightSources)
                {
                    var cell = new Int3(16 * a + source.Key.x, source.Key.y, 16 * b + source.Key.z);
                    // A source replaces whatever level the sunlight pass left in its cell.
                    light[At(cell.x, cell.y, cell.z)] = source.Value;
                    queue.Enqueue(cell);
                }
            }
        }

        Int3[] steps = { new(1, 0, 0), new(-1, 0, 0), new(0, -1, 0), new(0, 1, 0), new(0, 0, 1), new(0, 0, -1) };
        while (queue.Count > 0)
        {
            Int3 c = queue.Dequeue();
            int level = light[At(c.x, c.y, c.z)];
            foreach (Int3 step in steps)
            {
                Int3 n = c + step;
                bool outside = n.x < 0 || n.x > 47 || n.z < 0 || n.z > 47 || n.y < 0 || n.y > 255;
                // Id 0 is not air, so cells outside the region are skipped like solid ones, before
                // the array is indexed.
                byte id = outside ? (byte)0 : Chunk.GetBlockFromMap(map, n.x, n.y, n.z);
                if (id != BlockTypes.AIR)
                {
                    continue;
                }

                // Level 15 goes straight down without loss; in other directions a step costs one.
                if (step.y == -1 && level == 15)
                {
                    light[At(n.x, n.y, n.z)] = 15;
                    queue.Enqueue(n);
                }
                else if (light[At(n.x, n.y, n.z)] < level - 1)
                {
                    // Only a brighter value is written and queued, so the fill ends: level 14
                    // raises a neighbour at 12 to 13 but leaves one at 13 alone.
                    light[At(n.x, n.y, n.z)] = (byte)(level - 1);
                    queue.Enqueue(n);
                }
            }
        }

        return light;
    }
}

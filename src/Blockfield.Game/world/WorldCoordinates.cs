namespace Blockfield.Game.World;

using Blockfield.Engine;

/// <summary>The split of world block coordinates into a chunk position and chunk-local coordinates.</summary>
public static class WorldCoordinates
{
    /// <summary>
    /// Chunk of world (x, z) and the local x and z (0..15) inside it; y is not affected.
    /// The chunk is the single-precision floor of x × 0.0625, which equals floor(x / 16) for
    /// |x| below 2^24 and rounds towards minus infinity: world x = −1 lies in chunk −1 at local 15.
    /// </summary>
    public static void Split(int x, int z, out Int2 chunk, out int lx, out int lz)
    {
        // Kept in 32-bit floats on purpose: beyond 2^24 this differs from integer division,
        // and every caller must agree on which chunk a block belongs to.
        int cx = (int)MathF.Floor((float)x * 0.0625f);
        int cz = (int)MathF.Floor((float)z * 0.0625f);
        chunk = new Int2(cx, cz);
        lx = x - 16 * cx;
        lz = z - 16 * cz;
    }
}

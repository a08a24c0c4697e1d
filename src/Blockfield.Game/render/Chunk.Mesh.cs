namespace Blockfield.Game.Render;

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Blockfield.Game.World;

// One quad per block face of the middle chunk that borders air or foliage, lit at each corner
// by the mean of the four light cells just outside the face that meet at that corner.
public sealed partial class Chunk
{
    private const int MIDDLE = 16;

    private static readonly Vector3 normalRight = new(1, 0, 0);
    private static readonly Vector3 normalLeft = new(-1, 0, 0);
    private static readonly Vector3 normalTop = new(0, 1, 0);
    private static readonly Vector3 normalBottom = new(0, -1, 0);
    private static readonly Vector3 normalFront = new(0, 0, 1);
    private static readonly Vector3 normalBack = new(0, 0, -1);

    /// <summary>Meshes the middle chunk of the region copied by the last light computation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BuildMesh(BuildScratch scratch, TextureMapper textureMapper)
    {
        ReadOnlySpan<byte> blocks = scratch.regionBlocks;
        ushort[] exposedByX = scratch.exposedByX;
        scratch.ClearLists();
        MarkExposedBlocks(scratch);

        // Visit order z, then y, then x innermost fixes the order of the faces in the mesh. Above
        // the middle chunk's highest block there is nothing to draw.
        int highest = scratch.middleTop;
        for (int z = 0; z < 16; z++)
        {
            for (int y = 0; y <= highest; y++)
            {
                for (uint row = exposedByX[z * MAP_HEIGHT + y]; row != 0; row &= row - 1)
                {
                    int x = BitOperations.TrailingZeroCount(row);
                    int cell = MapIndex(MIDDLE + x, y, MIDDLE + z);
                    // Above the top and below the bottom of the world counts as air.
                    byte right = blocks[cell + STEP_X];
                    byte left = blocks[cell - STEP_X];
                    byte top = y < MAP_HEIGHT - 1 ? blocks[cell + STEP_Y] : BlockTypes.AIR;
                    byte bottom = y > 0 ? blocks[cell - STEP_Y] : BlockTypes.AIR;
                    byte front = blocks[cell + STEP_Z];
                    byte back = blocks[cell - STEP_Z];
                    AddBlockFaces(scratch, textureMapper.Get(blocks[cell]), x, y, z, right, left, top, bottom, front, back);
                }
            }
        }
    }

    // Finds, sixteen cells at a time, the blocks that are not air and have a neighbour of id 128
    // or more (air or foliage), whose face therefore shows. A block hidden on all six sides is
    // never drawn, so the texture table is only asked for blocks that show.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    // Per (y, x) a bit per z as found, then per (z, y) a bit per x in the order the faces are emitted.
    private static void MarkExposedBlocks(BuildScratch scratch)
    {
        ushort[] exposedByZ = scratch.exposedByZ;
        ushort[] exposedByX = scratch.exposedByX;
        ref byte blocks = ref MemoryMarshal.GetArrayDataReference(scratch.regionBlocks);
        Vector128<byte> air = Vector128.Create(BlockTypes.AIR);
        Vector128<byte> highBit = Vector128.Create((byte)0x80);
        // x outermost walks the region in memory order. Only rows up to the middle chunk's highest block hold any.
        int top = scratch.middleTop;
        for (int x = 0; x < 16; x++)
        {
            for (int y = 0; y <= top; y++)
            {
                ref byte row = ref Unsafe.Add(ref blocks, MapIndex(MIDDLE + x, y, MIDDLE));
                Vector128<byte> self = Unsafe.ReadUnaligned<Vector128<byte>>(ref row);
                Vector128<byte> open =
                    Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref row, STEP_X))
                    | Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Subtract(ref row, STEP_X))
                    | Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref row, STEP_Z))
                    | Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Subtract(ref row, STEP_Z));
                open |= y < MAP_HEIGHT - 1 ? Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref row, STEP_Y)) : air;
                open |= y > 0 ? Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Subtract(ref row, STEP_Y)) : air;
                Vector128<byte> shows = Vector128.AndNot(open & highBit, Vector128.Equals(self, air));
                exposedByZ[y * 16 + x] = (ushort)shows.ExtractMostSignificantBits();
            }
        }

        Array.Clear(exposedByX);
        for (int y = 0; y <= top; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                for (uint column = exposedByZ[y * 16 + x]; column != 0; column &= column - 1)
                {
                    exposedByX[BitOperations.TrailingZeroCount(column) * MAP_HEIGHT + y] |= (ushort)(1 << x);
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddBlockFaces(
        BuildScratch scratch, TextureMapper.TextureMap textureMap, int x, int y, int z,
        byte right, byte left, byte top, byte bottom, byte front, byte back)
    {
        var cell = new FaceCell(x, y, z);
        if (right >= 128)
        {
            AddRightFace(scratch, textureMap, cell);
            MarkEnclosed(scratch, right);
        }

        if (left >= 128)
        {
            AddLeftFace(scratch, textureMap, cell);
            MarkEnclosed(scratch, left);
        }

        if (top >= 128)
        {
            AddTopFace(scratch, textureMap, cell);
            MarkEnclosed(scratch, top);
        }

        if (bottom >= 128)
        {
            AddBottomFace(scratch, textureMap, cell);
            MarkEnclosed(scratch, bottom);
        }

        if (front >= 128)
        {
            AddFrontFace(scratch, textureMap, cell);
            MarkEnclosed(scratch, front);
        }

        if (back >= 128)
        {
            AddBackFace(scratch, textureMap, cell);
            MarkEnclosed(scratch, back);
        }
    }

    /// <summary>
    /// Flags both triangles of the face just added when the cell it looks into holds foliage
    /// rather than air: leaves are drawn opaque, so such a face shows only to a camera inside that
    /// cell, and the renderer leaves it out for any other. Above the top and below the bottom of
    /// the world counts as air. The face itself stays in the mesh as it is.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static void MarkEnclosed(BuildScratch scratch, byte facing)
    {
        bool enclosed = facing != BlockTypes.AIR;
        ref bool pair = ref scratch.enclosed.Append(2);
        pair = enclosed;
        Unsafe.Add(ref pair, 1) = enclosed;
    }

    /// <summary>A block of the middle chunk being meshed, with the light rows its face corners read.</summary>
    private readonly struct FaceCell
    {
        public readonly float fx;
        public readonly float fy;
        public readonly float fz;

        /// <summary>The block's x and z in the light map, whose middle chunk starts at 16.</summary>
        public readonly int mx;
        public readonly int mz;

        /// <summary>The rows just below and above the block, kept inside 0..255 by repeating the edge row.</summary>
        public readonly int yBelow;
        public readonly int yAbove;

        // Rows of light cells meeting at a side corner: the corner's own row and the one below it
        // (or above), as an offset and the step to the other row.
        public readonly int lowRow;
        public readonly int lowStep;
        public readonly int highRow;
        public readonly int highStep;

        public FaceCell(int x, int y, int z)
        {
            yBelow = y > 0 ? y - 1 : y;
            yAbove = y < MAP_HEIGHT - 1 ? y + 1 : y;
            lowRow = yBelow * STEP_Y;
            lowStep = (y - yBelow) * STEP_Y;
            highRow = y * STEP_Y;
            highStep = (yAbove - y) * STEP_Y;
            mx = MIDDLE + x;
            mz = MIDDLE + z;
            fx = x;
            fy = y;
            fz = z;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static void AddRightFace(BuildScratch scratch, TextureMapper.TextureMap textureMap, in FaceCell c)
    {
        ref byte light = ref MemoryMarshal.GetArrayDataReference(scratch.lightMap);
        int layer = (c.mx + 1) * STEP_X;
        AddFace(
            scratch,
            new Vector3(c.fx + 1, c.fy, c.fz), new Vector3(c.fx + 1, c.fy + 1, c.fz),
            new Vector3(c.fx + 1, c.fy + 1, c.fz + 1), new Vector3(c.fx + 1, c.fy, c.fz + 1), normalRight);
        AddTextureFace(scratch, textureMap.right);
        AddColors(
            scratch,
            textureMap,
            Corner(ref light, layer + c.lowRow + c.mz - 1, c.lowStep, STEP_Z),
            Corner(ref light, layer + c.highRow + c.mz - 1, c.highStep, STEP_Z),
            Corner(ref light, layer + c.highRow + c.mz, c.highStep, STEP_Z),
            Corner(ref light, layer + c.lowRow + c.mz, c.lowStep, STEP_Z));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static void AddLeftFace(BuildScratch scratch, TextureMapper.TextureMap textureMap, in FaceCell c)
    {
        ref byte light = ref MemoryMarshal.GetArrayDataReference(scratch.lightMap);
        int layer = (c.mx - 1) * STEP_X;
        AddFace(
            scratch,
            new Vector3(c.fx, c.fy, c.fz + 1), new Vector3(c.fx, c.fy + 1, c.fz + 1),
            new Vector3(c.fx, c.fy + 1, c.fz), new Vector3(c.fx, c.fy, c.fz), normalLeft);
        AddTextureFace(scratch, textureMap.left);
        AddColors(
            scratch,
            textureMap,
            Corner(ref light, layer + c.lowRow + c.mz, c.lowStep, STEP_Z),
            Corner(ref light, layer + c.highRow + c.mz, c.highStep, STEP_Z),
            Corner(ref light, layer + c.highRow + c.mz - 1, c.highStep, STEP_Z),
            Corner(ref light, layer + c.lowRow + c.mz - 1, c.lowStep, STEP_Z));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static void AddTopFace(BuildScratch scratch, TextureMapper.TextureMap textureMap, in FaceCell c)
    {
        ref byte light = ref MemoryMarshal.GetArrayDataReference(scratch.lightMap);
        int layer = c.yAbove * STEP_Y;
        int xLow = (c.mx - 1) * STEP_X;
        int xHigh = c.mx * STEP_X;
        AddFace(
            scratch,
            new Vector3(c.fx, c.fy + 1, c.fz), new Vector3(c.fx, c.fy + 1, c.fz + 1),
            new Vector3(c.fx + 1, c.fy + 1, c.fz + 1), new Vector3(c.fx + 1, c.fy + 1, c.fz), normalTop);
        AddTextureFace(scratch, textureMap.top);
        AddColors(
            scratch,
            textureMap,
            Corner(ref light, layer + xLow + c.mz - 1, STEP_X, STEP_Z),
            Corner(ref light, layer + xLow + c.mz, STEP_X, STEP_Z),
            Corner(ref light, layer + xHigh + c.mz, STEP_X, STEP_Z),
            Corner(ref light, layer + xHigh + c.mz - 1, STEP_X, STEP_Z));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static void AddBottomFace(BuildScratch scratch, TextureMapper.TextureMap textureMap, in FaceCell c)
    {
        ref byte light = ref MemoryMarshal.GetArrayDataReference(scratch.lightMap);
        int layer = c.yBelow * STEP_Y;
        int xLow = (c.mx - 1) * STEP_X;
        int xHigh = c.mx * STEP_X;
        AddFace(
            scratch,
            new Vector3(c.fx, c.fy, c.fz + 1), new Vector3(c.fx, c.fy, c.fz),
            new Vector3(c.fx + 1, c.fy, c.fz), new Vector3(c.fx + 1, c.fy, c.fz + 1), normalBottom);
        AddTextureFace(scratch, textureMap.bottom);
        AddColors(
            scratch,
            textureMap,
            Corner(ref light, layer + xLow + c.mz, STEP_X, STEP_Z),
            Corner(ref light, layer + xLow + c.mz - 1, STEP_X, STEP_Z),
            Corner(ref light, layer + xHigh + c.mz - 1, STEP_X, STEP_Z),
            Corner(ref light, layer + xHigh + c.mz, STEP_X, STEP_Z));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static void AddFrontFace(BuildScratch scratch, TextureMapper.TextureMap textureMap, in FaceCell c)
    {
        ref byte light = ref MemoryMarshal.GetArrayDataReference(scratch.lightMap);
        int layer = c.mz + 1;
        int xLow = (c.mx - 1) * STEP_X;
        int xHigh = c.mx * STEP_X;
        AddFace(
            scratch,
            new Vector3(c.fx + 1, c.fy, c.fz + 1), new Vector3(c.fx + 1, c.fy + 1, c.fz + 1),
            new Vector3(c.fx, c.fy + 1, c.fz + 1), new Vector3(c.fx, c.fy, c.fz + 1), normalFront);
        AddTextureFace(scratch, textureMap.front);
        AddColors(
            scratch,
            textureMap,
            Corner(ref light, layer + xHigh + c.lowRow, STEP_X, c.lowStep),
            Corner(ref light, layer + xHigh + c.highRow, STEP_X, c.highStep),
            Corner(ref light, layer + xLow + c.highRow, STEP_X, c.highStep),
            Corner(ref light, layer + xLow + c.lowRow, STEP_X, c.lowStep));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static void AddBackFace(BuildScratch scratch, TextureMapper.TextureMap textureMap, in FaceCell c)
    {
        ref byte light = ref MemoryMarshal.GetArrayDataReference(scratch.lightMap);
        int layer = c.mz - 1;
        int xLow = (c.mx - 1) * STEP_X;
        int xHigh = c.mx * STEP_X;
        AddFace(
            scratch,
            new Vector3(c.fx, c.fy, c.fz), new Vector3(c.fx, c.fy + 1, c.fz),
            new Vector3(c.fx + 1, c.fy + 1, c.fz), new Vector3(c.fx + 1, c.fy, c.fz), normalBack);
        AddTextureFace(scratch, textureMap.back);
        AddColors(
            scratch,
            textureMap,
            Corner(ref light, layer + xLow + c.lowRow, STEP_X, c.lowStep),
            Corner(ref light, layer + xLow + c.highRow, STEP_X, c.highStep),
            Corner(ref light, layer + xHigh + c.highRow, STEP_X, c.highStep),
            Corner(ref light, layer + xHigh + c.lowRow, STEP_X, c.lowStep));
    }

    /// <summary>
    /// Light of a face corner: the four cells from <paramref name="first"/> one or both steps
    /// away, summed and divided by 4, rounded down. A step of 0 repeats an edge row.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte Corner(ref byte light, int first, int stepU, int stepV)
    {
        int sum = Unsafe.Add(ref light, first) + Unsafe.Add(ref light, first + stepU)
            + Unsafe.Add(ref light, first + stepV) + Unsafe.Add(ref light, first + stepU + stepV);
        return (byte)(sum >> 2);
    }
}

namespace Blockfield.Game.Render;

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Blockfield.Engine;
using Blockfield.Game.World;

/// <summary>
/// Turns the middle chunk of a light fill's region into the vertex streams of its mesh: one quad
/// per block face that borders air or foliage, lit at each corner by the mean of the four light
/// cells just outside the face that meet at that corner. One mesher per build thread (a
/// <see cref="BuildScratch"/>): its lists keep their storage from build to build and hold the
/// last build's streams until the next one.
/// </summary>
internal sealed class ChunkMesher
{
    private const int MAP_HEIGHT = Chunk.MAP_HEIGHT;
    private const int STEP_Z = 1;
    private const int STEP_Y = Chunk.MAP_WIDTH;
    private const int STEP_X = MAP_HEIGHT * Chunk.MAP_WIDTH;
    private const int MIDDLE = 16;

    // Per (y, x) a bit per z of the blocks that show, then per (z, y) a bit per x.
    private readonly ushort[] exposedByZ = new ushort[MAP_HEIGHT * 16];
    private readonly ushort[] exposedByX = new ushort[16 * MAP_HEIGHT];

    private readonly ScratchList<Vector3> vertices = new(16384);
    private readonly ScratchList<int> triangles = new(24576);
    private readonly ScratchList<Vector3> normals = new(16384);
    private readonly ScratchList<Vector2> uvs = new(16384);
    private readonly ScratchList<Color32> colors = new(16384);
    private readonly ScratchList<bool> enclosed = new(8192);

    /// <summary>The last build's vertex positions, in mesh order.</summary>
    public ReadOnlySpan<Vector3> Vertices => vertices.AsSpan();

    /// <summary>The last build's triangles, three indices each.</summary>
    public ReadOnlySpan<int> Triangles => triangles.AsSpan();

    public ReadOnlySpan<Vector3> Normals => normals.AsSpan();

    public ReadOnlySpan<Vector2> Uvs => uvs.AsSpan();

    public ReadOnlySpan<Color32> Colors => colors.AsSpan();

    /// <summary>Per triangle, whether it faces into foliage (see <see cref="Mesh.EnclosedTriangles"/>).</summary>
    public ReadOnlySpan<bool> Enclosed => enclosed.AsSpan();

    /// <summary>
    /// Empties the vertex lists. A build that failed part-way (a block without a texture) leaves
    /// faces behind, and the lists are shared by the thread's builds, so every build starts here.
    /// </summary>
    public void ClearLists()
    {
        vertices.Clear();
        triangles.Clear();
        uvs.Clear();
        normals.Clear();
        colors.Clear();
        enclosed.Clear();
    }

    /// <summary>Meshes the middle chunk of the region of <paramref name="fill"/>'s last fill, with its light, into the lists.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Build(LightFill fill, TextureMapper textureMapper)
    {
        ref byte blocks = ref MemoryMarshal.GetArrayDataReference(fill.RegionBlocks);
        ref byte light = ref MemoryMarshal.GetReference(fill.Light);
        ClearLists();
        MarkExposedBlocks(fill);

        // Visit order z, then y, then x innermost fixes the order of the faces in the mesh. Above
        // the middle chunk's highest block there is nothing to draw.
        var faces = new FaceStreams(this);
        int highest = fill.MiddleTop;
        for (int z = 0; z < 16; z++)
        {
            for (int y = 0; y <= highest; y++)
            {
                uint row = exposedByX[z * MAP_HEIGHT + y];
                if (row == 0)
                {
                    continue;
                }

                var rows = new LightRows(y);
                for (; row != 0; row &= row - 1)
                {
                    int x = BitOperations.TrailingZeroCount(row);
                    int cell = Chunk.MapIndex(MIDDLE + x, y, MIDDLE + z);
                    // Above the top and below the bottom of the world counts as air.
                    byte right = Unsafe.Add(ref blocks, cell + STEP_X);
                    byte left = Unsafe.Add(ref blocks, cell - STEP_X);
                    byte top = y < MAP_HEIGHT - 1 ? Unsafe.Add(ref blocks, cell + STEP_Y) : BlockTypes.AIR;
                    byte bottom = y > 0 ? Unsafe.Add(ref blocks, cell - STEP_Y) : BlockTypes.AIR;
                    byte front = Unsafe.Add(ref blocks, cell + STEP_Z);
                    byte back = Unsafe.Add(ref blocks, cell - STEP_Z);
                    TextureMapper.TextureMap textureMap = textureMapper.Get(Unsafe.Add(ref blocks, cell));
                    faces.MakeRoom(6);
                    var origin = new Vector3(x, y, z);
                    int mx = MIDDLE + x;
                    int mz = MIDDLE + z;
                    if (right >= 128)
                    {
                        AddRightFace(ref faces, ref light, textureMap, origin, mx, mz, rows, right);
                    }

                    if (left >= 128)
                    {
                        AddLeftFace(ref faces, ref light, textureMap, origin, mx, mz, rows, left);
                    }

                    if (top >= 128)
                    {
                        AddTopFace(ref faces, ref light, textureMap, origin, mx, mz, rows, top);
                    }

                    if (bottom >= 128)
                    {
                        AddBottomFace(ref faces, ref light, textureMap, origin, mx, mz, rows, bottom);
                    }

                    if (front >= 128)
                    {
                        AddFrontFace(ref faces, ref light, textureMap, origin, mx, mz, rows, front);
                    }

                    if (back >= 128)
                    {
                        AddBackFace(ref faces, ref light, textureMap, origin, mx, mz, rows, back);
                    }
                }
            }
        }

        faces.Finish();
    }

    // Finds, sixteen cells at a time, the blocks that are not air and have a neighbour of id 128
    // or more (air or foliage), whose face therefore shows. A block hidden on all six sides is
    // never drawn, so the texture table is only asked for blocks that show.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    // Per (y, x) a bit per z as found, then per (z, y) a bit per x in the order the faces are emitted.
    private void MarkExposedBlocks(LightFill fill)
    {
        ref byte blocks = ref MemoryMarshal.GetArrayDataReference(fill.RegionBlocks);
        Vector128<byte> air = Vector128.Create(BlockTypes.AIR);
        Vector128<byte> highBit = Vector128.Create((byte)0x80);
        // x outermost walks the region in memory order. Only rows up to the middle chunk's highest block hold any.
        int top = fill.MiddleTop;
        for (int x = 0; x < 16; x++)
        {
            for (int y = 0; y <= top; y++)
            {
                ref byte row = ref Unsafe.Add(ref blocks, Chunk.MapIndex(MIDDLE + x, y, MIDDLE));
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

    /// <summary>
    /// The light rows of one block row y: the rows just below and above it, kept inside 0..255
    /// by repeating the edge row, and for the side faces' corners the corner's own row and the one
    /// below it (or above) as an offset and the step to the other row.
    /// </summary>
    private readonly struct LightRows
    {
        public readonly int below;
        public readonly int above;
        public readonly int lowRow;
        public readonly int lowStep;
        public readonly int highRow;
        public readonly int highStep;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public LightRows(int y)
        {
            int yBelow = y > 0 ? y - 1 : y;
            int yAbove = y < MAP_HEIGHT - 1 ? y + 1 : y;
            below = yBelow * STEP_Y;
            above = yAbove * STEP_Y;
            lowRow = yBelow * STEP_Y;
            lowStep = (y - yBelow) * STEP_Y;
            highRow = y * STEP_Y;
            highStep = (yAbove - y) * STEP_Y;
        }
    }

    // Each face: its corners a (bottom-left), b (top-left), c (top-right), d (bottom-right),
    // clockwise seen from outside, the side's tile corners, and the corner lights in that order.
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static void AddRightFace(
        ref FaceStreams faces, ref byte light, TextureMapper.TextureMap textureMap, Vector3 o, int mx, int mz, in LightRows r, byte facing)
    {
        int layer = (mx + 1) * STEP_X;
        faces.Add(
            o + new Vector3(1, 0, 0), o + new Vector3(1, 1, 0), o + new Vector3(1, 1, 1), o + new Vector3(1, 0, 1), new Vector3(1, 0, 0),
            ref textureMap.SideCorners(TextureMapper.TextureMap.RIGHT), textureMap.tintBits,
            Corner(ref light, layer + r.lowRow + mz - 1, r.lowStep, STEP_Z),
            Corner(ref light, layer + r.highRow + mz - 1, r.highStep, STEP_Z),
            Corner(ref light, layer + r.highRow + mz, r.highStep, STEP_Z),
            Corner(ref light, layer + r.lowRow + mz, r.lowStep, STEP_Z),
            facing);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static void AddLeftFace(
        ref FaceStreams faces, ref byte light, TextureMapper.TextureMap textureMap, Vector3 o, int mx, int mz, in LightRows r, byte facing)
    {
        int layer = (mx - 1) * STEP_X;
        faces.Add(
            o + new Vector3(0, 0, 1), o + new Vector3(0, 1, 1), o + new Vector3(0, 1, 0), o, new Vector3(-1, 0, 0),
            ref textureMap.SideCorners(TextureMapper.TextureMap.LEFT), textureMap.tintBits,
            Corner(ref light, layer + r.lowRow + mz, r.lowStep, STEP_Z),
            Corner(ref light, layer + r.highRow + mz, r.highStep, STEP_Z),
            Corner(ref light, layer + r.highRow + mz - 1, r.highStep, STEP_Z),
            Corner(ref light, layer + r.lowRow + mz - 1, r.lowStep, STEP_Z),
            facing);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static void AddTopFace(
        ref FaceStreams faces, ref byte light, TextureMapper.TextureMap textureMap, Vector3 o, int mx, int mz, in LightRows r, byte facing)
    {
        int layer = r.above;
        int xLow = (mx - 1) * STEP_X;
        int xHigh = mx * STEP_X;
        faces.Add(
            o + new Vector3(0, 1, 0), o + new Vector3(0, 1, 1), o + new Vector3(1, 1, 1), o + new Vector3(1, 1, 0), new Vector3(0, 1, 0),
            ref textureMap.SideCorners(TextureMapper.TextureMap.TOP), textureMap.tintBits,
            Corner(ref light, layer + xLow + mz - 1, STEP_X, STEP_Z),
            Corner(ref light, layer + xLow + mz, STEP_X, STEP_Z),
            Corner(ref light, layer + xHigh + mz, STEP_X, STEP_Z),
            Corner(ref light, layer + xHigh + mz - 1, STEP_X, STEP_Z),
            facing);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static void AddBottomFace(
        ref FaceStreams faces, ref byte light, TextureMapper.TextureMap textureMap, Vector3 o, int mx, int mz, in LightRows r, byte facing)
    {
        int layer = r.below;
        int xLow = (mx - 1) * STEP_X;
        int xHigh = mx * STEP_X;
        faces.Add(
            o + new Vector3(0, 0, 1), o, o + new Vector3(1, 0, 0), o + new Vector3(1, 0, 1), new Vector3(0, -1, 0),
            ref textureMap.SideCorners(TextureMapper.TextureMap.BOTTOM), textureMap.tintBits,
            Corner(ref light, layer + xLow + mz, STEP_X, STEP_Z),
            Corner(ref light, layer + xLow + mz - 1, STEP_X, STEP_Z),
            Corner(ref light, layer + xHigh + mz - 1, STEP_X, STEP_Z),
            Corner(ref light, layer + xHigh + mz, STEP_X, STEP_Z),
            facing);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static void AddFrontFace(
        ref FaceStreams faces, ref byte light, TextureMapper.TextureMap textureMap, Vector3 o, int mx, int mz, in LightRows r, byte facing)
    {
        int layer = mz + 1;
        int xLow = (mx - 1) * STEP_X;
        int xHigh = mx * STEP_X;
        faces.Add(
            o + new Vector3(1, 0, 1), o + new Vector3(1, 1, 1), o + new Vector3(0, 1, 1), o + new Vector3(0, 0, 1), new Vector3(0, 0, 1),
            ref textureMap.SideCorners(TextureMapper.TextureMap.FRONT), textureMap.tintBits,
            Corner(ref light, layer + xHigh + r.lowRow, STEP_X, r.lowStep),
            Corner(ref light, layer + xHigh + r.highRow, STEP_X, r.highStep),
            Corner(ref light, layer + xLow + r.highRow, STEP_X, r.highStep),
            Corner(ref light, layer + xLow + r.lowRow, STEP_X, r.lowStep),
            facing);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static void AddBackFace(
        ref FaceStreams faces, ref byte light, TextureMapper.TextureMap textureMap, Vector3 o, int mx, int mz, in LightRows r, byte facing)
    {
        int layer = mz - 1;
        int xLow = (mx - 1) * STEP_X;
        int xHigh = mx * STEP_X;
        faces.Add(
            o, o + new Vector3(0, 1, 0), o + new Vector3(1, 1, 0), o + new Vector3(1, 0, 0), new Vector3(0, 0, -1),
            ref textureMap.SideCorners(TextureMapper.TextureMap.BACK), textureMap.tintBits,
            Corner(ref light, layer + xLow + r.lowRow, STEP_X, r.lowStep),
            Corner(ref light, layer + xLow + r.highRow, STEP_X, r.highStep),
            Corner(ref light, layer + xHigh + r.highRow, STEP_X, r.highStep),
            Corner(ref light, layer + xHigh + r.lowRow, STEP_X, r.lowStep),
            facing);
    }

    /// <summary>
    /// Light of a face corner: the four cells from <paramref name="first"/> one or both steps
    /// away, summed and divided by 4, rounded down. A step of 0 repeats an edge row.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Corner(ref byte light, int first, int stepU, int stepV)
    {
        int sum = Unsafe.Add(ref light, first) + Unsafe.Add(ref light, first + stepU)
            + Unsafe.Add(ref light, first + stepV) + Unsafe.Add(ref light, first + stepU + stepV);
        return (uint)(sum >> 2);
    }

    /// <summary>
    /// Writes faces straight into the build's vertex lists: room is made once per block, for its
    /// six faces at most, and the lists take their counts when the mesh is done.
    /// </summary>
    private ref struct FaceStreams
    {
        private readonly ChunkMesher lists;
        private ref Vector3 positions;
        private ref Vector3 normals;
        private ref Vector2 uvs;
        private ref uint colors;
        private ref int indices;
        private ref bool enclosed;
        private int count;
        private int room;

        public FaceStreams(ChunkMesher lists)
        {
            this.lists = lists;
            Grow(0);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void MakeRoom(int faces)
        {
            if (count + faces > room)
            {
                Grow(count + faces);
            }
        }

        /// <summary>
        /// Appends one quad with corners a, b, c, d as the triangles abc and cda, its tile corners,
        /// and the tint with the corner lights as alpha. A face looking into foliage rather than
        /// air is flagged (both triangles): leaves are drawn opaque, so such a face shows only to
        /// a camera inside that cell, and the renderer leaves it out for any other.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
        public void Add(
            Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, ref Vector2 tile, uint tint,
            uint lightA, uint lightB, uint lightC, uint lightD, byte facing)
        {
            int vertex = count * 4;
            ref Vector3 corner = ref Unsafe.Add(ref positions, vertex);
            corner = a;
            Unsafe.Add(ref corner, 1) = b;
            Unsafe.Add(ref corner, 2) = c;
            Unsafe.Add(ref corner, 3) = d;
            ref Vector3 faceNormal = ref Unsafe.Add(ref normals, vertex);
            faceNormal = normal;
            Unsafe.Add(ref faceNormal, 1) = normal;
            Unsafe.Add(ref faceNormal, 2) = normal;
            Unsafe.Add(ref faceNormal, 3) = normal;
            Unsafe.WriteUnaligned(
                ref Unsafe.As<Vector2, byte>(ref Unsafe.Add(ref uvs, vertex)),
                Unsafe.ReadUnaligned<Vector256<float>>(ref Unsafe.As<Vector2, byte>(ref tile)));
            ref uint colour = ref Unsafe.Add(ref colors, vertex);
            colour = tint | (lightA << 24);
            Unsafe.Add(ref colour, 1) = tint | (lightB << 24);
            Unsafe.Add(ref colour, 2) = tint | (lightC << 24);
            Unsafe.Add(ref colour, 3) = tint | (lightD << 24);
            ref int index = ref Unsafe.Add(ref indices, count * 6);
            index = vertex;
            Unsafe.Add(ref index, 1) = vertex + 1;
            Unsafe.Add(ref index, 2) = vertex + 2;
            Unsafe.Add(ref index, 3) = vertex + 2;
            Unsafe.Add(ref index, 4) = vertex + 3;
            Unsafe.Add(ref index, 5) = vertex;
            ushort pair = facing != BlockTypes.AIR ? (ushort)0x0101 : (ushort)0;
            Unsafe.WriteUnaligned(ref Unsafe.As<bool, byte>(ref Unsafe.Add(ref enclosed, count * 2)), pair);
            count++;
        }

        /// <summary>The lists take the faces written.</summary>
        public readonly void Finish()
        {
            lists.vertices.SetCount(count * 4);
            lists.normals.SetCount(count * 4);
            lists.uvs.SetCount(count * 4);
            lists.colors.SetCount(count * 4);
            lists.triangles.SetCount(count * 6);
            lists.enclosed.SetCount(count * 2);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private void Grow(int faces)
        {
            positions = ref lists.vertices.Reserve(faces * 4);
            normals = ref lists.normals.Reserve(faces * 4);
            uvs = ref lists.uvs.Reserve(faces * 4);
            colors = ref Unsafe.As<Color32, uint>(ref lists.colors.Reserve(faces * 4));
            indices = ref lists.triangles.Reserve(faces * 6);
            enclosed = ref lists.enclosed.Reserve(faces * 2);
            room = Math.Min(
                Math.Min(Math.Min(lists.vertices.Capacity, lists.normals.Capacity), Math.Min(lists.uvs.Capacity, lists.colors.Capacity)) / 4,
                Math.Min(lists.triangles.Capacity / 6, lists.enclosed.Capacity / 2));
        }
    }
}

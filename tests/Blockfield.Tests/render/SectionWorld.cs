using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Render;
using Blockfield.Game.World;

namespace Blockfield.Tests.Render;

/// <summary>
/// A hand-made patch of chunk columns from one block function of world coordinates, each built
/// as the game builds a shown chunk and placed in a headless host whose renderer counts what it
/// would draw from a camera that the test moves.
/// </summary>
internal sealed class SectionWorld
{
    public delegate byte BlockAt(int x, int y, int z);

    private readonly BlockAt world;
    private readonly Dictionary<Int3, byte> changes = new();
    private readonly Dictionary<Int2, Chunk> chunks = new();
    private readonly Dictionary<Int2, SceneObject> shownObjects = new();
    private readonly TextureMapper textures = new();

    public SectionWorld(BlockAt world, int minX, int maxX, int minZ, int maxZ)
    {
        this.world = world;
        Host = Host.CreateHeadless();
        Renderer = (HeadlessRenderer)Host.Renderer;
        Renderer.CountsDraws = true;
        Camera = Host.ActiveScene.CreateObject("camera").AddComponent<Camera>();
        Camera.IsMain = true;
        for (int x = minX; x <= maxX; x++)
        {
            for (int z = minZ; z <= maxZ; z++)
            {
                var column = new Int2(x, z);
                Chunk chunk = Build(column);
                chunks[column] = chunk;
                SceneObject shown = Host.ActiveScene.CreateObject($"chunk {x} {z}");
                shownObjects[column] = shown;
                shown.AddComponent<MeshHolder>().Mesh = chunk.mesh;
                shown.AddComponent<MeshRenderer>();
                shown.Transform.Position = new Vector3(16 * x, 0, 16 * z);
            }
        }
    }

    public Host Host { get; }

    public HeadlessRenderer Renderer { get; }

    public Camera Camera { get; }

    public Mesh MeshOf(int x, int z) => chunks[new Int2(x, z)].mesh;

    /// <summary>Places the camera, turned by pitch (positive looks down) and yaw (0 looks along +z), and draws one frame.</summary>
    public DrawStatistics Look(Vector3 position, float pitch, float yaw = 0f, bool occlusion = true, bool solid = true)
    {
        Camera.Transform.Position = position;
        Camera.Transform.Rotation = Angles.FromEuler(pitch, yaw, 0f);
        Renderer.OcclusionCulling = occlusion;
        Renderer.SolidOcclusion = solid;
        Host.RunFrame();
        return Renderer.LastFrameStatistics;
    }

    /// <summary>The sections of a column drawn in the last frame, bit s for section s.</summary>
    public uint Drawn(int x, int z) => Renderer.DrawnSections(MeshOf(x, z));

    /// <summary>Drawn sections of the layer <paramref name="section"/> over every column.</summary>
    public int DrawnInLayer(int section) => chunks.Values.Count(chunk => (Renderer.DrawnSections(chunk.mesh) & (1u << section)) != 0);

    /// <summary>Takes a column out of the view, as a column whose mesh is not built yet.</summary>
    public void Unshow(int x, int z) => shownObjects[new Int2(x, z)].SetActive(false);

    /// <summary>Changes one block and builds the column that holds it again, as a dig does.</summary>
    public void Set(int x, int y, int z, byte id)
    {
        changes[new Int3(x, y, z)] = id;
        var column = new Int2((int)MathF.Floor(x / 16f), (int)MathF.Floor(z / 16f));
        Chunk chunk = chunks[column];
        ChunkData[,] map = RegionOf(column);
        for (int a = 0; a < 3; a++)
        {
            for (int b = 0; b < 3; b++)
            {
                chunk.chunkMap[a, b] = map[a, b];
            }
        }

        chunk.BuildFromChunkMap(textures);
    }

    private ChunkData[,] RegionOf(Int2 column)
    {
        int baseX = 16 * (column.x - 1);
        int baseZ = 16 * (column.y - 1);
        return RegionFixture.Create((mx, y, mz) => BlockOf(baseX + mx, y, baseZ + mz), column);
    }

    private Chunk Build(Int2 column) => RegionFixture.Build(RegionOf(column), textures);

    private byte BlockOf(int x, int y, int z) => changes.TryGetValue(new Int3(x, y, z), out byte id) ? id : world(x, y, z);
}

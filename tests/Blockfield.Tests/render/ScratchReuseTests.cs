using System.Security.Cryptography;
using Blockfield.Engine;
using Blockfield.Game.Render;
using Blockfield.Game.World;
using static Blockfield.Tests.Render.RegionFixture;

namespace Blockfield.Tests.Render;

/// <summary>
/// The builds of one thread share its buffers, and a build rewrites only what can differ from the
/// last one (the rows below the open sky, the block copy's slices that are read). Whatever came
/// before, a build must come out as it does on a thread that never built anything.
/// </summary>
public class ScratchReuseTests
{
    private const byte AIR = BlockTypes.AIR;
    private const byte STONE = BlockTypes.STONE;

    // Regions whose sky starts high and low, with blocks above the sky of the next region in the
    // slices that are copied only up to it, with a column to the top of the world, with light
    // sources high up, and one brighter than full light.
    public static TheoryData<string> Regions() => new(RegionNames);

    private static readonly string[] RegionNames =
    [
        "tall", "low floor", "to the top", "just below the top", "all air", "bright source", "side tower", "glowstone high", "heights behind the blocks", "floor",
    ];

    private static ChunkData[,] Region(string name)
    {
        switch (name)
        {
            case "tall":
                // Pillars to 200 in a side chunk and just beside the middle, the middle to 150 with a
                // cave, a lamp in a corner chunk.
                ChunkData[,] tall = Create((mx, y, mz) =>
                    y <= 40 || (mx is 5 or 15 or 32 && mz == 20 && y <= 200) || (mx >= 18 && mx <= 28 && mz >= 17 && mz <= 30 && y <= 150 && !(y >= 60 && y <= 70 && mx > 20))
                        ? STONE : AIR);
                Set(tall, 40, 120, 3, BlockTypes.GLOWSTONE);
                return tall;
            case "low floor":
                return Create((_, y, _) => y <= 10 ? STONE : AIR);
            case "to the top":
                return Create((mx, y, mz) => y <= 30 || (mx == 24 && mz == 24) ? STONE : AIR);
            case "just below the top":
                // Sunlight queued in the row below the top one lights the top row beside it.
                return Create((mx, y, mz) => y <= 30 || (mx == 24 && mz == 24 && y <= 253) ? STONE : AIR);
            case "all air":
                return AllAir();
            case "bright source":
                ChunkData[,] bright = Create((_, y, _) => y <= 64 ? STONE : AIR);
                bright[1, 1].lightSources[new Int3(8, 100, 8)] = 20;
                return bright;
            case "side tower":
                return Create((mx, y, mz) => y <= 20 || (mx == 40 && mz == 40 && y <= 250) || (mx == 2 && y <= 180) ? STONE : AIR);
            case "glowstone high":
                ChunkData[,] lamp = Create((_, y, _) => y <= 30 ? STONE : AIR);
                Set(lamp, 3, 230, 44, BlockTypes.GLOWSTONE);
                Set(lamp, 20, 31, 20, BlockTypes.GLOWSTONE);
                return lamp;
            case "heights behind the blocks":
                // Blocks written past the column heights, in the middle and beside it: the sunlight
                // follows the heights, the faces and sections follow the blocks.
                ChunkData[,] behind = Create((_, y, _) => y <= 10 ? STONE : AIR);
                foreach ((int mx, int mz) in new[] { (16, 20), (15, 20), (15, 21), (31, 25), (32, 25), (20, 20) })
                {
                    behind[mx / 16, mz / 16].blocks[ChunkData.Index(mx % 16, 100, mz % 16)] = STONE;
                }

                return behind;
            case "floor":
                return Create((mx, y, mz) => y <= 64 || (mz == 10 && y <= 90) ? STONE : AIR);
            default:
                throw new ArgumentException(name);
        }
    }

    // The light map, the vertex stream and the sections' connectivity with its solid tops.
    private static string Digest(Chunk chunk)
    {
        var stream = new byte[chunk.VertexStreamLength];
        chunk.CopyVertexStream(stream);
        return $"light {Convert.ToHexStringLower(SHA256.HashData(Chunk.LightMap))} faces {chunk.FaceCount} "
            + $"vertices {Convert.ToHexStringLower(SHA256.HashData(stream))} sections {Digest(chunk.mesh.Connectivity!)}";
    }

    private static string Digest(SectionConnectivity sections)
    {
        var shape = new List<byte>();
        for (int section = 0; section < sections.SectionCount; section++)
        {
            for (int face = 0; face < SectionConnectivity.FaceCount; face++)
            {
                shape.Add(sections.Reach(section, face));
            }
        }

        foreach (SolidColumns columns in new[] { sections.Solid, sections.Cover })
        {
            for (int x = 0; x < 16; x++)
            {
                for (int z = 0; z < 16; z++)
                {
                    (int bottom, int top) = columns.Square(0, x, z);
                    shape.Add((byte)bottom);
                    shape.Add((byte)top);
                }
            }
        }

        return Convert.ToHexStringLower(shape.ToArray());
    }

    private static string BuildOnAFreshThread(string name)
    {
        string digest = "";
        var thread = new Thread(() => digest = Digest(Build(Region(name))));
        thread.Start();
        thread.Join();
        return digest;
    }

    [Fact]
    public void BuildsOneAfterAnotherOnAThreadComeOutAsOnAFreshThread()
    {
        var expected = RegionNames.ToDictionary(name => name, BuildOnAFreshThread);
        Assert.Equal(RegionNames.Length, expected.Values.Distinct().Count());

        // Every order of two: each region after each other one, on one thread.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                foreach (string before in RegionNames)
                {
                    foreach (string name in RegionNames)
                    {
                        Build(Region(before));
                        string digest = Digest(Build(Region(name)));
                        if (digest != expected[name])
                        {
                            throw new InvalidOperationException($"'{name}' built after '{before}' differs from a fresh build");
                        }
                    }
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failure);
    }

    [Theory]
    [MemberData(nameof(Regions))]
    public void EachRegionsLightIsThePlainFloodFillAfterATallRegion(string name)
    {
        Build(Region("tall"));
        ChunkData[,] map = Region(name);
        Build(map);
        Assert.True(ReferenceLight.Compute(map).AsSpan().SequenceEqual(Chunk.LightMap), name);
    }

    [Theory]
    [MemberData(nameof(Regions))]
    public void EachRegionsSectionsAreThoseOfTheChunksOwnBlocks(string name)
    {
        // The build skips the sections above the middle chunk's highest block; the chunk's own
        // array is read whole.
        ChunkData[,] map = Region(name);
        SectionConnectivity own = ChunkConnectivity.Create();
        ChunkConnectivity.Compute(map[1, 1].blocks, new ChunkConnectivity.Scratch(), own);
        Assert.Equal(Digest(own), Digest(Build(map).mesh.Connectivity!));
    }
}

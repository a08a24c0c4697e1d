/*
 * Pins down how a chunk picks its cave entrance, trees and well from seeded random draws. Most
 * tests build a chunk by hand, run the scheduler on it through Schedule, and compare the list with
 * the terrain or with the same draws replayed on a second SeededRandom. The well tests search for
 * a seed that yields a well on flat grass, then reuse it on a chunk with one column altered. The
 * last test goes through real terrain generation instead.
 */
using Blockfield.Engine;
using Blockfield.Game.World;
using static Blockfield.Game.World.BlockTypes;
using Info = Blockfield.Game.World.ChunkData.StructureInfo;

namespace Blockfield.Tests.World;

public class StructureSchedulingTests
{
    public StructureSchedulingTests()
    {
        BlockTypes.Initialize();
    }

    /// <summary>
    /// Seeds a fresh generator on each call, so a test that makes its own SeededRandom from the
    /// same seed sees the same draws.
    /// </summary>
    private static ListView<Info> Schedule(ChunkData chunk, int seed)
    {
        chunk.ScheduleStructures(new SeededRandom(seed));
        return chunk.structures;
    }

    [Fact]
    public void ChancesAreFractionsOfTheLargestInt()
    {
        // The largest int, 2147483647, divided by 100, 512 and 50, with the fraction dropped.
        Assert.Equal(21474836, ChunkData.STRUCTURE_CHANCE_TREE);
        Assert.Equal(4194303, ChunkData.STRUCTURE_CHANCE_WELL);
        Assert.Equal(42949672, ChunkData.STRUCTURE_CHANCE_CAVE_ENTRANCE);
    }

    [Theory]
    [InlineData(5, 5, 7, 5, 2, false)] // two columns away in x
    [InlineData(5, 5, 8, 5, 2, true)] // three columns away
    [InlineData(5, 5, 5, 3, 2, false)] // two away in z
    [InlineData(5, 5, 7, 7, 2, false)] // diagonal within reach
    [InlineData(5, 5, 5, 2, 2, true)]
    [InlineData(0, 0, 1, 1, 2, false)] // lower bounds clamp at 0
    [InlineData(14, 14, 12, 12, 2, false)]
    [InlineData(15, 5, 13, 5, 2, true)] // column 15 is never examined
    [InlineData(5, 15, 5, 13, 2, true)] // nor row 15
    [InlineData(4, 4, 7, 7, 3, false)] // the well's square reaches 4..10
    [InlineData(11, 7, 7, 7, 3, true)]
    public void SpotTestLooksWithinSizeColumnsUpTo14(int markedX, int markedZ, int x, int z, int size, bool free)
    {
        // With size 2, spot (7, 5) examines x from 5 to 9, so a mark at (5, 5) blocks it; from (8,
        // 5) the square starts at x = 6 and misses the mark.
        var spots = new bool[256];
        spots[ChunkData.ColumnIndex(markedX, markedZ)] = true;
        Assert.Equal(free, ChunkData.IsSpotFree(spots, new Int2(x, z), size));
        Assert.True(ChunkData.IsSpotFree(new bool[256], new Int2(x, z), size));
    }

    [Fact]
    public void CaveEntranceRollIsTheFirstDrawAndItsSeedTheNext()
    {
        int caves = 0;
        for (int seed = 0; seed < 3000; seed++)
        {
            // Walks in step with the scheduler's generator: the first draw decides the cave
            // entrance, and the second, taken only on a hit, must equal the structure's seed.
            var draws = new SeededRandom(seed);
            int roll = draws.Next();
            ListView<Info> structures = Schedule(HandChunk.Flat(70), seed);
            bool hasCave = structures.Count > 0 && structures[0].type == Structure.Type.CAVE_ENTRANCE;
            Assert.Equal(roll < ChunkData.STRUCTURE_CHANCE_CAVE_ENTRANCE, hasCave);
            if (hasCave)
            {
                caves++;
                Assert.Equal(new Info(new Int3(0, 76, 0), Structure.Type.CAVE_ENTRANCE, draws.Next()), structures[0]);
            }
        }

        // One roll in 50 should hit, so about 60 of the 3000 seeds.
        Assert.InRange(caves, 20, 120);
    }

    [Fact]
    public void TreesStandOnGrassInScanOrderAtLeastThreeColumnsApart()
    {
        int total = 0;
        for (int seed = 0; seed < 300; seed++)
        {
            ChunkData chunk = HandChunk.Flat(70);
            // One raised column shows that a tree's y comes from its own column, one above the top
            // block.
            HandChunk.SetColumn(chunk, 6, 9, 75);
            List<Info> trees = Schedule(chunk, seed).Where(s => s.type == Structure.Type.OAK_TREE).ToList();
            total += trees.Count;
            for (int n = 0; n < trees.Count; n++)
            {
                Int3 p = trees[n].position;
                Assert.InRange(p.x, 2, 13);
                Assert.InRange(p.z, 2, 13);
                Assert.Equal(p.x == 6 && p.z == 9 ? 76 : 71, p.y);
                for (int m = 0; m < n; m++)
                {
                    Int3 q = trees[m].position;
                    Assert.True(Math.Max(Math.Abs(p.x - q.x), Math.Abs(p.z - q.z)) >= 3, $"seed {seed}: {q} and {p}");
                    // Tuples compare z first, then x, so the scan runs along x within each row of
                    // z.
                    Assert.True((q.z, q.x).CompareTo((p.z, p.x)) < 0);
                }
            }
        }

        Assert.True(total > 100);
    }

    /// <summary>A seed for which flat grass at 70 gets a well.</summary>
    private static int FindWellSeed()
    {
        // The search has no upper limit and would never return if no seed gave a well.
        for (int seed = 0; ; seed++)
        {
            if (Schedule(HandChunk.Flat(70), seed).Any(s => s.type == Structure.Type.WELL))
            {
                return seed;
            }
        }
    }

    [Theory]
    [InlineData(71, true)] // tops at 70 and 71, all grass
    [InlineData(70, true)]
    [InlineData(72, false)] // tops at 70 and 72
    [InlineData(69, true)]
    [InlineData(68, false)]
    public void WellNeedsGrassTopsWithinOneBlock(int otherTop, bool expectWell)
    {
        // Runs before the log capture starts, as the search itself schedules a well and would add
        // its message.
        int seed = FindWellSeed();
        ChunkData chunk = HandChunk.Flat(70);
        // Column (10, 5) lies on the edge of the well's square, so its top counts towards the
        // height spread.
        HandChunk.SetColumn(chunk, 10, 5, otherTop);
        using var capture = Log.Capture();
        ListView<Info> structures = Schedule(chunk, seed);
        Assert.Equal(expectWell, structures.Any(s => s.type == Structure.Type.WELL));
        Assert.Equal(expectWell ? new[] { "spawning well structure" } : [], capture.Messages);
        if (expectWell)
        {
            Assert.Equal(new Int3(7, 71, 7), structures[^1].position);
            Assert.Equal(Structure.Type.WELL, structures[^1].type);
        }
    }

    [Theory]
    [InlineData(STONE)]
    [InlineData(DIRT)]
    [InlineData(LEAVES_OAK)]
    public void WellNeedsGrassOnEveryTop(byte top)
    {
        int seed = FindWellSeed();
        ChunkData chunk = HandChunk.Flat(70);
        HandChunk.Set(chunk, 5, 70, 10, top);
        using var capture = Log.Capture();
        Assert.DoesNotContain(Schedule(chunk, seed), s => s.type == Structure.Type.WELL);
        Assert.Empty(capture.Messages);
    }

    [Fact]
    public void ChunksWhoseTextsCoincideShareTheirRolls()
    {
        using var fixture = new GenerationFixture(5);
        ListView<Info> a = GenerationFixture.Terrain(new Int2(1, 23)).structures;
        ListView<Info> b = GenerationFixture.Terrain(new Int2(12, 3)).structures;
        // Both texts read 5123, but the terrains differ and may rule out different spots.
        // Positions are compared only when the counts match, and y is left out because it follows
        // the ground.
        if (a.Count == b.Count)
        {
            Assert.Equal(a.Select(s => (s.type, s.position.x, s.position.z)), b.Select(s => (s.type, s.position.x, s.position.z)));
        }

        // The roll order does not depend on the terrain, so the cave entrance and its seed agree.
        Assert.Equal(
            a.Where(s => s.type == Structure.Type.CAVE_ENTRANCE).Select(s => s.seed),
            b.Where(s => s.type == Structure.Type.CAVE_ENTRANCE).Select(s => s.seed));
    }
}

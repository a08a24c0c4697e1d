/*
 * Checks the block changes that make up each structure, given relative to the structure's
 * position. The constructor initializes the block types and then the structures before any test
 * calls Generate. Trees and cave entrances are built from a seed, so their tests replay the same
 * draws on a SeededRandom to learn the expected size, or search for a seed that gives the wanted
 * shape. The well is a shared template and ignores its seed.
 */
using Blockfield.Engine;
using Blockfield.Game.World;
using static Blockfield.Game.World.BlockTypes;
using Change = Blockfield.Game.World.Structure.Change;

namespace Blockfield.Tests.World;

public class StructureTests
{
    public StructureTests()
    {
        BlockTypes.Initialize();
        // Initialize logs a line per type; this capture takes them and is closed before a test
        // opens its own.
        using (Log.Capture())
        {
            Structure.Initialize();
        }
    }

    [Fact]
    public void InitializeLogsEachTypeInOrderAndOnlyTheWellHasATemplate()
    {
        using var capture = Log.Capture();
        Structure.Initialize();
        Assert.Equal(
            new[] { "Generating structure type: OAK_TREE", "Generating structure type: WELL", "Generating structure type: CAVE_ENTRANCE" },
            capture.Messages);
        Assert.Empty(Structure.templates[Structure.Type.OAK_TREE]);
        Assert.Empty(Structure.templates[Structure.Type.CAVE_ENTRANCE]);
        // The very same list comes back whatever the seed, so a caller that altered it would alter
        // later wells too.
        Assert.Same(Structure.templates[Structure.Type.WELL], Structure.Generate(Structure.Type.WELL, 99));
    }

    [Theory]
    [InlineData(Structure.Type.OAK_TREE, false)]
    [InlineData(Structure.Type.WELL, true)]
    [InlineData(Structure.Type.CAVE_ENTRANCE, true)]
    public void OnlyTreesRespectDensity(Structure.Type type, bool overwrites) =>
        Assert.Equal(overwrites, Structure.OverwritesEverything(type));

    [Fact]
    public void UnknownTypeIsAnError() =>
        Assert.Throws<KeyNotFoundException>(() => Structure.Generate((Structure.Type)7, 1));

    [Fact]
    public void WellTemplateHas140ChangesAndItsShaftCutsTheRim()
    {
        IReadOnlyList<Change> well = Structure.Generate(Structure.Type.WELL, 0);
        Assert.Equal(140, well.Count);

        // Later changes to a cell win, as when the details pass applies them.
        var cells = new Dictionary<(int, int, int), byte>();
        foreach (Change change in well)
        {
            cells[(change.x, change.y, change.z)] = change.b;
        }

        Assert.Equal(AIR, cells[(0, 0, 0)]);
        Assert.Equal(AIR, cells[(1, -1, 1)]);
        Assert.Equal(AIR, cells[(1, -15, 0)]);
        // Having no change differs from a change to AIR: the block already in the world stays, so
        // the shaft ends at -15.
        Assert.False(cells.ContainsKey((0, -16, 0)));
        Assert.Equal(COBBLESTONE, cells[(-1, 0, -1)]);
        Assert.Equal(COBBLESTONE, cells[(-2, -1, 3)]);
        Assert.Equal(PLANKS_OAK, cells[(2, 3, 2)]);
        Assert.Equal(PLANKS_OAK, cells[(-1, 2, 2)]);
        Assert.False(cells.ContainsKey((0, 1, 0)));
    }

    /// <summary>Seeds whose tree draws give a stump, a trunk of 4 and a trunk of 10.</summary>
    private static int FindTreeSeed(Func<SeededRandom, bool> wanted)
    {
        // Hands each seed's fresh generator to the predicate, which must draw in the same order as
        // the tree does. A condition that no seed meets would loop forever.
        for (int seed = 1; ; seed++)
        {
            if (wanted(new SeededRandom(seed)))
            {
                return seed;
            }
        }
    }

    [Fact]
    public void StumpIsTheDirtChangeAndOneLog()
    {
        int seed = FindTreeSeed(r => r.Next(100) == 0);
        Assert.Equal(
            new[] { new Change(0, -1, 0, DIRT), new Change(0, 0, 0, LOG_OAK) },
            Structure.Generate(Structure.Type.OAK_TREE, seed));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(10)]
    public void TreeTrunkAndCanopyFollowItsHeight(int h)
    {
        // Replays the tree's draws: 0 of 100 means a stump, then comes a trunk of 4 to 6, then 0
        // of 100 raises it to 10. A trunk draw of 4 followed by a 0 therefore counts as 10, not 4.
        int seed = FindTreeSeed(r =>
        {
            if (r.Next(100) == 0)
            {
                return false;
            }

            int trunk = r.Next(4, 7);
            return r.Next(100) == 0 ? h == 10 : trunk == h;
        });
        IReadOnlyList<Change> tree = Structure.Generate(Structure.Type.OAK_TREE, seed);

        Assert.Equal(new Change(0, -1, 0, DIRT), tree[0]);
        // Logs fill y from 0 to h - 1, bottom up; with h = 4 the leaves span 1 to 4, so the top
        // leaf layer sits above the trunk.
        Assert.Equal(Enumerable.Range(0, h), tree.Where(c => c.b == LOG_OAK).Select(c => c.y));
        Assert.All(tree.Where(c => c.b == LOG_OAK), c => Assert.True(c.x == 0 && c.z == 0));
        IEnumerable<Change> leaves = tree.Where(c => c.b == LEAVES_OAK).ToList();
        Assert.Equal(h - 3, leaves.Min(c => c.y));
        Assert.Equal(h, leaves.Max(c => c.y));
        Assert.All(leaves, c => Assert.True(Math.Abs(c.x) <= 2 && Math.Abs(c.z) <= 2));
        // One dirt, h logs and 49 leaves are fixed, which makes 54 for h = 4. Up to 12 corner
        // leaves are added, so the tallest tree has 60 + 12 = 72.
        Assert.InRange(tree.Count, 1 + h + 1 + 16 + 32, 72);
        Assert.Equal(tree.Count, tree.Select(c => (c.x, c.y, c.z)).Distinct().Count());
    }

    [Fact]
    public void TreeCornerDrawsAreMadeEvenWhenNoLeafIsAdded()
    {
        // Twelve corner draws follow the trunk draws; the number of corner leaves is the number
        // of zeros among them, whatever they are.
        for (int seed = 0; seed < 200; seed++)
        {
            var random = new SeededRandom(seed);
            if (random.Next(100) == 0)
            {
                continue;
            }

            int h = random.Next(4, 7);
            if (random.Next(100) == 0)
            {
                h = 10;
            }

            // These draws must continue right after the trunk draws. For example, h = 5 with 7
            // zeros makes 62 changes.
            int zeros = Enumerable.Range(0, 12).Count(_ => random.Next(0, 2) == 0);
            IReadOnlyList<Change> tree = Structure.Generate(Structure.Type.OAK_TREE, seed);
            Assert.Equal(1 + h + 1 + 16 + 32 + zeros, tree.Count);
        }
    }

    [Fact]
    public void CaveEntranceIsAirAndSpansFromItsLastPointToLayer46()
    {
        for (int seed = 0; seed < 300; seed++)
        {
            // The first draw sets the number of points, 5 to 10, and the lowest layer drops by 4
            // for each further point: n = 5 reaches 43 - 16 - 48 = -21, n = 10 reaches -41.
            int n = new SeededRandom(seed).Next(5, 11);
            IReadOnlyList<Change> cave = Structure.Generate(Structure.Type.CAVE_ENTRANCE, seed);
            Assert.All(cave, c => Assert.Equal(AIR, c.b));
            Assert.All(cave, c => Assert.True(c.x is >= 0 and < 16 && c.z is >= 0 and < 16 && c.y is >= -48 and < 0));
            Assert.Equal(46 - 48, cave.Max(c => c.y));
            Assert.Equal(43 - (4 * (n - 1)) - 48, cave.Min(c => c.y));
            Assert.Equal(cave.Count, cave.Distinct().Count());
        }
    }

    [Fact]
    public void SameSeedSameStructure()
    {
        Assert.Equal(Structure.Generate(Structure.Type.OAK_TREE, 5), Structure.Generate(Structure.Type.OAK_TREE, 5));
        Assert.Equal(Structure.Generate(Structure.Type.CAVE_ENTRANCE, 5), Structure.Generate(Structure.Type.CAVE_ENTRANCE, 5));
        // Rules out a generator that ignores its seed, which the two checks above would let
        // through.
        Assert.NotEqual(Structure.Generate(Structure.Type.CAVE_ENTRANCE, 5), Structure.Generate(Structure.Type.CAVE_ENTRANCE, 6));
    }
}

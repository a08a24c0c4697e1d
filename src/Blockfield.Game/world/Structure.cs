namespace Blockfield.Game.World;

using Blockfield.Engine;

/// <summary>
/// The structures that terrain schedules and the details pass builds: a fixed template for
/// the well, seeded shapes for oak trees and cave entrances. Every shape stays inside its
/// chunk horizontally.
/// </summary>
public static class Structure
{
    public enum Type
    {
        OAK_TREE = 0,
        WELL = 1,
        CAVE_ENTRANCE = 2,
    }

    /// <summary>One block change, as an offset from the structure's anchor.</summary>
    public readonly record struct Change(int x, int y, int z, byte b);

    private static readonly GameContext.Slot<DictionaryView<Type, IReadOnlyList<Change>>> templatesSlot = new();

    /// <summary>Per type its fixed change list; only the well's has content. Kept in the game context; only <see cref="Initialize"/> makes them.</summary>
    public static DictionaryView<Type, IReadOnlyList<Change>> templates => templatesSlot.Value!;

    private const int CAVE_WIDTH = 16;
    private const int CAVE_LAYERS = 48;

    /// <summary>Builds the templates. Called once at start.</summary>
    public static void Initialize()
    {
        var made = new Dictionary<Type, IReadOnlyList<Change>>();
        foreach (Type type in Enum.GetValues<Type>())
        {
            made[type] = GenerateTemplate(type);
        }

        templatesSlot.Set(new DictionaryView<Type, IReadOnlyList<Change>>(made));
    }

    /// <summary>Wells and cave entrances write unconditionally; trees respect the density table.</summary>
    public static bool OverwritesEverything(Type type) => type is Type.WELL or Type.CAVE_ENTRANCE;

    /// <summary>
    /// The changes of one structure instance, in application order. For a well this is the
    /// shared template itself, so callers must not change it.
    /// </summary>
    /// <exception cref="KeyNotFoundException">The type has no template entry.</exception>
    public static IReadOnlyList<Change> Generate(Type type, int seed) => Generate(type, seed, templates);

    /// <summary>The changes of one structure instance, from the given templates (for a thread that does not read the game context).</summary>
    /// <exception cref="KeyNotFoundException">The type has no template entry.</exception>
    public static IReadOnlyList<Change> Generate(Type type, int seed, IReadOnlyDictionary<Type, IReadOnlyList<Change>> templates)
    {
        IReadOnlyList<Change> template = templates.TryGetValue(type, out IReadOnlyList<Change>? found)
            ? found
            : throw new KeyNotFoundException($"No structure template for type {(int)type}");
        var random = new SeededRandom(seed);
        return type switch
        {
            Type.OAK_TREE => OakTree(random),
            Type.CAVE_ENTRANCE => CaveEntrance(random),
            _ => template,
        };
    }

    private static List<Change> GenerateTemplate(Type type)
    {
        Log.Message("Generating structure type: " + type);
        var changes = new List<Change>();
        if (type == Type.WELL)
        {
            Well(changes);
        }

        return changes;
    }

    private static void Well(List<Change> changes)
    {
        // Slab replacing the top ground layer.
        for (int dz = -2; dz <= 3; dz++)
        {
            for (int dx = -2; dx <= 3; dx++)
            {
                changes.Add(new Change(dx, -1, dz, BlockTypes.COBBLESTONE));
            }
        }

        for (int dz = -1; dz <= 2; dz++)
        {
            for (int dx = -1; dx <= 2; dx++)
            {
                changes.Add(new Change(dx, 0, dz, BlockTypes.COBBLESTONE));
            }
        }

        for (int dz = -1; dz <= 2; dz++)
        {
            for (int dx = -1; dx <= 2; dx++)
            {
                changes.Add(new Change(dx, 3, dz, BlockTypes.PLANKS_OAK));
            }
        }

        for (int dy = 1; dy <= 2; dy++)
        {
            changes.Add(new Change(-1, dy, -1, BlockTypes.PLANKS_OAK));
            changes.Add(new Change(2, dy, -1, BlockTypes.PLANKS_OAK));
            changes.Add(new Change(-1, dy, 2, BlockTypes.PLANKS_OAK));
            changes.Add(new Change(2, dy, 2, BlockTypes.PLANKS_OAK));
        }

        // The shaft comes last so it cuts through the rim and the slab.
        for (int dy = 0; dy >= -15; dy--)
        {
            changes.Add(new Change(0, dy, 0, BlockTypes.AIR));
            changes.Add(new Change(1, dy, 0, BlockTypes.AIR));
            changes.Add(new Change(0, dy, 1, BlockTypes.AIR));
            changes.Add(new Change(1, dy, 1, BlockTypes.AIR));
        }
    }

    private static List<Change> OakTree(SeededRandom random)
    {
        var changes = new List<Change> { new(0, -1, 0, BlockTypes.DIRT) };
        if (random.Next(100) == 0)
        {
            changes.Add(new Change(0, 0, 0, BlockTypes.LOG_OAK));
            return changes;
        }

        int h = random.Next(4, 7);
        if (random.Next(100) == 0)
        {
            h = 10;
        }

        for (int i = 0; i < h; i++)
        {
            changes.Add(new Change(0, i, 0, BlockTypes.LOG_OAK));
        }

        changes.Add(new Change(0, h, 0, BlockTypes.LEAVES_OAK));
        for (int y = h; y >= h - 3; y--)
        {
            changes.Add(new Change(1, y, 0, BlockTypes.LEAVES_OAK));
            changes.Add(new Change(0, y, 1, BlockTypes.LEAVES_OAK));
            changes.Add(new Change(-1, y, 0, BlockTypes.LEAVES_OAK));
            changes.Add(new Change(0, y, -1, BlockTypes.LEAVES_OAK));
        }

        // Every corner draw is made whether or not its leaf is added, so later draws stay aligned.
        AddLeafByChance(changes, random, 1, h - 1, 1);
        AddLeafByChance(changes, random, -1, h - 1, 1);
        AddLeafByChance(changes, random, 1, h - 1, -1);
        AddLeafByChance(changes, random, -1, h - 1, -1);

        for (int y = h - 2; y >= h - 3; y--)
        {
            foreach ((int x, int z) in wideRing)
            {
                changes.Add(new Change(x, y, z, BlockTypes.LEAVES_OAK));
            }

            AddLeafByChance(changes, random, 2, y, 2);
            AddLeafByChance(changes, random, -2, y, 2);
            AddLeafByChance(changes, random, 2, y, -2);
            AddLeafByChance(changes, random, -2, y, -2);
        }

        return changes;
    }

    // The lower canopy layers: the 5 x 5 square without its centre and far corners.
    private static readonly (int x, int z)[] wideRing =
    [
        (2, -1), (2, 0), (2, 1), (-2, -1), (-2, 0), (-2, 1),
        (-1, 2), (0, 2), (1, 2), (-1, -2), (0, -2), (1, -2),
        (1, 1), (-1, 1), (1, -1), (-1, -1),
    ];

    private static void AddLeafByChance(List<Change> changes, SeededRandom random, int x, int y, int z)
    {
        if (random.Next(0, 2) == 0)
        {
            changes.Add(new Change(x, y, z, BlockTypes.LEAVES_OAK));
        }
    }

    /// <summary>
    /// A tunnel through a 16 x 48 x 16 grid whose layer 42 lies at the anchor column's top
    /// block: control points descend four layers each from layer 44, and the tunnel narrows
    /// from radius 2 towards 0.75. Every change is air.
    /// </summary>
    private static List<Change> CaveEntrance(SeededRandom random)
    {
        var marked = new bool[CAVE_WIDTH * CAVE_LAYERS * CAVE_WIDTH];
        int n = random.Next(5, 11);
        var points = new (int x, int y, int z)[n];
        for (int i = 0; i < n; i++)
        {
            int a = random.Next(2, 13);
            int b = random.Next(2, 13);
            points[i] = (a, 44 - (4 * i), b);
        }

        for (int c = 0; c < n - 1; c++)
        {
            (int x, int y, int z) start = points[c];
            (int x, int y, int z) end = points[c + 1];
            // Single precision throughout; the radius and centres decide which cells are carved.
            float radius = 2f - (1.25f * Math.Clamp((float)c / n, 0f, 1f));
            for (int t = 0; t < 16; t++)
            {
                float s = Math.Clamp(t / 15f, 0f, 1f);

                // Each centre coordinate is start + (end - start) * s in floats, truncated.
                int px = (int)(start.x + ((end.x - start.x) * s));
                int py = (int)(start.y + ((end.y - start.y) * s));
                int pz = (int)(start.z + ((end.z - start.z) * s));
                for (int dz = -2; dz <= 2; dz++)
                {
                    for (int dy = -2; dy <= 2; dy++)
                    {
                        for (int dx = -2; dx <= 2; dx++)
                        {
                            int gx = px + dx;
                            int gy = py + dy;
                            int gz = pz + dz;
                            if ((uint)gx < CAVE_WIDTH && (uint)gy < CAVE_LAYERS && (uint)gz < CAVE_WIDTH
                                && MathF.Sqrt((dx * dx) + (dy * dy) + (dz * dz)) <= radius)
                            {
                                marked[CaveCell(gx, gy, gz)] = true;
                            }
                        }
                    }
                }
            }
        }

        var changes = new List<Change>();
        for (int z = 0; z < CAVE_WIDTH; z++)
        {
            for (int y = 0; y < CAVE_LAYERS; y++)
            {
                for (int x = 0; x < CAVE_WIDTH; x++)
                {
                    if (marked[CaveCell(x, y, z)])
                    {
                        changes.Add(new Change(x, y - CAVE_LAYERS, z, BlockTypes.AIR));
                    }
                }
            }
        }

        return changes;
    }

    private static int CaveCell(int x, int y, int z) => (((z * CAVE_LAYERS) + y) * CAVE_WIDTH) + x;
}

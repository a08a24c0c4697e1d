namespace Blockfield.Engine.Runtime;

/// <summary>
/// Keeps the collector's pauses short during play by collecting the young generations at a frame's
/// end, on the calling (main) thread, once <see cref="BudgetBytes"/> were allocated since the last
/// collection of any kind. A collection's pause grows with what survives it; the runtime's own
/// young budget (many megabytes, chosen by the runtime) lets the objects that live for a few
/// frames (columns and builds on their way to the screen) pile up between collections, and a
/// collection it starts runs on whichever thread allocated last, a worker below the main thread's
/// priority among them. Smaller, earlier collections on the main thread each find less alive.
/// </summary>
public sealed class CollectionPacer
{
    /// <summary>
    /// The allocation between two collections chosen for play: measured in the flight at render
    /// distance 32, the longest pause was about 3 ms with 2 MiB, 4 ms with 3 MiB, 5 ms with 4 MiB
    /// and 9 ms with 8 MiB, against 30 ms with the runtime's own collections; in all, 2 MiB paused
    /// some 10 % longer than those (smaller budgets repeat more of each collection's fixed cost),
    /// 4 MiB a third shorter.
    /// </summary>
    public const long DEFAULT_BUDGET_BYTES = 2L * 1024 * 1024;

    /// <summary>The generation collected: the youngest two, so that objects that survived one collection do not wait for the runtime's larger one.</summary>
    public const int DEFAULT_GENERATION = 1;

    private readonly Func<long> allocatedBytes;
    private readonly Func<int> collections;
    private readonly Action collect;
    private long allocatedAtLast;
    private int collectionsAtLast;

    /// <summary>A pacer of the process's collector.</summary>
    public CollectionPacer(long budgetBytes = DEFAULT_BUDGET_BYTES, int generation = DEFAULT_GENERATION)
        : this(
            budgetBytes,
            static () => GC.GetTotalAllocatedBytes(precise: false),
            static () => GC.CollectionCount(0),
            () => GC.Collect(generation, GCCollectionMode.Forced, blocking: true, compacting: false))
    {
        ArgumentOutOfRangeException.ThrowIfNegative(generation);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(generation, 1);
    }

    /// <summary>A pacer over the given counters: the bytes allocated so far, the collections so far, and the collection to run.</summary>
    public CollectionPacer(long budgetBytes, Func<long> allocatedBytes, Func<int> collections, Action collect)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(budgetBytes);
        BudgetBytes = budgetBytes;
        this.allocatedBytes = allocatedBytes;
        this.collections = collections;
        this.collect = collect;
        allocatedAtLast = allocatedBytes();
        collectionsAtLast = collections();
    }

    /// <summary>Bytes allocated between two collections at most, give or take a frame's.</summary>
    public long BudgetBytes { get; }

    /// <summary>Collections this pacer ran.</summary>
    public int Collections { get; private set; }

    /// <summary>
    /// Called at the end of a frame: collects when the budget was allocated since the last
    /// collection (the runtime's own count from that one's end). True when it collected.
    /// </summary>
    public bool AfterFrame()
    {
        int count = collections();
        long allocated = allocatedBytes();
        if (count != collectionsAtLast)
        {
            collectionsAtLast = count;
            allocatedAtLast = allocated;
            return false;
        }

        if (allocated - allocatedAtLast < BudgetBytes)
        {
            return false;
        }

        collect();
        Collections++;
        collectionsAtLast = collections();
        allocatedAtLast = allocatedBytes();
        return true;
    }
}

namespace Blockfield.Game.World;

/// <summary>
/// Who still reads a chunk data's block array: the chunk data's own place in memory, until it is
/// dropped, and each build on another thread that was handed the array. The last to let go gives
/// the array back. Thread-safe. A mutable value that lives in a field of its chunk data: a copy
/// would count apart from it.
/// </summary>
internal struct BlockHolders
{
    private int count;
    private int dropped;

    /// <summary>Held by the chunk data itself.</summary>
    public BlockHolders() => count = 1;

    /// <summary>One more holder.</summary>
    public void Hold() => Interlocked.Increment(ref count);

    /// <summary>A holder lets go; true when it was the last.</summary>
    public bool LetGo() => Interlocked.Decrement(ref count) == 0;

    /// <summary>The chunk data's own hold ends: true on the first call only, whose caller then lets go for it.</summary>
    public bool Drop() => Interlocked.Exchange(ref dropped, 1) == 0;
}

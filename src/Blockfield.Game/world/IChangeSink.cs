namespace Blockfield.Game.World;

/// <summary>
/// Where the change lists of changed chunk data go. The save store implements it; the chunk data
/// manager hands it to the chunk data it drops and uses it for the autosave and the final save.
/// </summary>
public interface IChangeSink
{
    /// <summary>Writes one chunk's whole change list now (a failed write is kept and retried).</summary>
    void Save(ChunkSaveData saveData);

    /// <summary>Hands a copy of one chunk's change list to the writing thread.</summary>
    void SaveInBackground(ChunkSaveData saveData);

    /// <summary>Waits until every change list handed over is written or has failed; true when all is on disk.</summary>
    bool Flush();

    /// <summary>Change lists handed over and not yet on disk.</summary>
    int UnsavedCount { get; }

    /// <summary>Why the last write failed, or null.</summary>
    string? Problem { get; }
}

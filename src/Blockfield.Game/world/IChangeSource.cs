namespace Blockfield.Game.World;

using Blockfield.Engine;

/// <summary>
/// Where chunk data takes its saved change list from when its terrain is done. The save store
/// implements it; whoever creates chunk data (the chunk data manager) hands it in.
/// </summary>
public interface IChangeSource
{
    /// <summary>The saved changes of the chunk at <paramref name="position"/>; an empty list when it has none.</summary>
    ChunkSaveData Load(Int2 position);

    /// <summary>
    /// False only when <see cref="Load"/> would return no change for <paramref name="position"/>
    /// now; reads no change and writes no log line (a change list that cannot be read counts as changes).
    /// </summary>
    bool HasChanges(Int2 position);
}

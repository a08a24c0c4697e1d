using Blockfield.Engine;
using Blockfield.Game.World;

namespace Blockfield.Tests.Streaming;

/// <summary>A store of saved changes in memory, for chunk data managers that need no save folder: what is saved is loaded back.</summary>
internal sealed class MemoryChanges : IChangeSource, IChangeSink
{
    private readonly Dictionary<Int2, List<ChunkSaveData.C>> saved = new();

    public int UnsavedCount => 0;

    public string? Problem => null;

    public ChunkSaveData Load(Int2 position)
    {
        var list = new ChunkSaveData(position);
        if (saved.TryGetValue(position, out List<ChunkSaveData.C>? changes))
        {
            list.changes.AddRange(changes);
        }

        return list;
    }

    public bool HasChanges(Int2 position) => saved.TryGetValue(position, out List<ChunkSaveData.C>? changes) && changes.Count > 0;

    public void Save(ChunkSaveData saveData) => saved[saveData.position] = new List<ChunkSaveData.C>(saveData.changes);

    public void SaveInBackground(ChunkSaveData saveData) => Save(saveData);

    public bool Flush() => true;
}
